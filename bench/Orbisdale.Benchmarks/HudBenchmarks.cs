using BenchmarkDotNet.Attributes;
using Orbisdale.Engine.Hosting;
using Orbisdale.Game;
using Orbisdale.Hud;

namespace Orbisdale.Benchmarks;

/// <summary>The HUD's per-frame text work on a live Classic match: the live display rewriting its labels and the
/// translation pass over every label, in Russian and in English, and the phrase walk without its memo.</summary>
[MemoryDiagnoser]
public class HudBenchmarks
{
    GameHost host = null!;
    MobilePoolHud hud = null!;
    string data = null!;
    string[] sources = null!;

    [GlobalSetup]
    public void Setup()
    {
        data = Path.Combine(Path.GetTempPath(), "orbisdale-bench-hud-" + Guid.NewGuid().ToString("N"));
        host = new GameHost(new HeadlessBackend(1280, 720), new GameHostOptions { PersistentDataPath = data, LogToFile = false, CommandLineArgs = new[] { "Orbisdale" } });
        global::Orbisdale.Program.InstallStartupHooks(host);
        host.RunFrame(1.0 / 60);
        var game = host.Scene.FindObjectOfType<OrbisdaleGame>()!;
        hud = game.MobileHud!;
        hud.CloseHome();
        game.UiAcceptOpening();
        host.RunFrames(5, 1.0 / 60);
        sources = hud.LocalizedLabels.Select(l => l.Text).ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    void Language(bool english)
    {
        if (UiLocalization.English != english)
            UiLocalization.SetEnglish(english);
        hud.Refresh();
        hud.TranslateLabels();
    }

    /// <summary>One frame's translation pass with Russian on, after the live display has rewritten its labels.</summary>
    [Benchmark(Baseline = true)]
    public void PassRussian()
    {
        Language(false);
    }

    /// <summary>The same frame with English on: every rewritten label is translated again (memoised per source).</summary>
    [Benchmark]
    public void PassEnglish()
    {
        Language(true);
    }

    /// <summary>The translation pass alone with English on, nothing rewritten since the last pass.</summary>
    [Benchmark]
    public void PassEnglishUntouched()
    {
        if (!UiLocalization.English)
            UiLocalization.SetEnglish(true);
        hud.TranslateLabels();
    }

    /// <summary>Every label's text through the full phrase walk, as the pass would cost without the memo.</summary>
    [Benchmark]
    public int WalkWithoutMemo()
    {
        int n = 0;
        foreach (var s in sources)
            n += UiLocalization.TranslateUncached(s).Length;
        return n;
    }
}
