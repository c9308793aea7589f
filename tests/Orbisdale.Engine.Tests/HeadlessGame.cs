/*
 * Gives tests a real GameHost driven by a HeadlessBackend, plus a way to collect what the engine
 * logs. Each game gets a folder with a fresh GUID in its name, so tests running side by side don't
 * share files. Both helpers belong in a using statement.
 */
using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;

namespace Orbisdale.Engine.Tests;

/// <summary>A headless host over a temporary data folder, removed on dispose.</summary>
public sealed class HeadlessGame : IDisposable
{
    public HeadlessGame(int width = 1280, int height = 720, Services.IAssetDecoder? decoder = null, string? assets = null)
    {
        DataPath = Path.Combine(Path.GetTempPath(), "orbisdale-test-" + Guid.NewGuid().ToString("N"));
        Backend = new HeadlessBackend(width, height, decoder);
        Host = new GameHost(Backend, new GameHostOptions { PersistentDataPath = DataPath, LogToFile = false, AssetsPath = assets ?? Path.Combine(DataPath, "assets") });
    }

    public string DataPath { get; }
    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }
    public Scene Scene => Host.Scene;
    public ScriptedInput Script => Backend.Script;

    public void Dispose()
    {
        Host.Dispose();
        // The host is disposed first, since it works in this folder. A folder that was not created
        // throws DirectoryNotFoundException, an IOException, so it is ignored too.
        try { Directory.Delete(DataPath, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log lines written on the current thread while alive.</summary>
public sealed class LogCapture : IDisposable
{
    readonly int thread = Environment.CurrentManagedThreadId;
    public List<LogEntry> Entries { get; } = new();

    public LogCapture()
    {
        Log.Written += OnWritten;
    }

    void OnWritten(LogEntry e)
    {
        // Log.Written is static, so entries from tests on other threads arrive here too; the id
        // check drops them.
        if (Environment.CurrentManagedThreadId == thread) lock (Entries) Entries.Add(e);
    }

    public void Dispose() => Log.Written -= OnWritten;
}
