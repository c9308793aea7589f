/*
 * Plays one online match between a game in a real window and a headless second game, through the
 * balancer of a cluster started for the test, and kills the process holding the match during the
 * second shot. The cluster script is run as a child process, and its status text yields the pids
 * and metrics addresses used to find that process and later to check the survivors. Both games
 * advance only when the test steps their frames, so the waits step them in turn while real time
 * passes for the network. The cluster is stopped in a finally block, whether or not the match
 * succeeds.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Text.RegularExpressions;
using Orbisdale.Game;
using Orbisdale.Testing;
using Orbisdale.Tests.Hud;
using static Orbisdale.Tests.Hud.HudWindow;

namespace Orbisdale.Tests;

/// <summary>Runs with ORBISDALE_CLUSTER_TESTS=1 and a display: it starts the local cluster of scripts/cluster
/// (PostgreSQL, three silos, HAProxy, on their default ports) and stops it again.</summary>
public sealed class ClusterWindowFactAttribute : FactAttribute
{
    public const string Variable = "ORBISDALE_CLUSTER_TESTS";

    /// <summary>
    /// A non-null Skip makes xUnit skip the test and show the text as the reason. The variable is
    /// checked first and only the exact value "1" passes; after that the window gate decides, and
    /// its null lets the test run.
    /// </summary>
    public ClusterWindowFactAttribute() =>
        Skip = Environment.GetEnvironmentVariable(Variable) != "1"
            ? "Starts scripts/cluster (PostgreSQL, three silos, HAProxy): set " + Variable + "=1 to run it"
            : WindowTestGate.SkipReason;
}

/// <summary>
/// xUnit runs the classes of one collection one after another, so this window is never open beside
/// that of another class in "Window".
/// </summary>
[Collection("Window")]
public sealed class ClusterWindowTests
{
    const string Balancer = "127.0.0.1:7777";

    static string Script()
    {
        // Climbs from the build output folder to the first folder holding the solution file, so
        // the result does not depend on the current directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Orbisdale.sln")))
                return Path.Combine(dir.FullName, "scripts", "cluster");
        throw new InvalidOperationException("Orbisdale.sln not found above " + AppContext.BaseDirectory);
    }

    static (int Code, string Output) Cluster(params string[] args)
    {
        // Redirecting the streams requires UseShellExecute to be false.
        var info = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Script());
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Both reads start before the wait: a script that filled an unread pipe would block on its
        // next write and run into the timeout.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            // Passing true kills the child processes too, so nothing bash started as a descendant
            // is left running.
            p.Kill(true);
            throw new Xunit.Sdk.XunitException("scripts/cluster " + string.Join(' ', args) + " did not finish within 5 minutes");
        }
        // Result waits for both streams to end. Errors follow the whole of the standard output and
        // are not interleaved with it.
        return (p.ExitCode, output.Result + errors.Result);
    }

    /// <summary>The silos as the script's status names them: pid and metrics address.</summary>
    static List<(int Pid, string Metrics)> Silos(string status) =>
        Regex.Matches(status, @"silo \d+: [^\n]*\(pid (\d+); [^\n]*metrics (http://[0-9.:]+/metrics)\)")
            .Select(m => (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value)).ToList();

    static double Metric(HttpClient http, string url, string name)
    {
        var text = http.GetStringAsync(url).GetAwaiter().GetResult();
        // Matches a sample without labels that fills its line, so "orbisdale_silo_matches 1" gives
        // 1. A metric that is absent from the page counts as 0.
        var m = Regex.Match(text, "^" + name + @" ([0-9.eE+-]+)$", RegexOptions.Multiline);
        return m.Success ? double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) : 0;
    }

    static string State(string name, OrbisdaleGame g) =>
        name + ": " + g.UiOnlineState + ", moving " + g.UiMoving + ", status \"" + g.UiStatus + "\", server tick "
        + g.OnlineServerSnapshot?.Tick + " phase " + g.OnlineServerSnapshot?.Phase + " last event " + g.OnlineServerSnapshot?.LastEvent;

    /// <summary>
    /// The condition is tested before the first step, so one that already holds runs no frames. The
    /// limit is wall-clock time, not a frame count, and the state text is built only on failure.
    /// </summary>
    static void Until(Func<bool> condition, string what, double seconds, HudWindow window, GameHarness other, Func<string>? state = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException(what + ": not reached within " + seconds + " s" + (state is null ? "" : "; " + state()));
            window.Frames(1);
            other.Frames(1);
            Thread.Sleep(1);
        }
    }

    /// <summary>A player in the real window creates a match through the balancer from the online menu, a second game
    /// joins with its code, and they play the rack to its end; after the second shot is struck the node holding the
    /// match is killed, and both games take their seats back through the balancer and finish on the other nodes.</summary>
    [ClusterWindowFact]
    public void Through_the_balancer_a_game_window_plays_a_match_that_outlives_the_node_holding_it()
    {
        var started = Cluster("start", "3");
        Assert.True(started.Code == 0, started.Output);
        try
        {
            // Read while all three silos live. The killed one no longer answers on its metrics
            // address, so the final sum of reactivations leaves it out.
            var silos = Silos(Cluster("status").Output);
            Assert.Equal(3, silos.Count);
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };

            using var window = new HudWindow("cluster-online", 1280, 720);
            var game = window.StartGame();
            var hud = game.MobileHud!;
            Assert.True(game.UiSetOnlineAddress(Balancer));
            using var other = new GameHarness();
            Assert.True(other.Game.UiSetOnlineAddress(Balancer));

            Press(hud, "Play");
            window.Frames(2);
            Press(hud, "Choose online");
            window.Frames(2);
            Press(hud, "Create online match");
            // The join code is read only after the window's game reports Waiting, since the second
            // game needs it to join.
            Until(() => game.UiOnlineState == OnlineState.Waiting, "the match is created", 20, window, other);
            other.Game.UiOnlineJoin(null, game.UiOnlineJoinCode);
            Until(() => game.UiOnlineState == OnlineState.Playing && other.Game.UiOnlineState == OnlineState.Playing,
                "both seats are taken", 20, window, other);
            if (game.UiOpeningPending)
                Press(hud, "Begin match");
            window.Frames(5);
            window.Capture("cluster-online-live");

            // The node that holds the match: the one whose grains count it.
            var holder = silos.Single(s => Metric(http, s.Metrics, "orbisdale_silo_matches") >= 1);
            int shots = 0;
            bool killed = false;
            // The bound of 200 counts placements as well as shots, so a match that never finishes
            // still ends the loop and fails below.
            for (int turn = 0; turn < 200 && !(game.UiFinished && other.Game.UiFinished); turn++)
            {
                // Being still is not enough: one table may not have taken over the last result
                // yet, so both must also name the same player before a mover is picked.
                Until(() => (game.UiFinished && other.Game.UiFinished)
                            || (OnlineMatchTests.Still(game) && OnlineMatchTests.Still(other.Game)
                                && (game.UiCanAct || other.Game.UiCanAct) && game.Rules.Player == other.Game.Rules.Player),
                    "a player may act", 60, window, other);
                if (game.UiFinished && other.Game.UiFinished)
                    break;
                var mover = game.UiCanAct ? game : other.Game;
                // Read before the turn is played, because playing it can end the placing state.
                bool placing = mover.UiPlacing;
                Assert.True(OnlineMatchTests.PlayTurn(mover), "the seat to play acts");
                if (placing)
                {
                    Until(() => !mover.UiPlacing || mover.UiFinished, "the placement is taken", 20, window, other);
                    // A placement is not a shot. Skipping the rest keeps the count to strokes, so
                    // the kill falls during a moving shot.
                    continue;
                }
                shots++;
                if (shots == 2 && !killed)
                {
                    // Mid-shot, as a machine dies: no warning, nothing written after the command.
                    window.Frames(10);
                    Process.GetProcessById(holder.Pid).Kill();
                    killed = true;
                }
                // Equal last events show that both games hold the server's result of the same
                // point in the match. After the kill, the 60 seconds also have to cover
                // reconnecting.
                Until(() => game.UiFinished && other.Game.UiFinished || (OnlineMatchTests.Still(game) && OnlineMatchTests.Still(other.Game)
                            && game.OnlineServerSnapshot!.LastEvent == other.Game.OnlineServerSnapshot!.LastEvent),
                    "the shot settles on both tables (shot " + shots + (killed ? ", after the kill" : "") + ")", 60, window, other,
                    () => State("window", game) + "; " + State("other", other.Game));
                // Checked after every shot, so a table that drifts from the server fails at that
                // shot and not at the end of the rack.
                OnlineMatchTests.AssertTableIsTheServers(game);
                OnlineMatchTests.AssertTableIsTheServers(other.Game);
            }

            // A rack that ended in fewer than two shots would never have reached the kill and
            // would prove nothing, so it fails here.
            Assert.True(killed, "the rack took " + shots + " shots");
            Assert.True(game.UiFinished && other.Game.UiFinished, "shots: " + shots);
            Assert.Equal(game.Rules.Winner, other.Game.Rules.Winner);
            Assert.Equal(0, game.OnlineDisagreements + other.Game.OnlineDisagreements);
            window.Frames(5);
            window.Capture("cluster-online-result");
            // A live node rebuilt the match from storage.
            Assert.True(silos.Where(s => s != holder).Sum(s => Metric(http, s.Metrics, "orbisdale_match_reactivations_total")) >= 1);
        }
        finally
        {
            var stopped = Cluster("stop");
            Assert.True(stopped.Code == 0, stopped.Output);
        }
    }
}
