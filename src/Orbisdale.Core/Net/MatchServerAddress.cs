using System.Globalization;
using System.Text;
using Orbisdale.Storage;

namespace Orbisdale.Net;

/// <summary>
/// A match server's address as a player types it: host:port in the clear, tls://host:port over TLS, an IPv6 host in
/// brackets.
/// </summary>
public readonly record struct MatchServerAddress(string Host, int Port, bool Tls = false)
{
    public const string FileName = "server-address.txt";
    public const string TlsScheme = "tls://";
    public static readonly MatchServerAddress Default = new("127.0.0.1", 7777);
    const int MaxFileBytes = 1024;

    /// <summary>Reads [tls://]host:port; false for anything else (no host, a host with spaces, a port outside 1..65535).</summary>
    public static bool TryParse(string? text, out MatchServerAddress address)
    {
        address = default;
        text = text?.Trim();
        if (string.IsNullOrEmpty(text) || text.Length > 300)
            return false;
        bool tls = text.StartsWith(TlsScheme, StringComparison.OrdinalIgnoreCase);
        if (tls)
            text = text[TlsScheme.Length..];
        if (text.Length == 0)
            return false;
        string host, port;
        if (text[0] == '[')
        {
            int close = text.IndexOf(']');
            if (close < 2 || close + 1 >= text.Length || text[close + 1] != ':')
                return false;
            host = text[1..close];
            port = text[(close + 2)..];
        }
        else
        {
            int colon = text.LastIndexOf(':');
            if (colon <= 0 || text.IndexOf(':') != colon)
                return false;
            host = text[..colon];
            port = text[(colon + 1)..];
        }
        foreach (char c in host)
            if (char.IsWhiteSpace(c) || char.IsControl(c) || c is '/' or '\\' or '@' or '[' or ']')
                return false;
        if (port.Length is 0 or > 5 || !port.All(char.IsAsciiDigit)
            || !int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int number) || number is < 1 or > 65535)
            return false;
        address = new MatchServerAddress(host, number, tls);
        return true;
    }

    public override string ToString() => (Tls ? TlsScheme : "")
        + (Host.Contains(':') ? "[" + Host + "]" : Host) + ":" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The address kept in <paramref name="folder"/>, or none when there is none or it does not read as one.</summary>
    public static MatchServerAddress? Load(string folder)
    {
        try
        {
            var path = Path.Combine(folder, FileName);
            if (!File.Exists(path) || DataFile.ReportedLength(path) == 0)
                return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
            var text = Encoding.UTF8.GetString(DataFile.ReadAll(stream, MaxFileBytes));
            return TryParse(text, out var address) ? address : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>Keeps the address in <paramref name="folder"/>, whole or not at all; false when it cannot be written.</summary>
    public bool Save(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            DataFile.WriteReplacing(Path.Combine(folder, FileName), Encoding.UTF8.GetBytes(ToString() + "\n"));
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
