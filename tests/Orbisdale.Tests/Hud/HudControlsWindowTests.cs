using System.Numerics;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Game;
using Orbisdale.Hud;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;
using RectTransform = Orbisdale.Engine.UI.RectTransform;

namespace Orbisdale.Tests.Hud;

[Collection("Window")]
public class HudControlsWindowTests
{
    static Engine.Rect Bounds(MobilePoolHud hud, string name) =>
        hud.RootCanvas.GameObject.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.Name == name).ScreenBounds;

    static void Press(MobilePoolHud hud, string name)
    {
        var button = hud.RootCanvas.GameObject.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.Name == name)
            .GameObject.GetComponent<Engine.UI.Button>()!;
        Assert.True(button.GameObject.ActiveInHierarchy, name + " is not shown");
        button.OnClick.Invoke();
    }

    [WindowTheory]
    [InlineData(1280, 720, "landscape")]
    [InlineData(600, 1000, "portrait")]
    public void The_cue_control_the_tip_pad_and_both_setup_screens_in_the_window(int width, int height, string shape)
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-hud-controls-" + Guid.NewGuid().ToString("N"));
        var backend = new Backend(new RaylibWindowOptions { Width = width, Height = height, HighDpi = false });
        using (var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, CommandLineArgs = new[] { "Orbisdale" } }))
        {
            Program.InstallStartupHooks(host);
            host.RunFrames(3, 1.0 / 60);
            var game = host.Scene.FindObjectOfType<OrbisdaleGame>()!;
            var hud = game.MobileHud!;
            hud.CloseHome();
            game.UiAcceptOpening();
            host.RunFrames(20, 1.0 / 60);
            Assert.Equal(height > width, hud.Portrait);

            // A held stroke pulled to about half power: the control is expanded with its fill and thumb.
            var cue = Bounds(hud, "2D cue control").Center;
            hud.BeginStrokeAt(cue);
            hud.StrokeTo(cue - new Vector2(0, 12 + 0.45f * MathF.Max(120, (hud.Portrait ? 0.17f : 0.18f) * height)));
            host.RunFrames(2, 1.0 / 60);
            Assert.True(hud.CueExpanded);
            GameWindowTests.Capture(host, backend, "hud-cue-expanded-" + shape);
            hud.CancelStroke();

            hud.ToggleTipMode();
            game.UiSetSpin(new Vector2(0.4f, -0.3f));
            host.RunFrames(2, 1.0 / 60);
            GameWindowTests.Capture(host, backend, "hud-tip-pad-" + shape);
            hud.ToggleTipMode();

            game.UiProfiles!.Create("Анна");
            game.UiProfiles.Create("Борис");
            hud.OpenMenu(true);
            hud.OpenModeSelect();
            hud.OpenBotSettings();
            host.RunFrames(2, 1.0 / 60);
            GameWindowTests.Capture(host, backend, "hud-computer-settings-" + shape);
            var settings = Bounds(hud, "Computer match settings");
            Assert.True(settings.YMin >= 0 && settings.YMax <= height && settings.XMin >= 0 && settings.XMax <= width);
            Press(hud, "Back to opponents");
            Press(hud, "Choose local match");
            host.RunFrames(2, 1.0 / 60);
            GameWindowTests.Capture(host, backend, "hud-local-setup-classic-" + shape);
            Press(hud, "Rotation mode");
            host.RunFrames(2, 1.0 / 60);
            GameWindowTests.Capture(host, backend, "hud-local-setup-rotation-" + shape);

            // Both setup panels stay inside the window.
            Assert.True(hud.ProfileOpen);
            foreach (var panel in new[] { "Choose local players" })
            {
                var b = Bounds(hud, panel);
                Assert.True(b.XMin >= 0 && b.YMin >= 0 && b.XMax <= width && b.YMax <= height, panel + " leaves the window: " + b);
            }
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
