/*
 * Runs the HUD in a window of each shape and captures its main states as images: the expanded cue,
 * the tip pad and the setup screens. It calls the HUD's own methods instead of scripting a mouse,
 * and it runs frames before each capture so the picture shows the new state. Asserts cover the
 * orientation and that the setup panels stay inside the window.
 */
using System.Numerics;
using static Orbisdale.Tests.Hud.HudWindow;

namespace Orbisdale.Tests.Hud;

/// <summary>
/// Tests sharing this xUnit collection do not run in parallel with each other.
/// </summary>
[Collection("Window")]
public class HudControlsWindowTests
{
    [WindowTheory]
    [InlineData(1280, 720, "landscape")]
    [InlineData(600, 1000, "portrait")]
    public void The_cue_control_the_tip_pad_and_both_setup_screens_in_the_window(int width, int height, string shape)
    {
        using (var window = new HudWindow("hud-controls", width, height))
        {
            var game = window.StartGame();
            var hud = game.MobileHud!;
            hud.CloseHome();
            game.UiAcceptOpening();
            window.Frames(20);
            Assert.Equal(height > width, hud.Portrait);

            // A held stroke pulled to about half power: the control is expanded with its fill and thumb.
            var cue = Bounds(hud, "2D cue control").Center;
            hud.BeginStrokeAt(cue);
            // Dead zone plus 0.45 of the range, which is at least 120 pixels. At 1280 by 720 that
            // is 12 + 0.45 * 129.6, about 70 pixels; at 600 by 1000 it is 88.5.
            hud.StrokeTo(cue - new Vector2(0, 12 + 0.45f * MathF.Max(120, (hud.Portrait ? 0.17f : 0.18f) * height)));
            window.Frames(2);
            Assert.True(hud.CueExpanded);
            window.Capture("hud-cue-expanded-" + shape);
            hud.CancelStroke();

            hud.ToggleTipMode();
            game.UiSetSpin(new Vector2(0.4f, -0.3f));
            window.Frames(2);
            window.Capture("hud-tip-pad-" + shape);
            hud.ToggleTipMode();

            game.UiProfiles!.Create("Анна");
            game.UiProfiles.Create("Борис");
            hud.OpenMenu(true);
            hud.OpenModeSelect();
            hud.OpenBotSettings();
            window.Frames(2);
            window.Capture("hud-computer-settings-" + shape);
            var settings = Bounds(hud, "Computer match settings");
            // Checked here because the next step leaves this panel.
            Assert.True(settings.YMin >= 0 && settings.YMax <= height && settings.XMin >= 0 && settings.XMax <= width);
            Press(hud, "Back to opponents");
            Press(hud, "Choose local match");
            window.Frames(2);
            window.Capture("hud-local-setup-classic-" + shape);
            Press(hud, "Rotation mode");
            window.Frames(2);
            window.Capture("hud-local-setup-rotation-" + shape);

            // Both setup panels stay inside the window.
            Assert.True(hud.ProfileOpen);
            foreach (var panel in new[] { "Choose local players" })
            {
                var b = Bounds(hud, panel);
                Assert.True(b.XMin >= 0 && b.YMin >= 0 && b.XMax <= width && b.YMax <= height, panel + " leaves the window: " + b);
            }
        }
    }
}
