using BenchmarkDotNet.Attributes;
using Orbisdale.Engine.Hosting;

namespace Orbisdale.Benchmarks;

/// <summary>The engine's own per-frame work on the headless host (scene steps, no GPU) for the forty-object table scene.</summary>
[MemoryDiagnoser]
public class EngineBenchmarks
{
    GameHost host = null!;
    string data = "";

    [GlobalSetup]
    public void Setup()
    {
        data = Path.Combine(Path.GetTempPath(), "orbisdale-bench-" + Guid.NewGuid().ToString("N"));
        host = new GameHost(new HeadlessBackend(1280, 720), new GameHostOptions { PersistentDataPath = data, LogToFile = false });
        EngineScene.Build(host.Scene);
        host.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>One 60 Hz frame: input, about two fixed steps, updates, late updates, audio.</summary>
    [Benchmark]
    public void HeadlessFrame() => host.RunFrame(1.0 / 60);
}
