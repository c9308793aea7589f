/*
 * Chooses what the process does and turns the outcome into an exit code. Main offers the arguments
 * to the tournament, report and probe commands first, and each of these returns its own code
 * without a host being made. Otherwise it picks a headless or windowed backend, has CreateHost
 * wrap it and add the start-up hooks, and runs the host until it ends.
 */
using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Game;
using Orbisdale.Net;

namespace Orbisdale;

public static class Program
{
    public static int Main(string[] args)
    {
        if (Tools.TournamentCommand.IsTournament(args))
            return Tools.TournamentCommand.Run(args, Console.Out, Console.Error);
        if (Report.ReportCommand.IsReport(args))
            return Report.ReportCommand.Run(args, Console.Out, Console.Error);
        if (ServerProbe.IsProbe(args))
            return ServerProbe.Run(Environment.GetEnvironmentVariable, Console.Out);
        // Element 0 is the program path, as in Environment.GetCommandLineArgs, so the real
        // arguments start at index 1.
        var commandLine = new[] { Environment.ProcessPath ?? "Orbisdale" }.Concat(args).ToArray();
        bool server = OrbisdaleGame.IsServerProcess(args);
        // Set before the host is created, so that core messages logged during start-up reach Log
        // as well.
        CoreLog.Sink = ForwardCoreLog;

        IPlatformBackend backend;
        if (server)
        {
            // The server needs no display: a headless loop paced in real time keeps the scene alive.
            backend = new HeadlessBackend { RealTime = true };
        }
        else
        {
            if (!RaylibBackend.DisplayAvailable)
            {
                Console.Error.WriteLine("Orbisdale needs a display to open its window (set DISPLAY, or run under xvfb-run). Start with -orbisdale-server for the match server.");
                return 1;
            }
            // The parsed value is discarded: the call only checks the arguments before a window
            // backend is made. Code 2 tells bad arguments from the 1 of a failed start.
            if (!OnlineArguments.TryParse(args, out _, out var error))
            {
                Console.Error.WriteLine("Orbisdale: " + error);
                Console.Error.WriteLine(OnlineArguments.Usage);
                return 2;
            }
            backend = new RaylibBackend(new RaylibWindowOptions { Title = "Orbisdale", RememberPlacement = true });
        }

        using var host = CreateHost(backend, commandLine);
        // CreateHost has already printed the reason and disposed the backend, and a using
        // declaration accepts null.
        if (host == null)
            return 1;
        int code = host.Run();
        // A stop signal is how an operator ends the server: it is disposed with its scene object, a normal end.
        if (server && code is 129 or 130 or 143)
            return 0;
        return code;
    }

    static GameHost? CreateHost(IPlatformBackend backend, string[] commandLine)
    {
        try
        {
            var host = new GameHost(backend, new GameHostOptions { CommandLineArgs = commandLine });
            Records.PlaytestPlatform.Current = DesktopPlatform.Create(host.Version);
            InstallStartupHooks(host);
            return host;
        }
        catch (InvalidOperationException ex)
        {
            Console.Error.WriteLine("Orbisdale could not start: " + ex.Message);
            // No host is returned for Main to dispose, so the backend is released here.
            backend.Dispose();
            return null;
        }
    }

    /// <summary>The two start-up hooks: one process is either the game or the match server.</summary>
    public static void InstallStartupHooks(GameHost host)
    {
        host.AddStartupHook(OrbisdaleGame.StartGame);
        host.AddStartupHook(MatchServerBootstrap.Launch);
    }

    static void ForwardCoreLog(CoreLogLevel level, string message, Exception? exception)
    {
        switch (level)
        {
            case CoreLogLevel.Information: Log.Info(message); break;
            case CoreLogLevel.Warning: Log.Warning(message); break;
            case CoreLogLevel.Error: Log.Error(message); break;
            // A level not listed above keeps its exception if it has one.
            default:
                if (exception != null) Log.Exception(exception, message);
                else Log.Error(message);
                break;
        }
    }
}
