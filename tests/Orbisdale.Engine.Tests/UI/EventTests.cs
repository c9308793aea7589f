/*
 * Drives the UI event system with scripted mouse, touch and focus input and checks which objects
 * receive which events, and in what order. Each test lays out buttons or boxes in a UiFixture,
 * moves pointers over them, then compares a list of clicks, a counter or a Relay's log with the
 * expected sequence. Pointer positions count up from the lower-left corner, whereas Place counts
 * down from the top, so a box placed at the top of a 300-high screen is hit near y = 300. Input
 * queued on the game's script is followed by a call to Frame before its effects are checked.
 */
using System.Numerics;
using Orbisdale.Engine.UI;
using static Orbisdale.Engine.Tests.UI.UiFixture;

namespace Orbisdale.Engine.Tests.UI;

public class EventTests
{
    /// <summary>Records the pointer events an object receives.</summary>
    sealed class Relay : Behaviour, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerExitHandler, IPointerEnterHandler, IPointerClickHandler
    {
        /// <summary>
        /// Entries stand in order of arrival, so comparing the whole list checks the sequence and
        /// also that nothing extra came. The mouse shows up as pointer -1, a touch under its own
        /// number.
        /// </summary>
        public List<string> Log { get; } = new();
        public void OnPointerDown(PointerEventData e) => Log.Add("down " + e.PointerId);
        public void OnPointerUp(PointerEventData e) => Log.Add("up " + e.PointerId);
        public void OnDrag(PointerEventData e) => Log.Add($"drag {e.Position.X:0},{e.Position.Y:0}");
        public void OnPointerExit(PointerEventData e) => Log.Add("exit");
        public void OnPointerEnter(PointerEventData e) => Log.Add("enter");
        public void OnPointerClick(PointerEventData e) => Log.Add("click");
    }

    [Fact]
    public void TheTopmostTargetIsHitAndGraphicsThatTakeNoHitsLetThePointerThrough()
    {
        using var ui = new UiFixture(400, 300);
        var clicks = new List<string>();
        var header = ui.Button("Header", ui.Root.Transform, () => clicks.Add("header"));
        // On screen the header covers y 240 to 300. Inside it the clock covers x 150 to 250 from y
        // 260 up, and the hint x 300 to 400.
        Place(header.RectTransform, 0, 0, 400, 60);
        var clock = ui.Button("Clock", header.Transform, () => clicks.Add("clock"));
        Place(clock.RectTransform, 150, 0, 100, 40);
        var hint = ui.Box("Menu hint", header.Transform, Color.White, false);
        Place(hint.RectTransform, 300, 0, 100, 60);
        var under = ui.Button("Under", ui.Root.Transform, () => clicks.Add("under"));
        // Centred on (200, 150), this one covers 150..250 × 100..200 and the next 175..225 ×
        // 125..175. They overlap at the centre, and (160, 110) lies in the lower one only.
        under.RectTransform.Center(100, 100);
        var over = ui.Button("Over", ui.Root.Transform, () => clicks.Add("over"));
        over.RectTransform.Center(50, 50);

        ui.Click(new Vector2(200, 280));              // on the clock, a child drawn over the header
        ui.Click(new Vector2(350, 280));              // on the hint, which takes no hits: the header gets it
        clock.TargetGraphic!.RaycastTarget = false;
        ui.Click(new Vector2(200, 280));              // the clock stops taking hits: the tap falls through to the header
        ui.Click(new Vector2(200, 150));              // the later sibling is over the earlier one
        ui.Click(new Vector2(160, 110));              // only the lower one is there
        ui.Click(new Vector2(10, 10));                // nothing
        Assert.Equal(new[] { "clock", "header", "header", "over", "under" }, clicks);

        // The full hit list runs from the topmost graphic down, so the first entry is the one a
        // click goes to.
        Assert.Equal(new[] { "Over", "Under" }, ui.Events.RaycastAll(new Vector2(200, 150)).Select(g => g.Name));
    }

