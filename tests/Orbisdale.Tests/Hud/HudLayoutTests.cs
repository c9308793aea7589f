/*
 * Checks where the HUD puts its controls and panels for many screen shapes, and that they neither
 * cover each other nor hide the table. Tests build a harness of a given size, run frames so the
 * layout happens, and compare screen bounds or scales with numbers worked out by hand. R and Scale
 * look elements up by name, while Overlap, Near and Covers do the geometry. Sizes in SizeDelta are
 * canvas units and ScreenBounds are pixels; the canvas scale links the two.
 */
using System.Numerics;
using Orbisdale.Engine;
using RectTransform = Orbisdale.Engine.UI.RectTransform;

namespace Orbisdale.Tests.Hud;

public class HudLayoutTests
{
    /// <summary>
    /// Looks the element up again on each call, so bounds read through it are current and not those
    /// of an earlier layout.
    /// </summary>
    static RectTransform R(GameHarness h, string name) => HudDriver.Element(h, name).GetComponent<RectTransform>()!;

    static float Scale(GameHarness h, string panel) => R(h, panel).LocalScale.X;

    /// <summary>
    /// Portrait scale is width / 390, for example 1080 / 390 = 2.7692. The landscape values equal
    /// the square root of (width / 844) * (height / 390). The table view is the height less 60
    /// scaled units: 2400 - 166.15 = 2233.85. A square screen counts as landscape.
    /// </summary>
    [Theory]
    // width, height, portrait, layout scale, table view height, feed width, control anchor
    [InlineData(1080, 2400, true, 2.7692, 2233.85, 210, 0.54)]
    [InlineData(2400, 1080, false, 2.8062, 911.63, 235, 0.3092)]
    [InlineData(720, 1280, true, 1.8462, 1169.23, 210, 0.5284)]
    [InlineData(1536, 2048, true, 3.9385, 1811.69, 210, 0.3712)]
    [InlineData(1000, 1000, false, 1.743, 895.42, 235, 0.32)]
    public void Each_screen_shape_gets_its_scale_table_view_feed_and_control_height(
        int width, int height, bool portrait, float scale, float playHeight, float feedWidth, float anchor)
    {
        using var h = new GameHarness(width, height);
        h.Frames(1);
        var hud = h.Hud;
        Assert.Equal(portrait, hud.Portrait);
        // The canvas scaler applies the same scale the layout computes by hand.
        Assert.Equal(scale, hud.RootCanvas.ScaleFactor, 3);
        // Packs left, bottom and width into one vector: the table view starts in the bottom left
        // corner and spans the full width.
        Assert.Equal(new Vector3(0, 0, width), new Vector3(hud.PlayPixels.X, hud.PlayPixels.Y, hud.PlayPixels.Width));
        Assert.Equal(playHeight, hud.PlayPixels.Height, 0.01f);
        Assert.Equal(feedWidth, R(h, "Pocket feed").SizeDelta.X, 3);
        Assert.Equal(anchor, hud.ControlAnchor, 3);

        // The header is the top 60 units of the screen; the cue control's centre sits on the anchor line.
        var header = R(h, "Header").ScreenBounds;
        Assert.Equal(height, header.YMax, 0.05f);
        Assert.Equal(60 * scale, header.Height, 0.05f);
        // The header and the table view fill the height together, with neither gap nor overlap.
        Assert.Equal(height - playHeight, header.Height, 0.05f);
        var cue = R(h, "2D cue control").ScreenBounds;
        Assert.Equal(anchor * height, cue.Center.Y, 1f);
        // The control keeps 2 canvas units from the right edge, about 5.5 pixels at a scale of
        // 2.7692.
        Assert.Equal(width - 2 * scale, cue.XMax, 0.05f);
    }

    /// <summary>
    /// Takes float noise out of the bounds so that they can be compared with a whole-number Rect by
    /// plain equality.
    /// </summary>
    static Rect Rounded(Rect r) => new(MathF.Round(r.X, 2), MathF.Round(r.Y, 2), MathF.Round(r.Width, 2), MathF.Round(r.Height, 2));

