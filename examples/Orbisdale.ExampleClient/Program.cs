using System.Globalization;
using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Match;
using Orbisdale.Net;
using Orbisdale.Physics;

// Two clients play one Classic rack against each other on a running match server,
// each choosing its shots with the computer opponent's planner.
string host = args.Length > 0 ? args[0] : "127.0.0.1";
int port = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture)
    : int.Parse(Environment.GetEnvironmentVariable("ORBISDALE_PORT") ?? "7777", CultureInfo.InvariantCulture);

using var first = new MatchWireClient(host, port);
var created = first.CreateMatch();
if (created.status != "ok")
{
    Console.Error.WriteLine($"create refused: {created.status} {created.message}");
    return 1;
}
using var second = new MatchWireClient(host, port);
var joined = second.JoinMatch(created.joinCode);
if (joined.status != "ok")
{
    Console.Error.WriteLine($"join refused: {joined.status} {joined.message}");
    return 1;
}
Console.WriteLine($"match {created.matchId}, join code {created.joinCode}");

var seats = new[] { first, second };
long seen = 0;
int shots = 0;
var snapshot = first.Poll(0).snapshot;
while (snapshot.Phase != MatchPhase.Finished && snapshot.Phase != MatchPhase.Faulted)
{
    // The seat that waits polls too: the server closes a connection that is silent for 15 s.
    seats[1 - snapshot.Player].Poll(seen);
    var poll = seats[snapshot.Player].Poll(seen);
    foreach (var e in poll.events)
    {
        seen = e.Number;
        if (e.Kind == MatchEventKind.BallPocketed)
            Console.WriteLine($"  seat {e.Player}: ball {e.Ball} in pocket {e.Pocket + 1}");
    }
    if (poll.eventGap)
        seen = poll.snapshot.LastEvent;
    snapshot = poll.snapshot;

    var table = TableOf(snapshot);
    var rules = new CompetitiveRules();
    rules.ApplySnapshot(snapshot);
    var player = seats[snapshot.Player];
    if (snapshot.Phase == MatchPhase.BallInHand)
    {
        var spot = BotShotPlanner.TryPlaceCue(table, rules, out var p) ? p : new Vector2(-0.56f, 0f);
        player.Submit(new MatchCommand(MatchCommandKind.PlaceCue, default, default, spot, 0f, 0f));
    }
    else if (snapshot.Phase == MatchPhase.Aiming)
    {
        var aim = BotShotPlanner.TryPlan(table, rules, BotDifficulty.Regular, out var plan) ? plan.Direction : Vector2.UnitX;
        float speed = snapshot.Break ? 3.8f : plan.Strength > 0f ? plan.Strength : Math.Clamp(plan.Score * 1.25f, 1.3f, 3.2f);
        var answer = player.Submit(new MatchCommand(MatchCommandKind.Shoot, aim, default, default, PoolSimulation.PowerForShotSpeed(speed), 0f));
        if (answer.status == "ok" && answer.commandResult == MatchCommandResult.Accepted)
            Console.WriteLine($"shot {++shots} by seat {snapshot.Player}: {snapshot.Message}");
    }
    else
    {
        Thread.Sleep(100); // the balls roll at the server's pace
    }
}

Console.WriteLine(snapshot.Phase == MatchPhase.Finished
    ? $"rack over after {shots} shots: {snapshot.Points[0]} : {snapshot.Points[1]}, {snapshot.Message}"
    : "the match faulted on the server");
return snapshot.Phase == MatchPhase.Finished ? 0 : 1;

static PoolSimulation TableOf(MatchSnapshot snapshot)
{
    var sim = new PoolSimulation();
    foreach (var b in snapshot.Balls)
        sim.Balls.Add(new PoolSimulation.Ball { Number = b.Number, Position = b.Position, Velocity = b.Velocity, Height = b.Height, InPlay = b.InPlay });
    return sim;
}
