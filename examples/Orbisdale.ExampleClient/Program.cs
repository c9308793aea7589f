/*
 * Connects two clients to one match server, plays a rack to its end and reports the outcome as an
 * exit code: 0 for a finished rack, 1 for a failed, refused or faulted match, 2 for bad arguments
 * or a bad pin. The top-level code settles address and TLS, then PlayOneRack creates the match on
 * one connection, joins it from the other and repeats poll, plan and submit until the phase is
 * Finished or Faulted. For each decision TableOf rebuilds a local table from the latest snapshot,
 * so the planner works on a copy and the server alone decides what happened.
 */
using System.Globalization;
using System.Net.Sockets;
using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Match;
using Orbisdale.Net;
using Orbisdale.Physics;

// Two clients play one Classic rack against each other on a running match server,
// each choosing its shots with the computer opponent's planner.
//   usage: Orbisdale.ExampleClient [host] [port]    (defaults 127.0.0.1 and $ORBISDALE_PORT or 7777)
//          Orbisdale.ExampleClient tls://host:port  (TLS; also with ORBISDALE_TLS=1; ORBISDALE_TLS_PIN pins the certificate)
const string Usage = "usage: Orbisdale.ExampleClient [host] [port] | [tls://]host:port   (port 1..65535; defaults 127.0.0.1 7777)";
string host;
int port;
bool addressTls = false;
// A lone argument that does not parse as an address is not an error yet: the else branch takes it
// as a host name and refuses it if it contains "://".
if (args.Length == 1 && MatchServerAddress.TryParse(args[0], out var address))
    (host, port, addressTls) = address;
