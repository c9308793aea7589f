/*
 * Turns the command line into one record of a server address, a join code and a replay path, each
 * null when not given. TryParse walks the arguments once and stops at the first it cannot accept,
 * leaving the reason in its error text; ValidCode is its check for join codes.
 */
using Orbisdale.Net;

namespace Orbisdale.Game;

/// <summary>The game's own command line: an address to preselect, an invitation to join, a playtest log to replay.</summary>
public sealed record OnlineArguments(MatchServerAddress? Server, string? JoinCode, string? ReplayPath = null)
{
    public const string Usage = "usage: Orbisdale [--server [tls://]HOST:PORT] [--join CODE] [--replay LOG.jsonl]   (or: Orbisdale -orbisdale-server)";

    public static readonly OnlineArguments None = new(null, null);

    /// <summary>Reads the arguments after the program's name; false with the reason for anything it does not know.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out OnlineArguments parsed, out string error)
    {
        // Set before the loop so that an early return hands back None, not the options read so
        // far.
        parsed = None;
        error = "";
        MatchServerAddress? server = null;
        string? code = null;
        string? replay = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                // Accepted and skipped: it leaves no trace in the record.
                case OrbisdaleGame.ServerFlag:
                    continue;
                case "--server":
                    if (i + 1 >= args.Count || !MatchServerAddress.TryParse(args[i + 1], out var address))
                    {
                        error = "--server needs HOST:PORT or tls://HOST:PORT";
                        return false;
                    }
                    server = address;
                    // Steps over the value, or the next pass would reject it as an unknown
                    // argument. A repeated option overwrites the earlier value.
                    i++;
                    continue;
                case "--join":
                    // Hyphens fail ValidCode, so "--join --server" is refused rather than taking
                    // the option as a code.
                    if (i + 1 >= args.Count || !ValidCode(args[i + 1]))
                    {
                        error = "--join needs the match's code";
                        return false;
                    }
                    code = args[i + 1];
                    i++;
                    continue;
                case "--replay":
                    if (i + 1 >= args.Count || args[i + 1].Length == 0)
                    {
                        error = "--replay needs the path of a playtest log";
                        return false;
                    }
                    // Existence is checked while parsing, so a mistyped path is reported like any
                    // other bad argument; the log's contents are not read here.
                    if (!File.Exists(args[i + 1]))
                    {
                        error = "no playtest log at " + args[i + 1];
                        return false;
                    }
                    replay = args[i + 1];
                    i++;
                    continue;
                default:
                    error = "unknown argument: " + a;
                    return false;
            }
        }
        parsed = new OnlineArguments(server, code, replay);
        return true;
    }

    /// <summary>A join code as the server hands them out: letters and digits, at most 64.</summary>
    public static bool ValidCode(string? code) =>
        !string.IsNullOrEmpty(code) && code.Length <= 64 && code.All(char.IsAsciiLetterOrDigit);
}
