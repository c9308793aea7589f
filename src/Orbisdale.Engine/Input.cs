using System.Numerics;
using System.Text;

namespace Orbisdale.Engine;

/// <summary>The input of one frame: keys, mouse, touches and typed text, as the backend delivered it
/// before the frame's updates. Pixel coordinates have their origin at the bottom left of the screen.</summary>
public sealed class InputState
{
    const int KeyCount = (int)KeyCode.BackQuote + 1;
    readonly bool[] keyDown = new bool[KeyCount];
    readonly bool[] keyPressed = new bool[KeyCount];
    readonly bool[] keyReleased = new bool[KeyCount];
    readonly bool[] buttonDown = new bool[3];
    readonly bool[] buttonPressed = new bool[3];
    readonly bool[] buttonReleased = new bool[3];
    readonly List<Touch> touches = new();
    readonly Dictionary<int, Vector2> touchPositions = new();
    readonly Dictionary<int, TouchPhase> touchEvents = new();
    readonly StringBuilder typed = new();
    readonly List<KeyStroke> strokes = new();

    public Vector2 MousePosition { get; private set; }
    /// <summary>Wheel movement this frame (y: up positive, in notches).</summary>
    public Vector2 MouseScrollDelta { get; private set; }
    public bool MousePresent { get; set; } = true;
    /// <summary>Whether a touchscreen exists; false on a desktop (the mouse is not reported as a touch).</summary>
    public bool TouchSupported { get; set; }
    /// <summary>Characters typed this frame; a backspace is '\b', Enter is '\n'.</summary>
    public string InputString { get; private set; } = "";
    /// <summary>Every key press, platform key repeat and typed character of this frame, in the order they came.</summary>
    public IReadOnlyList<KeyStroke> KeyStrokes => strokes;
    public IReadOnlyList<Touch> Touches => touches;
    public int TouchCount => touches.Count;

    public bool GetKey(KeyCode key) => Valid(key) && keyDown[(int)key];
    public bool GetKeyDown(KeyCode key) => Valid(key) && keyPressed[(int)key];
    public bool GetKeyUp(KeyCode key) => Valid(key) && keyReleased[(int)key];
    public bool GetMouseButton(int button) => button is >= 0 and < 3 && buttonDown[button];
    public bool GetMouseButtonDown(int button) => button is >= 0 and < 3 && buttonPressed[button];
    public bool GetMouseButtonUp(int button) => button is >= 0 and < 3 && buttonReleased[button];
    public bool AnyKeyDown => keyPressed.Any(k => k) || buttonPressed.Any(b => b);
    public Touch GetTouch(int index) => touches[index];

    static bool Valid(KeyCode key) => key > KeyCode.None && (int)key < KeyCount;

    /// <summary>Clears the edges of the previous frame (pressed, released, wheel, text, ended touches).</summary>
    public void BeginFrame()
    {
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(buttonPressed);
        Array.Clear(buttonReleased);
        MouseScrollDelta = Vector2.Zero;
        typed.Clear();
        strokes.Clear();
        InputString = "";
        touchEvents.Clear();
    }

    /// <summary>Builds this frame's touch list after the frame's events are in.</summary>
    public void EndFrame()
    {
        InputString = typed.Length == 0 ? "" : typed.ToString();
        previousTouches.Clear();
        foreach (var t in touches) previousTouches[t.FingerId] = t.Position;
        var previous = previousTouches;
        touches.Clear();
        foreach (var (id, pos) in touchPositions)
        {
            var phase = touchEvents.TryGetValue(id, out var p) ? p : TouchPhase.Stationary;
            var delta = previous.TryGetValue(id, out var before) && phase != TouchPhase.Began ? pos - before : Vector2.Zero;
            if (phase == TouchPhase.Moved && delta == Vector2.Zero) phase = TouchPhase.Stationary;
            touches.Add(new Touch(id, phase, pos, delta));
        }
        foreach (var (id, phase) in touchEvents)
        {
            if (phase is TouchPhase.Ended or TouchPhase.Canceled && !touchPositions.ContainsKey(id))
            {
                var pos = endedPositions.TryGetValue(id, out var e) ? e : Vector2.Zero;
                touches.Add(new Touch(id, phase, pos, Vector2.Zero));
            }
        }
        touches.Sort((a, b) => a.FingerId.CompareTo(b.FingerId));
        endedPositions.Clear();
    }

    readonly Dictionary<int, Vector2> endedPositions = new();
    readonly Dictionary<int, Vector2> previousTouches = new();

    /// <summary>The key is held or not now; going down from up is a press.</summary>
    public void SetKey(KeyCode key, bool down)
    {
        if (!Valid(key)) return;
        int i = (int)key;
        if (down && !keyDown[i]) PressKey(key);
        if (!down && keyDown[i]) keyReleased[i] = true;
        keyDown[i] = down;
    }

