using System.Net;
using Orbisdale.Engine;
using Orbisdale.Engine.Services;
using Orbisdale.Game;
using Orbisdale.Net;

namespace Orbisdale.Net;

/// <summary>Owns the dedicated match server for the life of the process.</summary>
public sealed class MatchServerBootstrap : Behaviour
{
    public const string BindVariable = "ORBISDALE_BIND";
    public const string PortVariable = "ORBISDALE_PORT";
    public const int InvalidConfigurationExitCode = 2;
    public const int StartFailedExitCode = 3;

    /// <summary>Where the environment is read from; tests swap it.</summary>
    internal static Func<string, string?> Environment { get; set; } = System.Environment.GetEnvironmentVariable;

    MatchWireServer? server;

    public int? Port => server?.Port;

    /// <summary>Start-up hook: only with the server flag does this process host matches.</summary>
    public static void Launch()
    {
        if (!OrbisdaleGame.IsServerProcess(Application.CommandLineArgs))
            return;
        var host = new GameObject("Orbisdale Dedicated Server") { DontDestroyOnLoad = true };
        host.AddComponent<MatchServerBootstrap>();
    }

    /// <summary>Reads the bind address and port; false for text that is not an address or a port in 1..65535.</summary>
    public static bool TryReadConfiguration(Func<string, string?> environment, out string bindText, out IPAddress? address, out int port)
    {
        bindText = environment(BindVariable) ?? "127.0.0.1";
        string portText = environment(PortVariable) ?? "7777";
        port = 0;
        if (!IPAddress.TryParse(bindText, out address)
            || !int.TryParse(portText, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out port)
            || port <= 0 || port >= 65536)
        {
            address = null;
            return false;
        }
        return true;
    }

    protected override void Awake()
    {
        Application.RunInBackground = true;
        if (!TryReadConfiguration(Environment, out var bindText, out var address, out var port))
        {
            Log.Error("Invalid ORBISDALE_BIND or ORBISDALE_PORT");
            Application.Quit(InvalidConfigurationExitCode);
            return;
        }
        try
        {
            server = new MatchWireServer();
            server.Start(address, port);
            Log.Info("Orbisdale dedicated match server listening on " + bindText + ":" + port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "Match server failed to start");
            Application.Quit(StartFailedExitCode);
        }
    }

    protected override void OnDestroy()
    {
        if (server is null)
            return;
        bool wasListening = server.Port != 0;
        server.Dispose();
        server = null;
        // The operator's Ctrl+C or SIGTERM ends here: say so, so a silent exit is never mistaken for a hang.
        if (wasListening)
            Log.Info("Orbisdale dedicated match server stopped");
    }
}
