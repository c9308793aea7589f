/*
 * Measures how fast the real window draws the benchmark scene when nothing paces it. Run reads its
 * settings from the arguments, builds the scene, warms up, then runs frames until the time is over
 * and collects the timings that the host and the backend report after each frame. At the end it
 * prints the mean, median and 95th percentile of each stage next to the overall rate and the CPU
 * time. It runs on the calling thread from window creation to disposal.
 */
using System.Diagnostics;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.RaylibBackend;

namespace Orbisdale.Benchmarks;

/// <summary>Frame rate of the window backend for the forty-object table scene with shadows, uncapped (no vsync, no target
/// frame rate). Not a BenchmarkDotNet benchmark: a window must live on one thread for the whole run.
/// Call <c>EngineWindowFrameRate.Run(args)</c>; args: [seconds] [width] [height] [shadow map size] [msaa 1|0].</summary>
public static class EngineWindowFrameRate
{
    public static int Run(string[] args)
    {
        // Arguments go by position, and one that is missing or doesn't parse falls back to its
        // default without a message, so "abc" for the seconds gives a 10 s run.
        double seconds = args.Length > 0 && double.TryParse(args[0], System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 10;
        int width = args.Length > 1 && int.TryParse(args[1], out var w) ? w : 1280;
        int height = args.Length > 2 && int.TryParse(args[2], out var h) ? h : 720;
        int shadowSize = args.Length > 3 && int.TryParse(args[3], out var sm) ? sm : 2048;
        // On unless the fifth argument is exactly "0".
        bool msaa = args.Length <= 4 || args[4] != "0";
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-bench-" + Guid.NewGuid().ToString("N"));
        var backend = new RaylibBackend(new RaylibWindowOptions { Width = width, Height = height, HighDpi = false, VSync = false, Msaa = msaa });
        using var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false });
        host.Clock.TargetFrameRate = 0;
        int objects = EngineScene.Build(host.Scene);
        // Set before the warm-up, so that the cost of a shadow map of this size falls outside the
        // measured frames.
        host.Scene.Lighting.ShadowResolution = shadowSize;
        host.RunFrames(30); // warm up: uploads, shader compile

        var scene = new List<double>(); var submit = new List<double>(); var present = new List<double>(); var shadow = new List<double>();
        var wall = Stopwatch.StartNew();
        var cpu0 = Process.GetCurrentProcess().TotalProcessorTime;
        int frames = 0;
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            host.RunFrame();
            // These properties describe the latest frame only, so they are read after each
            // RunFrame, before the next one replaces them.
            scene.Add(host.LastFrameSceneSeconds);
            submit.Add(backend.LastSubmitSeconds);
            present.Add(backend.LastPresentSeconds);
            shadow.Add(backend.LastShadowSeconds);
            frames++;
        }
        double elapsed = wall.Elapsed.TotalSeconds;
        var cpu = Process.GetCurrentProcess().TotalProcessorTime - cpu0;
        // Sorts the caller's list in place, which is fine here as frame order no longer matters.
        // The list must not be empty. With 600 frames the median is item 300 and p95 item 570.
        static string Ms(List<double> v) { v.Sort(); return $"mean {v.Average() * 1000:F3} ms, median {v[v.Count / 2] * 1000:F3} ms, p95 {v[(int)(v.Count * 0.95)] * 1000:F3} ms"; }
        Console.WriteLine($"Window backend, {host.Screen.Width}x{host.Screen.Height}, {objects} objects with a soft {shadowSize}² shadow map, MSAA {(msaa ? "4x" : "off")}");
        Console.WriteLine($"frames {frames} in {elapsed:F2} s: {frames / elapsed:F1} fps ({elapsed / frames * 1000:F2} ms per frame); draw calls per frame {backend.LastDrawCalls}");
        Console.WriteLine($"engine scene work per frame (input, fixed steps, updates, late updates, audio): {Ms(scene)}");
        Console.WriteLine($"engine render submission per frame (shadow and camera passes, uniforms, draw calls): {Ms(submit)}");
        Console.WriteLine($"  of which the shadow pass: {Ms(shadow)}");
        Console.WriteLine($"present per frame (buffer swap; the software rasteriser works here): {Ms(present)}");
        Console.WriteLine($"process CPU time per frame, all threads (includes the rasteriser's threads): {cpu.TotalMilliseconds / frames:F2} ms");
        // The host is closed before its data directory is deleted. The using declaration disposes
        // it again on return, so Dispose has to stand a second call.
        host.Dispose();
        // A directory that can't be removed doesn't fail a finished measurement.
        try { Directory.Delete(data, true); } catch (IOException) { }
        return 0;
    }
}
