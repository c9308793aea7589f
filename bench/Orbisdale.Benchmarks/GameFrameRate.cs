/*
 * Plays computer-driven matches in a real window and reports how long frames take, one printed
 * line for each quality tier. Run reads the arguments, sets ORBISDALE_QUALITY and hands over to
 * RunTier, which builds a window, host and data folder of its own. RunTier starts the game, lets
 * it settle untimed, then drives both seats frame by frame until the time is up. It sorts frames
 * into kinds by watching the backend's running counters. CPU use comes from GameIdle.CpuTicks,
 * which reads /proc, so the run needs Linux. GameIdle shares AssetsOverride.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Engine.Rendering;
using Orbisdale.Game;
using Orbisdale.Physics;

namespace Orbisdale.Benchmarks;

/// <summary>
/// Frame times of the game in the real window while the computer plays both seats of Classic matches:
/// the human's seat is driven by the same planner. Uncapped, so the figure is what the machine can draw.
/// </summary>
public static class GameFrameRate
{
    /// <summary><c>game-fps [seconds] [width] [height] [shadows 1|0] [tiers, default "high,low"]</c>: each tier in turn in
    /// one run, every frame drawn in full (as while balls roll).</summary>
    public static int Run(string[] args)
    {
        // A missing or unparsable argument silently takes its default, so "abc" here runs for 20
        // seconds.
        double seconds = args.Length > 0 && double.TryParse(args[0], CultureInfo.InvariantCulture, out var s) ? s : 20;
        int width = args.Length > 1 && int.TryParse(args[1], out var w) ? w : 1280;
        int height = args.Length > 2 && int.TryParse(args[2], out var h) ? h : 720;
        // Shadows stay on unless the fourth argument is exactly "0".
        bool shadows = args.Length <= 3 || args[3] != "0";
        var tiers = (args.Length > 4 ? args[4] : "high,low").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Kept so that the finally block can put the caller's value back, or remove the variable
        // again if it was unset, even when a tier throws.
        var asked = Environment.GetEnvironmentVariable("ORBISDALE_QUALITY");
        try
        {
            foreach (var tier in tiers)
            {
                // Null removes the variable, so "auto" leaves the tier unasked. It must be set
                // before RunTier creates its backend.
                Environment.SetEnvironmentVariable("ORBISDALE_QUALITY", tier == "auto" ? null : tier);
                RunTier(tier, seconds, width, height, shadows);
            }
        }
        finally { Environment.SetEnvironmentVariable("ORBISDALE_QUALITY", asked); }
        return 0;
    }

    /// <summary><c>ORBISDALE_FPS_ASSETS</c>: the assets folder to run with instead of the packaged one; "none" for an empty one
    /// (the procedural look without the club models).</summary>
    internal static string? AssetsOverride(string data)
    {
        var v = Environment.GetEnvironmentVariable("ORBISDALE_FPS_ASSETS");
        if (string.IsNullOrEmpty(v)) return null;
        if (v != "none") return v;
        // The empty folder lies inside the run's data folder, so it goes when the caller deletes
        // that.
        var empty = Path.Combine(data, "no-assets");
        Directory.CreateDirectory(empty);
        return empty;
    }

    static void RunTier(string tier, double seconds, int width, int height, bool shadows)
    {
        // A new folder for each tier keeps one run from starting with data another has written.
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-fps-" + Guid.NewGuid().ToString("N"));
        // Started before the window exists, so the start-up figure covers window, host, hooks and
        // first frame.
        var startup = Stopwatch.StartNew();
        var backend = new RaylibBackend(new RaylibWindowOptions { Width = width, Height = height, HighDpi = false, VSync = false, Msaa = Environment.GetEnvironmentVariable("ORBISDALE_FPS_MSAA") != "0" });
        using (var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, CommandLineArgs = new[] { "Orbisdale" }, AssetsPath = AssetsOverride(data) }))
        {
            global::Orbisdale.Program.InstallStartupHooks(host);
            host.RunFrame();
            double firstFrame = startup.Elapsed.TotalSeconds;
            var game = host.Scene.FindObjectOfType<OrbisdaleGame>()!;
            game.MobileHud?.CloseHome();
            // Together with VSync off this lifts the cap; with a cap the loop would measure
            // waiting instead of drawing.
            host.Clock.TargetFrameRate = 0;
            // every frame drawn in full: what a frame costs while the balls roll
            host.Changes.Always = true;
            if (!shadows)
                foreach (var light in host.Scene.AllLights)
                    light.Shadows = LightShadows.None;
            // Untimed frames absorb the changes made above before counting begins.
            host.RunFrames(30);
            // ORBISDALE_FPS_SHOT=prefix: a screenshot of the settled opening table (prefix-tier-open.png) and of the last frame
            var shot = Environment.GetEnvironmentVariable("ORBISDALE_FPS_SHOT");
            if (!string.IsNullOrEmpty(shot))
            {
                var settle = Stopwatch.StartNew();
                while (settle.Elapsed.TotalSeconds < 3) host.RunFrame();
                // A capture is only a request that the next frame fulfils, hence the RunFrame
                // after it.
                backend.CaptureNextFrame($"{shot}-{tier}-open.png");
                host.RunFrame();
            }
            // These counters run from the backend's start, so the report subtracts the values they
            // have here.
            int stillDraws0 = backend.StillShadowDraws, full0 = backend.FullPictures, movers0 = backend.MoverRedraws;

            // Holds the time of every measured frame in ms; fullFrames and bandFrames repeat those
            // of their own kind, and a frame of neither kind is found only here.
            var frames = new List<double>();
            var engine = new List<double>();
            var fullFrames = new List<double>();
            var bandFrames = new List<double>();
            int slow = 0, slowFull = 0;
            bool movingShot = false;
            var wall = Stopwatch.StartNew();
            // Carried from the end of one frame to the end of the next, so a frame time includes
            // the planner and the loop's own work as well as RunFrame.
            long last = Stopwatch.GetTimestamp();
            long cpu0 = GameIdle.CpuTicks();
            while (wall.Elapsed.TotalSeconds < seconds)
            {
                // A finished rack is followed by the next and a pending opening is accepted, so
                // play goes on for the whole measurement.
                if (game.UiFinished)
                    game.UiNextRack();
                if (game.UiOpeningPending)
                    game.UiAcceptOpening();
                game.PlayPlannedTurn(BotDifficulty.Regular);
                // Comparing the counters before and after the frame tells its kind; a frame that
                // raised both counts as full.
                int fullBefore = backend.FullPictures, bandsBefore = backend.RestBandDraws;
                host.RunFrame();
                long now = Stopwatch.GetTimestamp();
                double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
                frames.Add(ms);
                bool full = backend.FullPictures != fullBefore;
                if (full) fullFrames.Add(ms);
                else if (backend.RestBandDraws != bandsBefore) bandFrames.Add(ms);
                // 16.7 ms is one frame at 60 Hz.
                if (ms > 16.7) { slow++; if (full) slowFull++; }
                // and of a frame while the camera travels (prefix-tier-moving.png)
                if (!string.IsNullOrEmpty(shot) && !movingShot && backend.LastPictureLowered)
                {
                    movingShot = true;
                    backend.CaptureNextFrame($"{shot}-{tier}-moving.png");
                }
                engine.Add(host.LastFrameEngineSeconds * 1000.0);
                last = now;
            }
            // 100 clock ticks make one CPU second: 3000 ticks over 20 s of wall time are 30 CPU
            // seconds, or 1.5 cores. Taken before the last screenshot so that its frame adds
            // nothing.
            double cores = (GameIdle.CpuTicks() - cpu0) / 100.0 / wall.Elapsed.TotalSeconds;
            if (!string.IsNullOrEmpty(shot))
            {
                backend.CaptureNextFrame($"{shot}-{tier}-play.png");
                host.RunFrame();
            }
            // P and the maxima read by position, so the lists must be in ascending order first.
            frames.Sort();
            engine.Sort();
            fullFrames.Sort();
            bandFrames.Sort();
            // Reads the value at q times the count, capped at the last: of 10 values, 0.5 reads
            // index 5 and 0.99 index 9. The list must not be empty, hence the Count tests for full
            // and band frames below.
            double P(List<double> v, double q) => v[Math.Min(v.Count - 1, (int)(q * v.Count))];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"Game frames {width}x{height}, {backend.QualityTier} tier (asked {tier}), shadows {(shadows ? "on" : "off")}: {frames.Count / seconds:F1} fps over {seconds:F0} s; " +
                $"frame p50 {P(frames, 0.5):F2} ms, p99 {P(frames, 0.99):F2} ms, max {frames[^1]:F2} ms; " +
                $"engine work p50 {P(engine, 0.5):F2} ms, p99 {P(engine, 0.99):F2} ms; CPU {cores:F1} cores; still shadow map drawn {backend.StillShadowDraws - stillDraws0}x; " +
                $"{backend.FullPictures - full0} full pictures (p50 {(fullFrames.Count > 0 ? P(fullFrames, 0.5) : 0):F2} ms, max {(fullFrames.Count > 0 ? fullFrames[^1] : 0):F2} ms), {backend.MoverRedraws - movers0} movers-only; " +
                $"{bandFrames.Count} frames building a resting picture in bands (p50 {(bandFrames.Count > 0 ? P(bandFrames, 0.5) : 0):F2} ms, max {(bandFrames.Count > 0 ? bandFrames[^1] : 0):F2} ms); " +
                $"{slow} frames over 16.7 ms ({slowFull} of them full pictures); " +
                $"start-up to first frame {firstFrame:F2} s; resident memory {ProcessMemory.Describe()}"));
        }
        // Comes after the using block, once the host has let go of the folder. If deletion fails
        // with an IOException, the folder is left behind and the figures still stand.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
