using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Engine.UI;
using Orbisdale.Game;
using Orbisdale.Hud;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;
using RectTransform = Orbisdale.Engine.UI.RectTransform;

namespace Orbisdale.Tests.Hud;

/// <summary>A real window over a temporary data folder, for the HUD's screenshots: the whole game started in it, or a
/// HUD alone over a fake game. Buttons are pressed by name, not clicked, since the window takes no scripted input.</summary>
internal sealed class HudWindow : IDisposable
{
    readonly string data;

    public HudWindow(string name, int width, int height)
    {
        data = Path.Combine(Path.GetTempPath(), "orbisdale-" + name + "-" + Guid.NewGuid().ToString("N"));
        Backend = new Backend(new RaylibWindowOptions { Width = width, Height = height, HighDpi = false });
        Host = new GameHost(Backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, CommandLineArgs = new[] { "Orbisdale" } });
    }

    public Backend Backend { get; }
    public GameHost Host { get; }

    /// <summary>Starts the game as the executable does; it opens on its home screen.</summary>
    public OrbisdaleGame StartGame()
    {
        Program.InstallStartupHooks(Host);
        Frames(3);
        return Host.Scene.FindObjectOfType<OrbisdaleGame>()!;
    }

    /// <summary>A HUD alone, owned by <paramref name="game"/>.</summary>
    public MobilePoolHud StartHud(IGameUi game)
    {
        var hud = new GameObject("HUD under test", Host.Scene).AddComponent<MobilePoolHud>();
        hud.Initialize(game);
        Frames(2);
        return hud;
    }

    public void Frames(int count) => Host.RunFrames(count, 1.0 / 60);

    public void Capture(string name) => GameWindowTests.Capture(Host, Backend, name);

    public static GameObject Element(MobilePoolHud hud, string name) =>
        hud.RootCanvas.GameObject.GetComponentsInChildren<RectTransform>(includeInactive: true).First(r => r.Name == name).GameObject;

    public static Engine.Rect Bounds(MobilePoolHud hud, string name) => Element(hud, name).GetComponent<RectTransform>()!.ScreenBounds;

    public static void Press(MobilePoolHud hud, string name)
    {
        var button = Element(hud, name).GetComponent<Button>()!;
        Assert.True(button.GameObject.ActiveInHierarchy, name + " is not shown");
        button.OnClick.Invoke();
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
