/*
 * Checks what a GameHost offers around the frame loop: the log file, the static Screen and
 * Application services, and the shutdown on a termination signal. The static services carry no
 * host argument, so each test creates its host first and reads them while it is alive. The log and
 * signal tests build their own GameHost because they need options that HeadlessGame fixes, and
 * they delete their data folders themselves.
 */
using System.Runtime.InteropServices;
using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.Services;

namespace Orbisdale.Engine.Tests;

public class HostServiceTests
{
    [Fact]
    public void TheLogGoesToAFileInTheDataFolderWithEveryLevel()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-log-" + Guid.NewGuid().ToString("N"));
        // The block ends the host's life before the log file is read and its folder deleted.
        using (var host = new GameHost(new HeadlessBackend(), new GameHostOptions { PersistentDataPath = data, LogToFile = true }))
        {
            Log.Info("Orbisdale dedicated match server listening on 127.0.0.1:7777");
            Log.Warning("careful");
            Log.Error("Invalid ORBISDALE_BIND or ORBISDALE_PORT");
            // Thrown and caught rather than just constructed, because an exception gets its stack
            // trace when thrown, and the trace is checked for this method's name below.
            try { throw new InvalidDataException("bad frame"); }
            catch (InvalidDataException ex) { Log.Exception(ex, "Match abc"); }
            Assert.Equal(Path.Combine(data, "orbisdale.log"), host.LogFilePath);
        }
        var lines = File.ReadAllLines(Path.Combine(data, "orbisdale.log"));
        Assert.Contains(lines, l => l.EndsWith("[info] Orbisdale dedicated match server listening on 127.0.0.1:7777"));
        Assert.Contains(lines, l => l.EndsWith("[warning] careful"));
        Assert.Contains(lines, l => l.EndsWith("[error] Invalid ORBISDALE_BIND or ORBISDALE_PORT"));
        Assert.Contains(lines, l => l.Contains("[exception] Match abc: System.IO.InvalidDataException: bad frame"));
        Assert.Contains(lines, l => l.Contains(nameof(TheLogGoesToAFileInTheDataFolderWithEveryLevel))); // the stack trace
        Directory.Delete(data, true);
    }

    [Fact]
    public void ApplicationServicesAnswerFromTheHost()
    {
        using var g = new HeadlessGame(390, 844);
        Assert.Equal(390, Screen.Width);
        Assert.Equal(844, Screen.Height);
        Assert.Equal(new Rect(0, 0, 390, 844), Screen.SafeArea);
        Application.Clipboard = "Сверху";
        Assert.Equal("Сверху", Application.Clipboard);
        Assert.False(string.IsNullOrEmpty(Application.Version));
        Assert.True(Application.IsHeadless);
        g.Backend.SetScreenSize(1080, 2400);
        g.Backend.SafeArea = new Rect(0, 60, 1080, 2280);
        // The new size and safe area are read only after a frame, so the test asks no more than
        // that Screen has caught up with the backend by then.
        g.Host.RunFrame(0);
        Assert.Equal(new Rect(0, 60, 1080, 2280), Screen.SafeArea);
    }

    /// <summary>
    /// Records the shutdown callbacks in order and lets the test act from Start, when the loop is
    /// already running.
    /// </summary>
    sealed class QuitRecorder : Behaviour
    {
        public readonly List<string> Steps = new();
        public Action? OnStart;
        readonly System.Diagnostics.Stopwatch running = System.Diagnostics.Stopwatch.StartNew();
        protected override void Start() => OnStart?.Invoke();
        protected override void Update()
        {
            // a bound, so a signal that never arrives fails the test instead of hanging it; generous, because the
            // signal's handler runs on the thread pool, which parallel tests can keep busy for a while
            if (running.Elapsed > TimeSpan.FromSeconds(30)) Application.Quit(99);
        }
        protected override void OnApplicationQuit() => Steps.Add("quit");
        protected override void OnDestroy() => Steps.Add("destroy");
    }

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);

    [LinuxFact]
    public void SigtermEndsTheRunningLoopWithTheQuitAndDestructionSteps()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-signal-" + Guid.NewGuid().ToString("N"));
        var backend = new HeadlessBackend { RealTime = true };
        using var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false });
        host.Clock.TargetFrameRate = 1000;
        var recorder = new GameObject("Server").AddComponent<QuitRecorder>();
        // kill returns 0 when the signal was sent; 15 is SIGTERM.
        recorder.OnStart = () => Assert.Equal(0, Kill(Environment.ProcessId, 15));
        int code = host.Run();
        // 143 is 128 + 15, the usual exit code for a process ended by SIGTERM. The time limit in
        // Update would give 99 instead.
        Assert.Equal(143, code);
        Assert.Equal(new[] { "quit", "destroy" }, recorder.Steps);
        Assert.True(host.IsShutDown);
        Directory.Delete(data, true);
    }
}

/// <summary>
/// A Fact for Linux only: xunit reports a test as skipped when Skip is not null, so elsewhere the
/// test body, and with it the libc call, is not run.
/// </summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "Sends a POSIX signal to the test process (Linux only).";
    }
}