else
{
    host = args.Length > 0 ? args[0] : "127.0.0.1";
    string portText = args.Length > 1 ? args[1] : Environment.GetEnvironmentVariable("ORBISDALE_PORT") ?? "7777";
    // NumberStyles.None admits digits only, so "+7777" or " 7777" is refused. A port taken from
    // ORBISDALE_PORT passes the same test, so a bad variable also ends in the usage text.
    if (args.Length > 2 || host.Contains("://") || !int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
    {
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
// An empty variable counts as unset. A malformed pin stops the program here, before any connection
// is opened.
if (Environment.GetEnvironmentVariable(MatchWireTls.PinVariable) is { Length: > 0 } pinText && !MatchWireTls.TryParsePin(pinText, out _))
{
    Console.Error.WriteLine($"Invalid {MatchWireTls.PinVariable}: the SHA-256 fingerprint of the server certificate, 64 hex digits");
    return 2;
}
var tls = MatchWireTls.FromSettings(addressTls, Environment.GetEnvironmentVariable, out _);
string where = new MatchServerAddress(host, port, tls != null).ToString();

try
{
    return PlayOneRack(host, port, tls);
}
catch (MatchWireTlsException e)
{
    Console.Error.WriteLine($"No TLS session with {where}: {e.Message}");
    if (e.Failure == MatchWireTlsFailure.Handshake)
        Console.Error.WriteLine("  Is it a TLS server? A server without a certificate speaks in the clear: drop tls:// and ORBISDALE_TLS.");
    else
        Console.Error.WriteLine($"  For a self-signed server, set {MatchWireTls.PinVariable} to its fingerprint (openssl x509 -noout -fingerprint -sha256 -in cert.pem).");
    return 1;
}
catch (SocketException e) when (e.SocketErrorCode is SocketError.ConnectionRefused or SocketError.HostNotFound
                                    or SocketError.TryAgain or SocketError.NoData)
{
    // The filter takes only a refused connection or a name that did not resolve; other socket
    // errors fall through to the next handler.
    Console.Error.WriteLine($"No match server at {where} ({e.Message}). Start one first:");
    Console.Error.WriteLine("  dotnet run -c Release --project src/Orbisdale -- -orbisdale-server");
    return 1;
}
catch (Exception e) when (e is IOException or SocketException)
{
    Console.Error.WriteLine($"Lost the match server at {where}: {e.Message}");
    return 1;
}

static int PlayOneRack(string host, int port, MatchWireTls? tls)
{
    using var first = new MatchWireClient(host, port, tls);
    if (first.Encrypted)
        Console.WriteLine(tls!.Pin is null ? "TLS: the server's certificate is trusted" : "TLS: the server's certificate matches the pin");
    var created = first.CreateMatch();
    if (created.status != "ok")
    {
        Console.Error.WriteLine($"create refused: {created.status} {created.message}");
        return 1;
    }
    // Opened only after the create succeeded, since joining needs the code from that reply. Both
    // connections are disposed on every way out.
    using var second = new MatchWireClient(host, port, tls);
    var joined = second.JoinMatch(created.joinCode);
    if (joined.status != "ok")
    {
        Console.Error.WriteLine($"join refused: {joined.status} {joined.message}");
        return 1;
    }
    Console.WriteLine($"match {created.matchId}: seat 0 created it, seat 1 joined with code {created.joinCode}");
    Console.WriteLine("The balls roll at the server's real-time pace, so a rack takes a minute or so.");
    Console.WriteLine("Results are the server's own status lines, in Russian (the game's English table is not part of the protocol).");

    // The index is the seat number: the creator is seat 0 and the joiner seat 1, so
    // seats[snapshot.Player] is the client to move and seats[1 - snapshot.Player] the one waiting.
    var seats = new[] { first, second };
    // Number of the last event handled, handed back with each poll.
    long seen = 0;
    int shots = 0;
    var snapshot = first.Poll(0).snapshot;
    while (snapshot.Phase != MatchPhase.Finished && snapshot.Phase != MatchPhase.Faulted)
    {
        // The seat that waits polls too: the server closes a connection that is silent for 15 s.
        seats[1 - snapshot.Player].Poll(seen);
        // Only this reply is used, so the phase, player and balls below belong to one moment. The
        // waiting seat's reply is dropped, and seen does not move for it.
        var poll = seats[snapshot.Player].Poll(seen);
        snapshot = poll.snapshot;
        foreach (var e in poll.events)
        {
            seen = e.Number;
            if (e.Kind == MatchEventKind.BallPocketed)
                Console.WriteLine($"  ball {e.Ball} in pocket {e.Pocket + 1}");
            else if (e.Kind == MatchEventKind.TurnResolved)
                Console.WriteLine($"  result: {snapshot.Message} (points {snapshot.Points[0]} : {snapshot.Points[1]})");
        }
        // After a gap the mark jumps to the snapshot's last event. Missed events are not printed,
        // but play goes on correctly because decisions rest on the snapshot, not on the events.
        if (poll.eventGap)
            seen = snapshot.LastEvent;
        // This poll may have brought the end of the rack; the loop's own test would come only
        // after another plan had been made.
        if (snapshot.Phase is MatchPhase.Finished or MatchPhase.Faulted)
            break;

        var table = TableOf(snapshot);
        var rules = new CompetitiveRules();
        rules.ApplySnapshot(snapshot);
        var player = seats[snapshot.Player];
        if (snapshot.Phase == MatchPhase.BallInHand)
        {
            // Without a spot from the planner a fixed one is used. A refused placement prints
            // nothing, and the next pass decides again from a new snapshot.
            var spot = BotShotPlanner.TryPlaceCue(table, rules, out var p) ? p : new Vector2(-0.56f, 0f);
            var placed = player.Submit(new MatchCommand(MatchCommandKind.PlaceCue, default, default, spot, 0f, 0f));
            if (placed.status == "ok")
                Console.WriteLine($"seat {snapshot.Player} places the cue ball at ({spot.X:0.00}, {spot.Y:0.00})");
        }
        else if (snapshot.Phase == MatchPhase.Aiming)
        {
            // When no plan exists, plan is left at its default, so the shot goes along +X and the
            // speed below comes out as 1.3 unless it is the break.
            var aim = BotShotPlanner.TryPlan(table, rules, BotDifficulty.Regular, out var plan) ? plan.Direction : Vector2.UnitX;
            // A Strength of 0 means that no look-ahead chose a speed, so it comes from the cost:
            // 1.6 gives 2.0 m/s, 0.8 is raised to 1.3, and a plain hit, at 20 or more, is cut to
            // 3.2.
            float speed = snapshot.Break ? 3.8f : plan.Strength > 0f ? plan.Strength : Math.Clamp(plan.Score * 1.25f, 1.3f, 3.2f);
            var answer = player.Submit(new MatchCommand(MatchCommandKind.Shoot, aim, default, default, PoolSimulation.PowerForShotSpeed(speed), 0f));
            // The request and the command are answered separately, and a shot counts only when
            // both went through.
            if (answer.status == "ok" && answer.commandResult == MatchCommandResult.Accepted)
                Console.WriteLine($"shot {++shots} by seat {snapshot.Player}{(snapshot.Break ? " (the break)" : "")}, {speed:0.0} m/s");
            else
                Console.WriteLine($"seat {snapshot.Player}: shot refused ({answer.status}, {answer.commandResult})");
        }
        else
        {
            Thread.Sleep(100); // the balls are rolling
        }
    }

    Console.WriteLine(snapshot.Phase == MatchPhase.Finished
        ? $"rack over after {shots} shots: {snapshot.Points[0]} : {snapshot.Points[1]}, " +
          (snapshot.Draw ? "a draw" : $"seat {snapshot.Winner} wins")
        : "the match faulted on the server");
    return snapshot.Phase == MatchPhase.Finished ? 0 : 1;
}

static PoolSimulation TableOf(MatchSnapshot snapshot)
{
    var sim = new PoolSimulation();
    // The snapshot's order is kept because the geometric plan settles equal costs by table order.
    foreach (var b in snapshot.Balls)
        sim.Balls.Add(new PoolSimulation.Ball { Number = b.Number, Position = b.Position, Velocity = b.Velocity, Height = b.Height, InPlay = b.InPlay });
    return sim;
}
