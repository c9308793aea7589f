/*
 * Checks three separate parts of the engine: loading resources by path, turning queued input into
 * per-frame state, and the shape of the built-in meshes. The input tests mostly queue events on a
 * HeadlessGame's script, call RunFrame and then read the static Input class, so what an assertion
 * sees depends on how many frames have run since the event was queued. The merge test drives an
 * InputState directly instead, between BeginFrame and EndFrame. Strokes flattens a frame's key
 * strokes into one string, so order and repeats can be compared at a glance.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.Services;

namespace Orbisdale.Engine.Tests;

public class ResourceAndInputTests
{
    /// <summary>
    /// The cases are a name with no file behind it, a climb out of the folder, a rooted path,
    /// backslashes and an empty name. Each must give null for all four asset types, so a loader
    /// that throws fails here too.
    /// </summary>
    [Theory]
    [InlineData("Club/Models/ClubTable")]
    [InlineData("../settings")]
    [InlineData("/etc/passwd")]
    [InlineData("Club\\Textures\\Ball_00")]
    [InlineData("")]
    public void MissingOrEscapingResourcesAreNull(string path)
    {
        using var g = new HeadlessGame();
        // Puts a file where "../settings" leads from the assets folder, so that case does not pass
        // merely because nothing lies there.
        File.WriteAllText(Path.Combine(g.DataPath, "settings.txt"), "secret");
        Assert.Null(Resources.Load<ModelAsset>(path));
        Assert.Null(Resources.Load<Texture2D>(path));
        Assert.Null(Resources.Load<Shader>(path));
        Assert.Null(Resources.Load<TextAsset>(path));
    }

    [Fact]
    public void ShadersAndTextsLoadFromTheAssetsFolder()
    {
        using var g = new HeadlessGame();
        var dir = Path.Combine(g.DataPath, "assets", "Club", "Shaders");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "BakedClub.vert"), "// v");
        File.WriteAllText(Path.Combine(dir, "BakedClub.frag"), "// f");
        // The name has no extension: the loader itself has to find the .frag text beside the .vert
        // file.
        var shader = Resources.Load<Shader>("Club/Shaders/BakedClub");
        Assert.NotNull(shader);
        Assert.Equal("// f", shader!.FragmentSource);
        // A second load must return the same instance, so callers share one object and a change
        // made through one reference shows in all.
        Assert.Same(shader, Resources.Load<Shader>("Club/Shaders/BakedClub"));
    }

    [Fact]
    public void KeyAndButtonEdgesLastOneFrameAndTouchesReportTheirPhases()
    {
        using var g = new HeadlessGame();
        // These calls only queue events; Input shows them once RunFrame has run. The backspace is
        // typed as a character and must come through in InputString.
        g.Script.KeyDown(KeyCode.W).MoveMouse(new Vector2(10, 20)).PressMouse().Type("ab\b");
        g.Host.RunFrame(0.01);
        Assert.True(Input.GetKeyDown(KeyCode.W) && Input.GetKey(KeyCode.W));
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(10, 20), Input.MousePosition);
        Assert.Equal("ab\b", Input.InputString);

        // Nothing new is queued for this frame, so the press edge and the typed text must vanish
        // while W stays held.
        g.Host.RunFrame(0.01);
        Assert.False(Input.GetKeyDown(KeyCode.W));
        Assert.True(Input.GetKey(KeyCode.W));
        Assert.Equal("", Input.InputString);

        // a press and release inside one frame is still seen as both edges
        g.Script.KeyUp(KeyCode.W).ReleaseMouse().PressMouse(1).ReleaseMouse(1);
        g.Host.RunFrame(0.01);
        Assert.True(Input.GetKeyUp(KeyCode.W));
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.True(Input.GetMouseButtonDown(1) && Input.GetMouseButtonUp(1) && !Input.GetMouseButton(1));

        g.Script.TouchSupported = true;
        g.Script.TouchDown(1, new Vector2(5, 5)).TouchDown(2, new Vector2(50, 50));
        g.Host.RunFrame(0.01);
        Assert.Equal(new[] { TouchPhase.Began, TouchPhase.Began }, Input.Touches.Select(t => t.Phase));
        g.Script.TouchMove(1, new Vector2(8, 5)).TouchUp(2, new Vector2(50, 50));
        g.Host.RunFrame(0.01);
        // An ended touch is still listed in the frame it ends, with its phase, and is gone one
        // frame later. Finger 1, with no further event, then turns Stationary.
        Assert.Equal(new[] { (1, TouchPhase.Moved), (2, TouchPhase.Ended) }, Input.Touches.Select(t => (t.FingerId, t.Phase)));
        // GetTouch takes a position in the list, not a finger id. Finger 1 went from x = 5 to x =
        // 8, hence (3, 0).
        Assert.Equal(new Vector2(3, 0), Input.GetTouch(0).DeltaPosition);
        g.Host.RunFrame(0.01);
        Assert.Equal(new[] { (1, TouchPhase.Stationary) }, Input.Touches.Select(t => (t.FingerId, t.Phase)));
    }

    /// <summary>
    /// A character stroke prints as its bare text, a press as [Key] and a repeat as [Key*]. The
    /// character test comes first, so a stroke carrying text never prints its key.
    /// </summary>
    static string Strokes(InputState s) =>
        string.Concat(s.KeyStrokes.Select(k => k.IsCharacter ? k.Text : k.Repeat ? $"[{k.Key}*]" : $"[{k.Key}]"));

    /// <summary>
    /// Each row holds the presses, the characters that arrived and the expected merge. The flag
    /// beside a key says whether that press types a character, which is what lets the separate
    /// character queue be dealt out in order: in the held-letter row A takes the first ф, LeftArrow
    /// takes none, and the two left over go to the end.
    /// </summary>
    public static TheoryData<(KeyCode, bool)[], string, string> QueuedPresses => new()
    {
        // typed, then deleted, twice: each character sits right after the key that typed it
        { new[] { (KeyCode.A, true), (KeyCode.Backspace, false), (KeyCode.S, true), (KeyCode.Backspace, false) }, "фы", "[A]ф[Backspace][S]ы[Backspace]" },
        // deleted, then typed
        { new[] { (KeyCode.Backspace, false), (KeyCode.Backspace, false), (KeyCode.A, true) }, "ф", "[Backspace][Backspace][A]ф" },
        // a held letter's repeats have no press of their own: they follow the presses
        { new[] { (KeyCode.A, true), (KeyCode.LeftArrow, false) }, "ффф", "[A]ф[LeftArrow]фф" },
        // a key the engine has no code for still takes its character; Ctrl+V types nothing
        { new[] { (KeyCode.None, true), (KeyCode.V, false) }, "7", "7[V]" },
        // an input method's text with no key presses at all, a pair of surrogates kept whole, a lone surrogate dropped
        { Array.Empty<(KeyCode, bool)>(), "名\U0001F600\uD800", "名😀" },
    };

    [Theory]
    [MemberData(nameof(QueuedPresses))]
    public void QueuedPressesAndCharactersMergeInTypingOrder((KeyCode, bool)[] presses, string chars, string expected)
    {
        var input = new InputState();
        input.BeginFrame();
        var codepoints = new List<int>();
        for (int i = 0; i < chars.Length; i++)
        {
            // The string is UTF-16 while AddPressesAndText takes code points, so a valid pair is
            // joined and its second half skipped: D83D DE00 becomes 1F600. A lone surrogate is
            // passed on as it is, which leaves the dropping of it to the code under test.
            if (char.IsHighSurrogate(chars[i]) && i + 1 < chars.Length && char.IsLowSurrogate(chars[i + 1])) { codepoints.Add(char.ConvertToUtf32(chars[i], chars[i + 1])); i++; }
            else codepoints.Add(chars[i]);
        }
        input.AddPressesAndText(presses, codepoints.ToArray());
        // Releasing within the same frame makes every key a tap, so the last assertion can demand
        // both edges and no held state.
        foreach (var (key, _) in presses) input.SetKey(key, false);
        input.EndFrame();
        Assert.Equal(expected, Strokes(input));
        // KeyCode.None is left out because it stands for no particular key; its only trace is the
        // character in the expected string.
        Assert.All(presses.Where(p => p.Item1 != KeyCode.None), p => Assert.True(input.GetKeyDown(p.Item1) && input.GetKeyUp(p.Item1) && !input.GetKey(p.Item1)));
    }

    [Fact]
    public void EveryTapBetweenTwoFramesCountsAndARepeatIsNoNewPress()
    {
        using var g = new HeadlessGame();
        g.Script.TapKey(KeyCode.Backspace, 10).Type("a\b");
        g.Host.RunFrame(0.01);
        // The typed backspace appears as a key stroke here, yet as a plain character in
        // InputString, so text fields can use either view.
        Assert.Equal(string.Concat(Enumerable.Repeat("[Backspace]", 10)) + "a[Backspace]", Strokes(g.Host.Input));
        Assert.Equal(new string('\b', 10) + "a\b", Input.InputString);
        Assert.True(Input.GetKeyDown(KeyCode.Backspace) && Input.GetKeyUp(KeyCode.Backspace) && !Input.GetKey(KeyCode.Backspace));

        // held: one press, then the platform's repeats; let go and pressed again before the next frame: a new press
        g.Script.KeyDown(KeyCode.Delete);
        g.Host.RunFrame(0.01);
        g.Script.RepeatKey(KeyCode.Delete);
        g.Host.RunFrame(0.01);
        Assert.Equal("[Delete*]", Strokes(g.Host.Input));
        Assert.False(Input.GetKeyDown(KeyCode.Delete));
        g.Script.KeyUp(KeyCode.Delete).KeyDown(KeyCode.Delete);
        g.Host.RunFrame(0.01);
        Assert.Equal("[Delete]", Strokes(g.Host.Input));
        Assert.True(Input.GetKeyDown(KeyCode.Delete) && Input.GetKey(KeyCode.Delete));
        // The key is still down, but without a repeat event from the platform a held key adds no
        // stroke.
        g.Host.RunFrame(0.01);
        Assert.Empty(g.Host.Input.KeyStrokes);
    }

    [Fact]
    public void LosingFocusReleasesHeldInput()
    {
        using var g = new HeadlessGame();
        g.Script.KeyDown(KeyCode.Space).PressMouse();
        g.Host.RunFrame(0.01);
        // No key or mouse release is queued. Losing focus must release both by itself, and the key
        // must still report its up edge so that code waiting for it is not left hanging.
        g.Script.SetFocus(false);
        g.Host.RunFrame(0.01);
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetMouseButton(0));
    }

    [Fact]
    public void PrimitivesHaveTheirSizesAndOutwardFacingTriangles()
    {
        Assert.Equal(new Vector3(1, 1, 1), Primitives.Cube.Bounds.Size);
        Assert.Equal(1f, Primitives.Sphere.Bounds.Size.X, 4);
        Assert.Equal(1f, Primitives.Cylinder.Bounds.Size.X, 4);
        Assert.Equal(2f, Primitives.Cylinder.Bounds.Size.Y, 4);
        foreach (var mesh in new[] { Primitives.Cube, Primitives.Sphere, Primitives.Cylinder })
        {
            var v = mesh.Vertices; var t = mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                // The cross product points to the side from which the corners run
                // counter-clockwise, so its sign against an outward direction tests the winding.
                // Swapping two corners of a triangle would flip it.
                var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
                if (n.LengthSquared() < 1e-12f) continue; // the sphere's pole triangles are degenerate
                var centre = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3;
                // The meshes are taken as centred on the origin, so a triangle's centre also
                // serves as its outward direction. On the cylinder's side the height is dropped,
                // leaving the direction straight away from the axis; a side triangle with corners
                // at Y = -1, -1 and 1 has its centre at -1/3. Cap centres lie at Y = ±1 and keep
                // the full vector, since their normals are vertical.
                var outward = mesh == Primitives.Cylinder && MathF.Abs(centre.Y) < 0.999f ? new Vector3(centre.X, 0, centre.Z) : centre;
                Assert.True(Vector3.Dot(n, outward) > 0, $"{mesh.Name} triangle {i / 3}");
            }
        }
    }
}
