using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;
using Orbisdale.Game;

namespace Orbisdale.Tests;

/// <summary>The real start-up on a headless host over a temporary data folder; frames are stepped by the test.</summary>
internal sealed class GameHarness : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    /// <summary>The seed of the computer's aim and speed errors in every harness game.</summary>
    public const int BotSeed = 20261223;

    public GameHarness(params string[] args) : this(1280, 720, args) { }

    public GameHarness(int width, int height, params string[] args) : this(width, height, null, args) { }

    /// <summary>A game over <paramref name="dataPath"/> (kept on dispose when given), or a fresh temporary folder.</summary>
    public GameHarness(int width, int height, string? dataPath, params string[] args) : this(false, width, height, dataPath, args) { }

    /// <summary>A game that stays on the home screen it opens on (paused), for tests of the HUD's screens.</summary>
    public static GameHarness OnHomeScreen(int width = 1280, int height = 720, string? dataPath = null) =>
        new(true, width, height, dataPath, Array.Empty<string>());

    GameHarness(bool stayOnHome, int width, int height, string? dataPath, string[] args)
    {
        ownsData = dataPath == null;
        DataPath = dataPath ?? Path.Combine(Path.GetTempPath(), "orbisdale-game-" + Guid.NewGuid().ToString("N"));
        Backend = new HeadlessBackend(width, height);
        Host = new GameHost(Backend, new GameHostOptions
        {
            PersistentDataPath = DataPath,
            LogToFile = false,
            AssetsPath = Path.Combine(DataPath, "assets"),
            CommandLineArgs = new[] { "Orbisdale" }.Concat(args).ToArray(),
        });
        OrbisdaleGame.BotRandom = new Random(BotSeed);
        Program.InstallStartupHooks(Host);
        Host.RunFrame(Frame);
        // The game opens on the home screen, paused; table tests start from the running table instead.
        if (!stayOnHome)
            Scene.FindObjectOfType<OrbisdaleGame>()?.MobileHud?.CloseHome();
    }

    readonly bool ownsData;

    public string DataPath { get; }
    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }
    public Scene Scene => Host.Scene;
    public global::Orbisdale.Hud.MobilePoolHud Hud => Game.MobileHud ?? throw new InvalidOperationException("no HUD");

    public OrbisdaleGame Game => Scene.FindObjectOfType<OrbisdaleGame>() ?? throw new InvalidOperationException("no game");

    public void Frames(int count) => Host.RunFrames(count, Frame);

    public Engine.Hosting.ScriptedInput Script => Backend.Script;

    public float AimDegrees => MathF.Atan2(Game.UiAimDirection.Y, Game.UiAimDirection.X) * 180f / MathF.PI;

    /// <summary>Runs frames until the condition holds; fails the test past the bound.</summary>
    public void Until(Func<bool> condition, int maxFrames, string what)
    {
        if (!Host.RunUntil(condition, maxFrames, Frame))
            throw new Xunit.Sdk.XunitException($"{what}: not reached within {maxFrames} frames");
    }

    /// <summary>Strikes for the human along <paramref name="direction"/> and waits for the table to settle and be ruled on.</summary>
    public void HumanShot(Vector2 direction, float power = 0.6f)
    {
        var game = Game;
        Assert.True(game.UiReady, "the human may shoot");
        game.SetAim(direction);
        game.SetPower(power);
        game.UiShoot();
        Assert.True(game.UiMoving);
        Until(() => !game.UiMoving, 6000, "the shot settles");
    }

    public void Dispose()
    {
        Host.Dispose();
        if (ownsData)
            try { Directory.Delete(DataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