    [Fact]
    public void AHigherSortingOrderCanvasIsHitFirst()
    {
        using var ui = new UiFixture(400, 300);
        var clicks = new List<string>();
        // A second root canvas with a raycaster of its own. Both buttons cover the screen centre,
        // so the sorting order alone decides which one gets the click.
        var front = new GameObject("Front", ui.Game.Scene);
        front.AddComponent<RectTransform>();
        front.AddComponent<Canvas>().SortingOrder = 10;
        front.AddComponent<GraphicRaycaster>();
        var a = ui.Button("Back button", ui.Root.Transform, () => clicks.Add("back"));
        var b = ui.Button("Front button", front.Transform, () => clicks.Add("front"));
        ui.Click(new Vector2(200, 150));
        // The order is changed on a live canvas and has to count from the very next click.
        front.GetComponent<Canvas>()!.SortingOrder = -1;
        ui.Click(new Vector2(200, 150));
        Assert.Equal(new[] { "front", "back" }, clicks);
    }

    [Fact]
    public void ThePressedObjectKeepsThePointerUntilReleaseAndClicksOnlyWhenReleasedOverIt()
    {
        using var ui = new UiFixture(400, 300);
        var control = ui.Box("Cue control", ui.Root.Transform, Color.White, true);
        // The control covers 300..344 × 50..250 on screen and the other box 0..100 × 200..300, so
        // (50, 250) is over the other box while (100, 100) is over neither.
        Place(control.RectTransform, 300, 50, 44, 200);
        var relay = control.GameObject.AddComponent<Relay>();
        var other = ui.Box("Other", ui.Root.Transform, Color.White, true).GameObject.AddComponent<Relay>();
        Place(other.GetComponent<RectTransform>()!, 0, 0, 100, 100);

        ui.MouseTo(new Vector2(320, 200));
        ui.MouseDown(new Vector2(320, 200));
        ui.MouseTo(new Vector2(320, 195));            // within the drag threshold: no drag yet
        ui.MouseTo(new Vector2(320, 150));
        ui.MouseTo(new Vector2(50, 250));             // off the control, over another target
        ui.MouseUp(new Vector2(50, 250));
        // The drag goes on after the pointer has left, because the press holds the control as its
        // target. The release happens over the other box, so there is an "up" but no "click".
        Assert.Equal(new[] { "enter", "down -1", "drag 320,150", "exit", "drag 50,250", "up -1" }, relay.Log);
        Assert.Equal(new[] { "enter" }, other.Log);   // hover follows the pointer; nothing else goes to it

        // The pointer was left over the other box, so the next press on the control begins with a
        // fresh "enter".
        relay.Log.Clear();
        ui.MouseDown(new Vector2(320, 200));
        ui.MouseTo(new Vector2(100, 100));
        ui.MouseUp(new Vector2(320, 210));            // back over the pressed object: a click
        // The earlier drag does not cancel the click; what counts is that the release is over the
        // pressed object. The move back arrives together with the release and logs "enter" but no
        // further drag.
        Assert.Equal(new[] { "enter", "down -1", "exit", "drag 100,100", "enter", "up -1", "click" }, relay.Log);
    }

    [Fact]
    public void TouchesArePointersOfTheirOwnThatEnterOnPressAndExitOnRelease()
    {
        using var ui = new UiFixture(400, 300);
        var left = ui.Box("Left", ui.Root.Transform, Color.White, true).GameObject.AddComponent<Relay>();
        Place(left.GetComponent<RectTransform>()!, 0, 0, 200, 300);
        var right = ui.Box("Right", ui.Root.Transform, Color.White, true).GameObject.AddComponent<Relay>();
        Place(right.GetComponent<RectTransform>()!, 200, 0, 200, 300);
        // Without a mouse the logs hold touch events only, with no hover from a resting cursor
        // mixed in.
        ui.Game.Script.MousePresent = false;

        // Both touches land in the same frame on different halves, and each has to keep its own
        // pressed object.
        ui.Game.Script.TouchDown(1, new Vector2(50, 50)).TouchDown(2, new Vector2(350, 50));
        ui.Frame();
        ui.Game.Script.TouchMove(1, new Vector2(50, 120));
        ui.Frame();
        // Touch 2 lifts (10, 10) from where it landed, still over the right half, so it clicks.
        // Touch 1 lifts over the right half after pressing the left one, so it does not.
        ui.Game.Script.TouchUp(2, new Vector2(360, 60)).TouchUp(1, new Vector2(300, 120));
        ui.Frame();
        Assert.Equal(new[] { "enter", "down 1", "drag 50,120", "up 1", "exit" }, left.Log);
        // Touch 1 ending over this half leaves no trace in its log: a held touch does not enter
        // another object as the mouse does.
        Assert.Equal(new[] { "enter", "down 2", "up 2", "click", "exit" }, right.Log);
    }

