using System.Diagnostics;
using System.Globalization;
using Orbisdale.Bot;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Game;

namespace Orbisdale.Benchmarks;

/// <summary>
/// What the game costs when little or nothing moves: the real window at its own pace (60 Hz), on the home screen, the
/// pause menu, the live table with nothing moving, a rolling break and the result card. For each: CPU of the process
/// (user + system from /proc/self/stat, in cores), frames presented per second and resident memory.
/// <c>game-idle [seconds per case] [width] [height]</c>.
/// </summary>
public static class GameIdle
{
    public static int Run(string[] args)
    {
        double seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 5;
        int width = args.Length > 1 && int.TryParse(args[1], out var w) ? w : 1280;
        int height = args.Length > 2 && int.TryParse(args[2], out var h) ? h : 720;

        var data = Path.Combine(Path.GetTempPath(), "orbisdale-idle-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new RaylibWindowOptions { Width = width, Height = height, HighDpi = false, VSync = false });
        using var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, CommandLineArgs = new[] { "Orbisdale" }, AssetsPath = GameFrameRate.AssetsOverride(data) });
        global::Orbisdale.Program.InstallStartupHooks(host);
        host.RunFrames(30);
        var game = host.Scene.FindObjectOfType<OrbisdaleGame>()!;
        var hud = game.MobileHud!;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Game idle {width}x{height}, {backend.QualityTier} tier, {seconds:F0} s per case:"));

        Measure("home screen", host, backend, seconds, null);

        hud.CloseHome();
        if (game.UiOpeningPending) game.UiAcceptOpening();
        host.RunFrames(30);
        hud.OpenMenu(true);
        host.RunFrames(10);
        Measure("pause menu", host, backend, seconds, null);

        hud.OpenMenu(false);
        host.RunFrames(60);
        Measure("live table, nothing moving", host, backend, seconds, null);
        // ORBISDALE_FPS_SHOT=prefix: the table at rest as the window shows it (prefix-rest.png)
        if (Environment.GetEnvironmentVariable("ORBISDALE_FPS_SHOT") is { Length: > 0 } shot)
        {
            backend.CaptureNextFrame(shot + "-rest.png");
            host.RunFrame();
        }

        game.PlayPlannedTurn(BotDifficulty.Regular);
        Measure("rolling break", host, backend, Math.Min(seconds, 4), null);

        // to the end of the rack, fast: the computer plays both seats at four times the game's speed
        host.Clock.TimeScale = 4;
        var limit = Stopwatch.StartNew();
        while (!game.UiFinished && limit.Elapsed.TotalSeconds < 180)
        {
            if (game.UiOpeningPending) game.UiAcceptOpening();
            game.PlayPlannedTurn(BotDifficulty.Strong);
            host.RunFrame();
        }
        host.Clock.TimeScale = 1;
        host.RunFrames(90);
        if (game.UiFinished) Measure("result card", host, backend, seconds, null);
        else Console.WriteLine("  result card: the rack did not end within 180 s");
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }

    static void Measure(string what, GameHost host, RaylibBackend backend, double seconds, Action? eachFrame)
    {
        long cpu0 = CpuTicks();
        int presented0 = backend.PresentedFrames, frames0 = host.Frames, full0 = backend.FullPictures, movers0 = backend.MoverRedraws;
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            eachFrame?.Invoke();
            host.RunFrame();
        }
        double elapsed = wall.Elapsed.TotalSeconds;
        double cores = (CpuTicks() - cpu0) / (double)TicksPerSecond / elapsed;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {what}: CPU {cores:F2} cores, {(backend.PresentedFrames - presented0) / elapsed:F1} frames presented/s of {(host.Frames - frames0) / elapsed:F1} run/s " +
            $"({backend.FullPictures - full0} full 3D pictures, {backend.MoverRedraws - movers0} movers-only); {ProcessMemory.Describe()}"));
    }

    const int TicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>User plus system time of this process in clock ticks (fields 14 and 15 of /proc/self/stat).</summary>
    public static long CpuTicks(int pid = 0)
    {
        var stat = File.ReadAllText(pid == 0 ? "/proc/self/stat" : $"/proc/{pid}/stat");
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