    /// <summary>One press of the key (it is held afterwards until <see cref="SetKey"/> says otherwise). A key that is
    /// already down was let go in between, so a press and release within one frame, or several, all count.</summary>
    public void PressKey(KeyCode key)
    {
        if (!Valid(key)) return;
        int i = (int)key;
        if (keyDown[i]) keyReleased[i] = true;
        keyPressed[i] = keyDown[i] = true;
        Stroke(new KeyStroke(key, "", false));
    }

    /// <summary>The platform repeated a held key.</summary>
    public void RepeatKey(KeyCode key)
    {
        if (Valid(key)) Stroke(new KeyStroke(key, "", true));
    }

    void Stroke(KeyStroke stroke)
    {
        strokes.Add(stroke);
        if (stroke.Key == KeyCode.Backspace) typed.Append('\b');
        else if (stroke.Key == KeyCode.None) typed.Append(stroke.Text);
    }

    /// <summary>This frame's key presses in order, with the characters the platform typed queued apart (in order too):
    /// each press of a key that types takes the next character, so the two come out interleaved as they were pressed;
    /// characters left over (repeats of a held key, input methods) follow the presses.</summary>
    public void AddPressesAndText(ReadOnlySpan<(KeyCode Key, bool Types)> presses, ReadOnlySpan<int> codepoints)
    {
        int next = 0;
        foreach (var (key, types) in presses)
        {
            PressKey(key);
            if (types && next < codepoints.Length) AddCodepoint(codepoints[next++]);
        }
        for (; next < codepoints.Length; next++) AddCodepoint(codepoints[next]);
    }

    void AddCodepoint(int cp)
    {
        if (cp is > 0 and <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF)) AddText(char.ConvertFromUtf32(cp));
    }

    public void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or >= 3) return;
        if (down && !buttonDown[button]) buttonPressed[button] = true;
        if (!down && buttonDown[button]) buttonReleased[button] = true;
        buttonDown[button] = down;
    }

    public void SetMousePosition(Vector2 position) => MousePosition = position;
    public void AddScroll(Vector2 delta) => MouseScrollDelta += delta;
    /// <summary>Typed text, one stroke per character (a surrogate pair is one); '\b' is a press of Backspace that
    /// leaves the key's held state alone.</summary>
    public void AddText(string text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\b') { Stroke(new KeyStroke(KeyCode.Backspace, "", false)); continue; }
            int n = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? 2 : 1;
            Stroke(new KeyStroke(KeyCode.None, text.Substring(i, n), false));
            i += n - 1;
        }
    }

    public void AddChar(char c) => AddText(c.ToString());

    /// <summary>A finger goes down, moves, or comes up. Ids must be positive.</summary>
    public void SetTouch(int id, TouchPhase phase, Vector2 position)
    {
        if (id <= 0) throw new ArgumentOutOfRangeException(nameof(id), id, "Touch ids start at 1.");
        switch (phase)
        {
            case TouchPhase.Began:
                touchPositions[id] = position;
                touchEvents[id] = TouchPhase.Began;
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!touchPositions.ContainsKey(id)) return;
                touchPositions[id] = position;
                if (!touchEvents.ContainsKey(id)) touchEvents[id] = TouchPhase.Moved;
                break;
            default:
                if (!touchPositions.Remove(id)) return;
                endedPositions[id] = position;
                touchEvents[id] = phase;
                break;
        }
    }

    /// <summary>Releases everything that is held (used when the window loses focus).</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeyCount; i++) SetKey((KeyCode)i, false);
        for (int b = 0; b < 3; b++) SetMouseButton(b, false);
        foreach (var id in touchPositions.Keys.ToList()) SetTouch(id, TouchPhase.Canceled, touchPositions[id]);
    }
}

/// <summary>One key press (<see cref="Repeat"/>: the platform repeating a held key), or one typed character
/// (<see cref="Key"/> is None and <see cref="Text"/> holds it).</summary>
public readonly record struct KeyStroke(KeyCode Key, string Text, bool Repeat)
{
    public bool IsCharacter => Key == KeyCode.None;
}

/// <summary>The running host's input (see <see cref="InputState"/>).</summary>
public static class Input
{
    static InputState State => Hosting.GameHost.Current.Input;

    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;
    public static bool MousePresent => State.MousePresent;
    public static bool TouchSupported => State.TouchSupported;
    public static int TouchCount => State.TouchCount;
    public static IReadOnlyList<Touch> Touches => State.Touches;
    public static string InputString => State.InputString;
    public static IReadOnlyList<KeyStroke> KeyStrokes => State.KeyStrokes;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static bool AnyKeyDown => State.AnyKeyDown;
}