    [Fact]
    public void ADisabledButtonIgnoresClicksButStillCoversWhatIsUnderIt()
    {
        using var ui = new UiFixture(400, 300);
        int under = 0, clicked = 0;
        var below = ui.Button("Below", ui.Root.Transform, () => under++);
        var button = ui.Button("Place", ui.Root.Transform, () => clicked++);
        // The button covers 125..275 × 129..171, so every click at (200, 150) meets it before the
        // larger one below.
        button.RectTransform.Center(150, 42);
        button.Interactable = false;
        ui.Click(new Vector2(200, 150));
        Assert.Equal(0, clicked);
        // The disabled button swallows the click; passing it on would trigger whatever happens to
        // lie behind a greyed-out control.
        Assert.Equal(0, under);
        button.Interactable = true;
        ui.Click(new Vector2(200, 150));
        Assert.Equal(1, clicked);
        // An inactive object is no longer hit at all, unlike a disabled button, so this click
        // reaches the one below.
        button.GameObject.SetActive(false);
        ui.Click(new Vector2(200, 150));
        Assert.Equal(1, clicked);
        Assert.Equal(1, under);
    }

    [Fact]
    public void LosingTheFocusReleasesAPressWithoutAClick()
    {
        using var ui = new UiFixture(400, 300);
        int clicks = 0;
        var button = ui.Button("Play", ui.Root.Transform, () => clicks++);
        var relay = button.GameObject.AddComponent<Relay>();
        ui.MouseDown(new Vector2(200, 150));
        // The mouse button is still held when the focus goes, and its real release may never reach
        // the game, so the press has to be ended here.
        ui.Game.Script.SetFocus(false);
        ui.Frame();
        Assert.Equal(0, clicks);
        Assert.Contains("up -1", relay.Log);
        // The pointer is still over the button, so the state falls back to Highlighted and not to
        // Normal.
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        ui.Game.Script.SetFocus(true);
        // A full click after the focus returns shows that no half-finished press was left behind.
        ui.Click(new Vector2(200, 150));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void TintsFollowHoverPressAndDisabledAndFadeInUnscaledTime()
    {
        using var ui = new UiFixture(400, 300);
        var button = ui.Button("Play", ui.Root.Transform, null);
        button.Colors = ColorBlock.Default with
        {
            HighlightedColor = new Color(1, 1, 1, 1), PressedColor = new Color(0.72f, 0.85f, 0.78f, 1), DisabledColor = new Color(0.5f, 0.5f, 0.5f, 0.65f),
        };
        var image = (Image)button.TargetGraphic!;
        image.Color = new Color(0.5f, 0.84f, 0.68f, 1);
        ui.Game.Host.Clock.TimeScale = 0; // a paused game still fades its buttons
        ui.Frame();
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);

        ui.MouseDown(new Vector2(200, 150));
        // The state changes with the press itself; only the colour takes time to follow.
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        ui.Frames(10);
        // The drawn colour is the image's own colour times the tint, for example 0.5 × 0.72 = 0.36
        // for red. An exact match needs the fade to have finished on its target within the ten
        // frames.
        Assert.Equal(new Color(0.5f * 0.72f, 0.84f * 0.85f, 0.68f * 0.78f, 1), image.DrawnColor);
        ui.MouseUp(new Vector2(200, 150));
        // navigation is off: a click does not leave the button selected
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        Assert.Null(ui.Events.CurrentSelectedGameObject);
        ui.MouseTo(new Vector2(5, 5));
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);

        button.Interactable = false;
        ui.Frame();
        var mid = image.CurrentTint;
        // A tint that jumped would already be at 0.5 after one frame, and one that stood still
        // would never come down to it. CurrentTint is the factor alone, without the image's own
        // colour.
        Assert.True(mid.R < 1 && mid.R > 0.5f, $"half-way through the 0.1 s fade: {mid}");
        ui.Frames(10);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.65f), image.CurrentTint);

        // With navigation on, a click also selects the button, and Selected then shows in place of
        // Highlighted although the pointer is still over it.
        button.Navigation = NavigationMode.Automatic;
        button.Interactable = true;
        ui.Click(new Vector2(200, 150));
        Assert.Equal(button.GameObject, ui.Events.CurrentSelectedGameObject);
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
        // A click on empty space clears the selection.
        ui.Click(new Vector2(5, 5));
        Assert.Null(ui.Events.CurrentSelectedGameObject);
    }
}
