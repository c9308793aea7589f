using System.Globalization;
using System.Net;
using Npgsql;

namespace Orbisdale.Cluster;

/// <summary>What the operator's environment asks of a silo.</summary>
/// <param name="Database">Npgsql connection string of the membership table and grain storage; null: localhost
/// clustering and memory storage, for one silo on its own.</param>
public sealed record ClusterSettings(string? Database, int SiloPort, int GatewayPort, string ClusterId, IPAddress SiloAddress)
{
    public const string DatabaseVariable = "ORBISDALE_CLUSTER_DB";
    public const string SiloPortVariable = "ORBISDALE_SILO_PORT";
    public const string GatewayPortVariable = "ORBISDALE_GATEWAY_PORT";
    public const string ClusterIdVariable = "ORBISDALE_CLUSTER_ID";
    public const string SiloAddressVariable = "ORBISDALE_SILO_ADDRESS";

    /// <summary>The invariant name Orleans' ADO.NET providers know PostgreSQL by.</summary>
    public const string Invariant = "Npgsql";

    /// <summary>Grain storage keys carry the service id, so every cluster of this game shares one.</summary>
    public const string ServiceId = "orbisdale";

    public static ClusterSettings Default { get; } = new(null, 11111, 30000, "orbisdale", IPAddress.Loopback);

    /// <summary>Where matches are kept, for the log: the database without its password, or memory.</summary>
    public string StorageText
    {
        get
        {
            if (Database is null)
                return "memory (this silo alone)";
            var b = new NpgsqlConnectionStringBuilder(Database);
            return "PostgreSQL " + b.Host + ":" + b.Port.ToString(CultureInfo.InvariantCulture) + "/" + (b.Database ?? "")
                   + (string.IsNullOrEmpty(b.Username) ? "" : " as " + b.Username);
        }
    }

    /// <summary>Never the connection string: it may carry a password.</summary>
    public override string ToString() =>
        "ClusterSettings { Storage = " + StorageText + ", SiloPort = " + SiloPort.ToString(CultureInfo.InvariantCulture)
        + ", GatewayPort = " + GatewayPort.ToString(CultureInfo.InvariantCulture) + ", ClusterId = " + ClusterId
        + ", SiloAddress = " + SiloAddress + " }";

    /// <summary>Reads the settings; false with the error line for the first one that is wrong. Set but empty counts as set.</summary>
    public static bool TryRead(Func<string, string?> environment, out ClusterSettings? settings, out string error)
    {
        ArgumentNullException.ThrowIfNull(environment);
        settings = null;
        var d = Default;
        string? database = environment(DatabaseVariable);
        if (database is not null)
        {
            string? host;
            try
            {
                host = new NpgsqlConnectionStringBuilder(database).Host;
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
            {
                // The text may hold a password: only the kind of fault is told.
                error = "Invalid " + DatabaseVariable + " (an Npgsql connection string such as Host=db;Database=orbisdale;Username=orbisdale;Password=…): " + e.GetType().Name;
                return false;
            }
            if (string.IsNullOrWhiteSpace(host))
            {
                error = "Invalid " + DatabaseVariable + " (the connection string names no Host)";
                return false;
            }
        }
        if (!TryPort(environment, SiloPortVariable, d.SiloPort, out int siloPort, out error)
            || !TryPort(environment, GatewayPortVariable, d.GatewayPort, out int gatewayPort, out error))
            return false;
        if (siloPort == gatewayPort)
        {
            error = "Invalid " + GatewayPortVariable + " (it must differ from " + SiloPortVariable + ")";
            return false;
        }
        string clusterId = environment(ClusterIdVariable) ?? d.ClusterId;
        if (clusterId.Length == 0 || clusterId.Length > 100 || !clusterId.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.'))
        {
            error = "Invalid " + ClusterIdVariable + " (letters, digits, '-', '_' and '.', up to 100)";
            return false;
        }
        var address = d.SiloAddress;
        if (environment(SiloAddressVariable) is { } addressText)
        {
            if (!IPAddress.TryParse(addressText, out var parsed) || parsed.Equals(IPAddress.Any) || parsed.Equals(IPAddress.IPv6Any))
            {
                error = "Invalid " + SiloAddressVariable + " (the IP address other silos reach this one at)";
                return false;
            }
            address = parsed;
        }
        settings = new ClusterSettings(database, siloPort, gatewayPort, clusterId, address);
        error = "";
        return true;
    }

    static bool TryPort(Func<string, string?> environment, string variable, int fallback, out int port, out string error)
    {
        error = "";
        var text = environment(variable);
        if (text is null)
        {
            port = fallback;
            return true;
        }
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536)
            return true;
        error = "Invalid " + variable + " (a port in 1..65535)";
        return false;
    }
}