    /// <summary>
    /// At a scale of 2.8062 this screen is only about 385 units high, so taller panels shrink while
    /// their width stays 350 units before scaling.
    /// </summary>
    [Theory]
    [InlineData("Home", 1)]
    [InlineData("Result", 1)]
    [InlineData("Pass the phone", 1)]
    [InlineData("Match opening", 1)]
    [InlineData("Choose opponent", 0.9996)]
    [InlineData("Computer match settings", 0.9356)]
    [InlineData("Pause menu", 0.788)] // with its quit button below the log line
    [InlineData("Mode rules", 0.8292)]
    [InlineData("Controls guide", 0.7763)]
    [InlineData("Choose local players", 0.68)]
    public void A_wide_phone_scales_every_panel_to_fit_and_the_local_setup_to_at_most_068(string panel, float expected)
    {
        using var h = new GameHarness(2400, 1080);
        h.Frames(1);
        Assert.Equal(expected, Scale(h, panel), 4);
        Assert.Equal(350, R(h, panel).SizeDelta.X);
    }

    [Theory]
    [InlineData(1080, 2400)]
    [InlineData(720, 1280)]
    public void On_a_portrait_phone_every_panel_keeps_full_size(int width, int height)
    {
        using var h = new GameHarness(width, height);
        h.Frames(1);
        foreach (var panel in new[] { "Home", "Choose opponent", "Computer match settings", "Pause menu", "Result", "Choose local players", "Pass the phone", "Match opening", "Mode rules", "Controls guide" })
            Assert.Equal(1f, Scale(h, panel), 4);
    }

    /// <summary>
    /// The tablet is 2048 / 3.9385 = 520 units high. The rotation setup's 535 units at 0.9346 take
    /// up 500, so 20 units stay free, and the classic setup's 465 need no shrinking.
    /// </summary>
    [Fact]
    public void A_tablet_fits_the_rotation_setup_the_same_in_the_layout_pass_and_the_panel_fit()
    {
        using var h = GameHarness.OnHomeScreen(1536, 2048);
        h.Frames(1);
        // Read while the panel is still closed, so this value comes from the layout pass. The same
        // number after opening it shows that both ways of fitting agree.
        Assert.Equal(0.9346f, Scale(h, "Choose local players"), 4);
        HudDriver.Click(h, "Play");
        HudDriver.Click(h, "Choose Rotation");
        HudDriver.Click(h, "Choose local match");
        Assert.Equal(535, R(h, "Choose local players").SizeDelta.Y);
        Assert.Equal(0.9346f, Scale(h, "Choose local players"), 4);
        HudDriver.Click(h, "Classic mode");
        // 465 units fit whole.
        Assert.Equal(1f, Scale(h, "Choose local players"), 4);
    }

    [Fact]
    public void A_notch_moves_the_header_down_paints_the_strip_above_and_shortens_the_table_view()
    {
        using var h = new GameHarness(1080, 2400);
        h.Frames(1);
        // Kept as a baseline, so the test counts the passes caused by the safe area and not those
        // of the start.
        int passes = h.Hud.LayoutPasses;
        // Takes 100 pixels off the top only. The width is unchanged, so the scale stays 1080 /
        // 390.
        h.Backend.SafeArea = new Rect(0, 0, 1080, 2300);
        h.Frames(1);
        // The screen size did not change: the safe area alone re-lays the HUD.
        Assert.Equal(passes + 1, h.Hud.LayoutPasses);
        var s = 1080f / 390f;
        Assert.Equal(2300, R(h, "Header").ScreenBounds.YMax, 1);
        Assert.Equal(2300 - 60 * s, h.Hud.PlayPixels.Height, 1);
        Assert.Equal(0, h.Hud.PlayPixels.Y);
        var top = R(h, "Safe margin 1");
        Assert.True(top.GameObject.ActiveInHierarchy);
        // The strip fills exactly the 100 pixels between the safe area and the top of the screen.
        Assert.Equal(new Rect(0, 2300, 1080, 100), Rounded(top.ScreenBounds));
        // Compares areas, so a margin passes if either its width or its height is zero.
        foreach (var other in new[] { "Safe margin 0", "Safe margin 2", "Safe margin 3" })
            Assert.Equal(0, R(h, other).ScreenBounds.Width * R(h, other).ScreenBounds.Height, 2);

        // Further frames with the same screen and safe area must not lay the HUD out again.
        h.Frames(3);
        Assert.Equal(passes + 1, h.Hud.LayoutPasses);
    }

