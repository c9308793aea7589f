using System.Globalization;
using System.Net.Sockets;

namespace Orbisdale.Net;

/// <summary>
/// A container's health check: one "poll" with no match to the server on this machine, healthy when it answers
/// "not_found". It speaks TLS when the server's certificate variables are set, and checks no certificate, since it
/// only ever talks to itself on loopback.
/// </summary>
public static class ServerProbe
{
    public const string Flag = "-orbisdale-probe";
    public const int Healthy = 0;
    public const int Unhealthy = 1;
    const int TimeoutMilliseconds = 5000;

    public static bool IsProbe(IReadOnlyList<string> args) => args.Any(a => a == Flag);

    /// <summary>Probes 127.0.0.1 at ORBISDALE_PORT (7777 by default); writes one line saying what it found.</summary>
    public static int Run(Func<string, string?> environment, TextWriter output)
    {
        var portText = environment(MatchServerBootstrap.PortVariable) ?? "7777";
        if (!int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out int port) || port is < 1 or > 65535)
        {
            output.WriteLine("probe: Invalid " + MatchServerBootstrap.PortVariable);
            return Unhealthy;
        }
        bool tls = environment(MatchServerBootstrap.CertificateVariable) != null;
        try
        {
            using var client = new MatchWireClient("127.0.0.1", port, TimeoutMilliseconds, tls ? MatchWireTls.LoopbackProbe : null);
            var answer = client.Send(new MatchWireRequest { type = "poll" });
            if (answer.status == "not_found")
            {
                output.WriteLine("probe: healthy, 127.0.0.1:" + port + (tls ? " (TLS)" : ""));
                return Healthy;
            }
            output.WriteLine("probe: unexpected answer " + answer.status + " from 127.0.0.1:" + port);
        }
        catch (Exception e) when (e is IOException or SocketException or InvalidDataException or MatchWireTlsException)
        {
            output.WriteLine("probe: no answer from 127.0.0.1:" + port + (tls ? " (TLS)" : "") + ": " + e.Message);
        }
        return Unhealthy;
    }
}