    [Fact]
    public void A_window_turned_from_landscape_to_portrait_is_laid_out_again_on_the_next_frame()
    {
        using var h = new GameHarness(1280, 720);
        h.Frames(1);
        Assert.False(h.Hud.Portrait);
        // The power track is 150 units high in landscape and 238 in portrait, so it shows that the
        // controls were rebuilt for the new shape and not just rescaled.
        Assert.Equal(150, R(h, "Power track").SizeDelta.Y);
        h.Backend.SetScreenSize(720, 1280);
        h.Frames(1);
        Assert.True(h.Hud.Portrait);
        Assert.Equal(new Vector2(390, 844), h.Hud.RootCanvas.GetComponent<Engine.UI.CanvasScaler>()!.ReferenceResolution);
        Assert.Equal(0.5284f, h.Hud.ControlAnchor, 3);
        Assert.Equal(1169.23f, h.Hud.PlayPixels.Height, 1);
        Assert.Equal(238, R(h, "Power track").SizeDelta.Y);
    }

    /// <summary>No two of the live controls that can show together cover each other, and all stay on screen.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(1080, 2400)]
    [InlineData(1000, 1000)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1080)]
    [InlineData(1600, 640)]
    [InlineData(1000, 1100)]
    public void The_live_controls_stay_on_screen_and_apart(int width, int height)
    {
        using var h = new GameHarness(width, height);
        var game = h.Game;
        game.UiAcceptOpening();
        h.Frames(2);
        // Four entries fill the feed down to row 3, which gives the overlap check its fullest
        // case.
        for (int i = 0; i < 4; i++)
            HudDriver.Feed(game).Add(new Game.MobileFeedEntry(i + 1, 0, "ДУПЛЕТ", 30f));
        if (game.UiCameraMode == 1)
            game.UiToggleView();
        // The order matters: the look is changed by clicking the cue control, which the tip pad
        // replaces, so the tip mode comes last.
        foreach (var (expanded, tip) in new[] { (false, false), (true, false), (true, true) })
        {
            if (h.Hud.CueExpanded != expanded)
                HudDriver.Click(h, "2D cue control");
            Assert.Equal(expanded, h.Hud.CueExpanded);
            if (h.Hud.TipMode != tip)
                h.Hud.ToggleTipMode();
            h.Frames(1);
            // The cue control and the tip pad take turns, and other controls may be hidden at some
            // sizes, so only those on show are compared.
            var shown = new[] { "Camera", "Tip mode", "Precision aim", "2D cue control", "Tip control", "Feed row 3", "Header", "Desktop controls" }
                .Where(n => HudDriver.Shown(h, n)).ToList();
            // Guards against an empty pass: without these the loops below could succeed because
            // nothing was shown.
            Assert.Contains("Feed row 3", shown);
            Assert.Contains("Precision aim", shown);
            foreach (var n in shown)
            {
                var b = R(h, n).ScreenBounds;
                Assert.True(b.XMin >= -0.5f && b.YMin >= -0.5f && b.XMax <= width + 0.5f && b.YMax <= height + 0.5f, n + " leaves the screen: " + b);
            }
            // Starting j at i + 1 tests each pair once and never a control against itself.
            for (int i = 0; i < shown.Count; i++)
                for (int j = i + 1; j < shown.Count; j++)
                    Assert.False(Overlap(R(h, shown[i]).ScreenBounds, R(h, shown[j]).ScreenBounds), shown[i] + " covers " + shown[j] + (tip ? " (tip pad)" : ""));
        }
    }

    /// <summary>Controls hidden behind a screen are laid out for a new window size at once, not when they show again.</summary>
    [Theory]
    [InlineData(720, 1280)]
    [InlineData(1600, 640)]
    public void A_window_resized_behind_the_pause_menu_moves_nothing_when_the_menu_closes(int width, int height)
    {
        using var h = new GameHarness(1280, 720);
        h.Game.UiAcceptOpening();
        h.Frames(2);
        // Expands the cue control first, so the comparison also covers the larger look.
        HudDriver.Click(h, "2D cue control");
        h.Hud.OpenMenu(true);
        h.Frames(2);
        h.Backend.SetScreenSize(width, height);
        h.Frames(1);
        // Taken after the resize with the menu still open; closing the menu must then leave each
        // rectangle where it already is.
        var behind = Bounds(h);
        h.Hud.OpenMenu(false);
        h.Frames(1);
        var after = Bounds(h);
        Assert.Equal(behind.Count, after.Count);
        // Compares by index, which works because both lists walk the same hierarchy in the same
        // order, hidden elements included.
        for (int i = 0; i < after.Count; i++)
            Assert.True(Near(behind[i].Bounds, after[i].Bounds), after[i].Name + " moved from " + behind[i].Bounds + " to " + after[i].Bounds);
    }

    static List<(string Name, Rect Bounds)> Bounds(GameHarness h) =>
        h.Hud.RootCanvas.GameObject.GetComponentsInChildren<RectTransform>(includeInactive: true)
            .Where(r => !FollowsTheTable(r))
            .Select(r => (r.Name, r.ScreenBounds)).ToList();

    // The first-person cue and the target rings follow the balls on screen and are placed whenever they show.
    static bool FollowsTheTable(RectTransform r)
    {
        // Walks up through the parents, so anything inside the cue or the rings is left out as
        // well.
        for (var t = r.Transform; t != null; t = t.Parent)
            if (t.GameObject.Name is "First person cue" or "Current target highlight" or "Next target highlight")
                return true;
        return false;
    }

    /// <summary>
    /// Allows a hundredth of a pixel for float rounding; anything larger counts as a move.
    /// </summary>
    static bool Near(Rect a, Rect b) =>
        MathF.Abs(a.X - b.X) < 0.01f && MathF.Abs(a.Y - b.Y) < 0.01f && MathF.Abs(a.Width - b.Width) < 0.01f && MathF.Abs(a.Height - b.Height) < 0.01f;

    /// <summary>The header's name lines (name or level with sets or clock) fit a narrow portrait header in both languages.</summary>
    [Theory]
    [InlineData(720, 1280, false)]
    [InlineData(720, 1280, true)]
    [InlineData(1080, 2400, true)]
    public void The_header_names_are_not_cut_on_a_portrait_screen(int width, int height, bool english)
    {
        using var h = new GameHarness(width, height);
        h.Game.UiSetBotDifficulty(Bot.BotDifficulty.Beginner);
        Orbisdale.Hud.UiLocalization.SetEnglish(english);
        h.Frames(2);
        var labels = h.Hud.RootCanvas.GameObject.GetComponentsInChildren<Engine.UI.TextLabel>(includeInactive: true)
            .Where(l => l.GameObject.Name == "Player label").ToList();
        Assert.Equal(2, labels.Count);
        // Proves that the chosen language and level reached the labels before their width is
        // judged.
        Assert.Contains(labels, l => l.Text.Contains(english ? "BEGINNER" : "НОВИЧОК", StringComparison.Ordinal));
        Assert.All(labels, l => Assert.False(l.IsTruncated, l.Text + " is cut to " + l.RenderedText));
        // The language is set through a static call and not on this harness, so it is put back for
        // the tests that follow.
        Orbisdale.Hud.UiLocalization.SetEnglish(false);
    }

    /// <summary>Every view name fits the camera button whole, in both languages.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_camera_button_shows_every_view_name_unbroken(bool english)
    {
        using var h = new GameHarness(720, 1280);
        var game = h.Game;
        game.UiAcceptOpening();
        Orbisdale.Hud.UiLocalization.SetEnglish(english);
        var label = HudDriver.LabelOf(h, "Camera");
        var seen = new HashSet<string>();
        // Steps through the views and reads the label two frames after each change. Names may
        // repeat within six steps, so the set counts the different ones, and at least three are
        // required to show that the label really changes.
        for (int i = 0; i < 6; i++)
        {
            h.Frames(2);
            seen.Add(label.Text);
            var layout = label.CurrentLayout;
            Assert.False(layout.BrokeWord || layout.Truncated, label.Text.Replace('\n', ' ') + " is shown as " + label.RenderedText.Replace('\n', '|'));
            game.UiToggleView();
        }
        Assert.True(seen.Count >= 3, string.Join(", ", seen));
        Orbisdale.Hud.UiLocalization.SetEnglish(false);
    }

    /// <summary>In the aiming view the first-person cue ends above the desktop help line instead of crossing its text.</summary>
    [Theory]
    [InlineData(1600, 640)]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_first_person_cue_keeps_clear_of_the_help_line(int width, int height)
    {
        using var h = new GameHarness(width, height);
        var game = h.Game;
        game.UiAcceptOpening();
        h.Frames(2);
        game.UiSetCamera(2);
        h.Frames(2);
        Assert.True(HudDriver.Shown(h, "First person cue"));
        Assert.True(HudDriver.Shown(h, "Desktop controls"));
        var cue = R(h, "First person cue").ScreenBounds;
        var help = R(h, "Desktop controls").ScreenBounds;
        // Screen y grows upwards, so the cue's lowest edge has to be at or above the top of the
        // help line, give or take half a pixel.
        Assert.True(cue.YMin >= help.YMax - 0.5f, "cue " + cue + " crosses the help line " + help);
    }

    // Screen circles (pixels, origin bottom left) of the pockets' leather collars and of the balls in play.
    static List<(string Name, Vector2 Centre, float Radius)> TableMarks(GameHarness h)
    {
        var camera = h.Scene.Find("Game Camera")!.GetComponent<Engine.Rendering.Camera>()!;
        var marks = new List<(string, Vector2, float)>();
        void Add(string name, Vector2 table, float height, float radius)
        {
            var c = camera.WorldToScreenPoint(Orbisdale.Presentation.ScenePieces.World(table, height));
            float r = 0f;
            // Perspective turns a circle on the table into an ellipse. Projecting one point a
            // radius away along each table axis and keeping the longer distance gives a screen
            // circle that leans to the larger size.
            foreach (var d in new[] { Vector2.UnitX, Vector2.UnitY })
            {
                var e = camera.WorldToScreenPoint(Orbisdale.Presentation.ScenePieces.World(table + d * radius, height));
                r = MathF.Max(r, Vector2.Distance(new Vector2(c.X, c.Y), new Vector2(e.X, e.Y)));
            }
            marks.Add((name, new Vector2(c.X, c.Y), r));
        }
        var sim = h.Game.Simulation;
        for (int i = 0; i < sim.Pockets.Count; i++)
            Add("pocket " + i, sim.Pockets[i], 0.016f, 0.078f);
        // A ball's centre lies one radius above the cloth, so the same constant serves as height
        // and as size. Balls out of play have no place to protect.
        foreach (var b in sim.Balls.Where(b => b.InPlay))
            Add("ball " + b.Number, b.Position, Physics.PoolSimulation.Radius, Physics.PoolSimulation.Radius);
        return marks;
    }

    /// <summary>
    /// Measures from the circle's centre to the nearest point of the rectangle, which is 0 when the
    /// centre is inside. For x 0 to 100, y 0 to 50 and a centre at (106, 58) the gaps are 6 and 8:
    /// radius 11 is covered, radius 10 only touches and is not.
    /// </summary>
    static bool Covers(Rect r, Vector2 c, float radius)
    {
        float dx = MathF.Max(MathF.Max(r.XMin - c.X, 0f), c.X - r.XMax), dy = MathF.Max(MathF.Max(r.YMin - c.Y, 0f), c.Y - r.YMax);
        return dx * dx + dy * dy < radius * radius;
    }

    /// <summary>With a full feed and the ball in hand, neither the feed nor the place button hides a pocket or a ball in
    /// the whole-table views.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    [InlineData(720, 1280)]
    [InlineData(1920, 1080)]
    [InlineData(1080, 2400)]
    public void The_feed_and_the_place_button_keep_off_the_pockets_and_the_balls(int width, int height)
    {
        using var h = new GameHarness(width, height);
        var game = h.Game;
        game.UiAcceptOpening();
        h.Frames(2);
        var rules = game.Rules;
        // Puts the ball in hand by reflection, without having to play a foul first; nameof ties
        // the property name to the compiler.
        rules.GetType().GetProperty(nameof(rules.BallInHand))!.SetValue(rules, true);
        h.Frames(2);
        Assert.True(game.UiPlacing);
        for (int i = 0; i < 4; i++)
            HudDriver.Feed(game).Add(new Game.MobileFeedEntry(i + 1, 0, "ДУПЛЕТ", 30f));
        foreach (int view in new[] { 0, 1 })
        {
            game.UiSetCamera(view);
            // The marks depend on the camera, so they are projected only after it has had 120
            // frames in the new view, and again for the next view.
            h.Frames(120);
            Assert.Equal(view, game.UiCameraMode);
            var place = R(h, "Confirm cue placement");
            Assert.True(HudDriver.Shown(h, "Confirm cue placement"));
            var marks = TableMarks(h);
            foreach (var (name, centre, radius) in marks)
                Assert.False(Covers(place.ScreenBounds, centre, radius), $"the place button {place.ScreenBounds} hides {name} at {centre} in view {view}");
            Assert.True(place.ScreenBounds.YMin < h.Hud.PlayPixels.Height * 0.2f, "the place button stays at the bottom edge");
            // a feed card over a pocket or a ball is faded to a trace; the others are drawn as usual
            int clear = 0;
            for (int i = 0; i < 4; i++)
            {
                var row = R(h, "Feed row " + i);
                Assert.True(row.GameObject.ActiveInHierarchy);
                bool over = marks.Any(m => Covers(row.ScreenBounds, m.Centre, m.Radius));
                var graphics = row.GameObject.GetComponentsInChildren<Engine.UI.Graphic>();
                // A row over a mark must be drawn at an alpha of 0.15 or less; any other row must
                // keep its graphics' own alpha unchanged.
                Assert.All(graphics, g => Assert.True(over ? g.DrawnColor.A <= 0.15f : g.DrawnColor.A == g.Color.A, $"row {i} over the table: {over}, drawn alpha {g.DrawnColor.A} in view {view}"));
                if (!over) clear++;
            }
            // Demands a clear card only when the width is at least 1.5 times the height: 1280 by
            // 720 has to pass it, 1024 by 768 is exempt.
            Assert.True(clear > 0 || width < height * 1.5f, "a wide window leaves some feed cards clear of the table");
        }
    }

    /// <summary>
    /// Rectangles overlap only if they share more than half a pixel on both axes, so controls that
    /// merely touch along an edge count as apart.
    /// </summary>
    static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax - 0.5f && b.XMin < a.XMax - 0.5f && a.YMin < b.YMax - 0.5f && b.YMin < a.YMax - 0.5f;
}
