/*
 * Plays online matches between game instances and a match server, mostly within the test process.
 * The server and its sockets run in real time while the games are advanced by hand, so a test
 * starts an action and then calls Until, which runs frames of the games it is given until the
 * result shows. Pair seats two games, PlayRack lets whichever seat may act take its turn through
 * PlayTurn, and after a shot AssertTableIsTheServers compares each table with the latest server
 * snapshot. Other tests cover refusals, lost links, certificates, self-hosting, invitations and
 * command-line arguments.
 */
using System.Diagnostics;
using System.Net;
using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Game;
using Orbisdale.Match;
using Orbisdale.Net;

namespace Orbisdale.Tests;

/// <summary>Two games on one machine play through a real match server over loopback.</summary>
public sealed class OnlineMatchTests
{
    /// <summary>Ten times the real step rate, so a rack of shots takes seconds; turns get 6 s of real time.</summary>
    static MatchWireServer FastServer()
    {
        var server = new MatchWireServer(new MatchWireServerTimings(StepsPerSecond: 1000), null);
        server.Start(IPAddress.Loopback, 0);
        return server;
    }

    /// <summary>
    /// Shortens the wait for tests that lose a link: a try each 100 ms, for at most 3 s. A test
    /// that needs to see a reconnect succeed must let the server answer again within that window.
    /// </summary>
    static readonly MatchWireLinkOptions QuickRetry = new()
    {
        RetryInterval = TimeSpan.FromMilliseconds(100),
        ReconnectWindow = TimeSpan.FromSeconds(3),
    };

    /// <summary>Frames of every game, with a little real time between them for the sockets, until the condition holds.</summary>
    static void Until(Func<bool> condition, string what, double seconds, params GameHarness[] games)
    {
        // The limit is real time, not game time. The condition is tested before any frame runs, so
        // one that already holds returns at once; a wait for a change therefore needs the old
        // state to be gone first.
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                throw new Xunit.Sdk.XunitException(what + ": not reached within " + seconds + " s");
            // Only the games passed in advance. Leave one out and it neither reads its socket in
            // its frames nor moves its balls, and a condition that depends on it times out.
            foreach (var h in games)
                h.Frames(1);
            Thread.Sleep(1);
        }
    }

    static GameHarness Player(MatchWireServer server)
    {
        // The link options go in before any match is created or joined, so the first link already
        // has them. The caller owns the harness and disposes it.
        var h = new GameHarness();
        h.Game.OnlineLinkOptions = QuickRetry;
        Assert.True(h.Game.UiSetOnlineAddress("127.0.0.1:" + server.Port));
        return h;
    }

    /// <summary>A creates, B joins with A's code; both reach the table.</summary>
    static void Pair(GameHarness a, GameHarness b)
    {
        // Creating only starts the connection: the state is Connecting straight away, and Waiting
        // comes with the server's answer some frames later. The join code can be read only then.
        a.Game.UiOnlineCreate(null);
        Assert.Equal(OnlineState.Connecting, a.Game.UiOnlineState);
        Until(() => a.Game.UiOnlineState == OnlineState.Waiting, "the match is created", 10, a);
        Assert.Matches("^[0-9a-f]{32}$", a.Game.UiOnlineJoinCode);
        b.Game.UiOnlineJoin(null, a.Game.UiOnlineJoinCode);
        Until(() => a.Game.UiOnlineState == OnlineState.Playing && b.Game.UiOnlineState == OnlineState.Playing,
            "both seats are taken", 10, a, b);
        Assert.True(a.Game.UiOnlineMatch && b.Game.UiOnlineMatch);
        // The creator has seat 0 and the joiner seat 1, so each game asks for the name of the
        // other seat.
        Assert.Equal("Соперник", a.Game.UiPlayerName(1));
        Assert.Equal("Соперник", b.Game.UiPlayerName(0));
    }

    /// <summary>The seat to play takes the planner's shot through the player's own calls; false when neither may act.</summary>
    internal static bool PlayTurn(GameHarness h) => PlayTurn(h.Game);

    /// <summary>
    /// Handles one action, a placement or a shot, so a seat with ball in hand needs two calls. Both
    /// go through the calls a player's interface uses, and the game's own checks apply.
    /// </summary>
    internal static bool PlayTurn(OrbisdaleGame game)
    {
        // Placement comes first because the cue ball must be on the table before the planner can
        // work out a shot from it.
        if (game.UiPlacing)
        {
            // The fixed spot serves only when the planner finds no place for the cue ball.
            if (!BotShotPlanner.TryPlaceCue(game.Simulation, game.Rules, out var spot))
                spot = new Vector2(-0.8f, 0.3f);
            game.SetPlacement(spot);
            game.UiPlace();
            return true;
        }
        if (!game.UiReady)
            return false;
        // Without a planned shot the aim is along +X, so the turn still ends in a stroke and the
        // rack cannot stall here. The speed is taken from plan in both cases.
        bool planned = BotShotPlanner.TryPlan(game.Simulation, game.Rules, BotDifficulty.Strong, out var plan);
        game.SetAim(planned ? plan.Direction : Vector2.UnitX);
        game.SetPower(Physics.PoolSimulation.PowerForShotSpeed(OrbisdaleGame.PlannedSpeed(game.Rules.Break, plan)));
        game.UiShoot();
        return true;
    }

    /// <summary>
    /// Compares ball by ball at the same index, so the local list and the snapshot must have the
    /// same length and order. Call it only when the table is at rest and the snapshot belongs to
    /// the same shot; PlayRack waits for both.
    /// </summary>
    internal static void AssertTableIsTheServers(OrbisdaleGame game)
    {
        var server = game.OnlineServerSnapshot;
        Assert.NotNull(server);
        var local = MatchBallState.Of(game.Simulation);
        Assert.Equal(server!.Balls.Length, local.Length);
        for (int i = 0; i < local.Length; i++)
            Assert.True(Bits(local[i]) == Bits(server.Balls[i]), $"ball {local[i].Number}: {local[i]} here, {server.Balls[i]} on the server; here {string.Join(" ", local)} server tick {server.Tick} phase {server.Phase}; state {game.UiOnlineState} seat {game.OnlineSeat}");
    }

    /// <summary>
    /// Compares floats by their bits, with no tolerance. This is stricter than ==: 0f and -0f are
    /// equal as numbers but differ here, so the slightest drift between the two simulations shows.
    /// The seventh item is a constant 0 and decides nothing.
    /// </summary>
    static (int, int, int, int, int, int, int, bool) Bits(MatchBallState b) => (b.Number,
        BitConverter.SingleToInt32Bits(b.Position.X), BitConverter.SingleToInt32Bits(b.Position.Y),
        BitConverter.SingleToInt32Bits(b.Velocity.X), BitConverter.SingleToInt32Bits(b.Velocity.Y),
        BitConverter.SingleToInt32Bits(b.Height), 0, b.InPlay);

    /// <summary>
    /// True when the local balls are at rest and the last snapshot is not of a shot in motion.
    /// Before the first snapshot the pattern meets null and gives false.
    /// </summary>
    internal static bool Still(OrbisdaleGame game) =>
        !game.UiMoving && game.OnlineServerSnapshot is { Phase: not MatchPhase.ShotInMotion };

    /// <summary>Plays the rack out; after every shot both tables are the server's to the bit. Returns the shots played.</summary>
    static int PlayRack(GameHarness a, GameHarness b, Action<int>? afterShot = null)
    {
        int shots = 0;
        // The bound counts passes, and a placement takes a pass of its own, so 200 is more than
        // the number of shots allowed. It keeps a rack that never finishes from looping for ever;
        // the callers then fail on UiFinished.
        for (int turn = 0; turn < 200 && !(a.Game.UiFinished && b.Game.UiFinished); turn++)
        {
            // Both games must be at rest, have a snapshot past tick 0 and agree on whose turn it
            // is. Without the last condition one game could still be on the previous turn, and the
            // wrong seat would be picked as mover.
            Until(() => (a.Game.UiFinished && b.Game.UiFinished)
                        || (Still(a.Game) && Still(b.Game) && (a.Game.UiCanAct || b.Game.UiCanAct)
                            && a.Game.OnlineServerSnapshot!.Tick > 0
                            && a.Game.Rules.Player == b.Game.Rules.Player),
                "a player may act", 30, a, b);
            // The wait also ends when the rack is over, and then there is no seat to move.
            if (a.Game.UiFinished && b.Game.UiFinished)
                break;
            var mover = a.Game.UiCanAct ? a : b;
            // Read before the turn is played, because placing the ball changes UiPlacing.
            bool placing = mover.Game.UiPlacing;
            Assert.True(PlayTurn(mover), "the seat to play acts");
            if (placing)
            {
                Until(() => !mover.Game.UiPlacing || mover.Game.UiFinished, "the placement is taken", 10, a, b);
                // A placement is not a shot: it is not counted and there is no settled table to
                // compare. The next pass finds the seat that may shoot.
                continue;
            }
            // No frame has run since the stroke, so the shooter's table must start moving at once,
            // without waiting for the server.
            Assert.True(mover.Game.UiMoving, "the shot is struck: " + mover.Game.UiStatus);
            shots++;
            // Runs while the balls are still rolling, with the count starting at 1. This is what
            // lets a test break the link in the middle of a shot.
            afterShot?.Invoke(shots);
            // Equal LastEvent values mean that both games have heard of the same outcome. At rest
            // alone is not enough, since the opponent's game may not have started the shot yet.
            Until(() => a.Game.UiFinished && b.Game.UiFinished || (Still(a.Game) && Still(b.Game)
                        && a.Game.OnlineServerSnapshot!.LastEvent == b.Game.OnlineServerSnapshot!.LastEvent),
                "the shot settles on both tables", 30, a, b);
            AssertTableIsTheServers(a.Game);
            AssertTableIsTheServers(b.Game);
        }
        return shots;
    }

    [Fact]
    public void Two_games_play_a_whole_rack_and_every_shot_settles_on_both_tables_exactly_where_the_server_has_it()
    {
        using var server = FastServer();
        using var a = Player(server);
        using var b = Player(server);
        Pair(a, b);

        int shots = PlayRack(a, b);

        Assert.True(a.Game.UiFinished && b.Game.UiFinished);
        Assert.True(shots >= 2, "a rack takes shots: " + shots);
        Assert.Equal(a.Game.Rules.Winner, b.Game.Rules.Winner);
        Assert.Equal(0, a.Game.OnlineDisagreements + b.Game.OnlineDisagreements);
        // One rack gives one set to one of the players, or is a draw, so the three terms add up to
        // 1.
        Assert.Equal(1, a.Game.UiSets(0) + a.Game.UiSets(1) + (a.Game.Rules.Draw ? 1 : 0));

        // The log has the rack as a local Classic rack has it, the opponent under its own id.
        var log = File.ReadAllLines(a.Game.Playtest!.PathOnDevice);
        Assert.Contains(log, l => l.Contains("\"online-opponent\"", StringComparison.Ordinal));
        // The count covers the shots of both seats, so the log of game A must also hold those its
        // opponent played.
        Assert.Equal(shots, log.Count(l => l.Contains("\"type\":\"shot_end\"", StringComparison.Ordinal)));
        Assert.Contains(log, l => l.Contains("\"type\":\"rack_end\"", StringComparison.Ordinal));

        // The match is over: a server that stops now takes nothing away from its result.
        server.Dispose();
        var pause = Stopwatch.StartNew();
        // Until serves as a timer here: frames keep running for half a second, long enough for the
        // games to notice that the server has gone.
        Until(() => pause.Elapsed.TotalSeconds > 0.5, "half a second of frames", 5, a, b);
        Assert.Equal(OnlineState.Playing, a.Game.UiOnlineState);
        // "Связь" opens the status text of a lost connection, so its absence means the player sees
        // no such message after the result.
        Assert.DoesNotContain("Связь", a.Game.UiStatus, StringComparison.Ordinal);

        // The result screen's one button leaves the match for the home screen.
        a.Frames(2);
        Assert.True(a.Hud.ResultOpen);
        Assert.Equal("Продолжить", Hud.HudDriver.LabelOf(a, "Next rack").Text);
        Hud.HudDriver.Click(a, "Next rack");
        a.Frames(2);
        Assert.False(a.Game.UiOnlineMatch);
        Assert.Equal(OnlineState.Idle, a.Game.UiOnlineState);
        Assert.True(a.Hud.HomeOpen);

    }

    /// <summary>The single server, and a cluster node (one silo on its own, matches in memory) the same way.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Against_the_dedicated_server_process_two_games_play_the_rack_to_its_end(bool cluster)
    {
        // The port is chosen here and handed over in the environment, so the games know where to
        // connect. A cluster node needs two more free ports, for its silo and its gateway.
        int port = StartupTests.FreePort();
        var environment = new Dictionary<string, string?> { ["ORBISDALE_PORT"] = port.ToString() };
        if (cluster)
        {
            environment["ORBISDALE_SILO_PORT"] = StartupTests.FreePort().ToString();
            environment["ORBISDALE_GATEWAY_PORT"] = StartupTests.FreePort().ToString();
        }
        using var process = cluster
            ? new ExecutableProcess(environment, display: false, prepare: null, "-orbisdale-server", "--cluster")
            : new ExecutableProcess(environment, display: false, prepare: null, "-orbisdale-server");
        // The games must not connect before the process listens. On a failure the message is the
        // process's own output.
        Assert.True(process.WaitForOutput("listening on 127.0.0.1:" + port, 30000), process.Output);
        if (cluster)
            Assert.Contains("cluster silo", process.Output, StringComparison.Ordinal);
        using var a = new GameHarness();
        using var b = new GameHarness();
        // These games keep the default link options, as they are not made by Player.
        foreach (var h in new[] { a, b })
            Assert.True(h.Game.UiSetOnlineAddress("127.0.0.1:" + port));
        Pair(a, b);

        int shots = PlayRack(a, b);

        Assert.True(a.Game.UiFinished && b.Game.UiFinished, "shots: " + shots);
        Assert.Equal(a.Game.Rules.Winner, b.Game.Rules.Winner);
        Assert.Equal(0, a.Game.OnlineDisagreements + b.Game.OnlineDisagreements);
    }

    [Fact]
    public void Over_TLS_with_a_pinned_self_signed_certificate_the_rack_is_played_and_a_refused_certificate_says_why()
    {
        using var files = new ServerCertificateFiles();
        using var certificate = files.Load();
        using var server = new MatchWireServer(new MatchWireServerOptions { Certificate = certificate },
            new MatchWireServerTimings(StepsPerSecond: 1000), null);
        server.Start(IPAddress.Loopback, 0);

        GameHarness TlsPlayer(string? pin)
        {
            var h = new GameHarness();
            h.Game.OnlineLinkOptions = QuickRetry;
            // Replaces the lookup of environment variables for this game alone: the pin variable
            // gives the pin, other names give null. Several games with different pins can so live
            // in one process.
            h.Game.OnlineEnvironment = name => name == MatchWireTls.PinVariable ? pin : null;
            Assert.True(h.Game.UiSetOnlineAddress("tls://127.0.0.1:" + server.Port));
            Assert.Equal("tls://127.0.0.1:" + server.Port, h.Game.UiOnlineAddress);
            return h;
        }

        // The two players give the same certificate's pin in different spellings, one as
        // OpensslPin and one in lower case, and both must be accepted.
        using var a = TlsPlayer(files.OpensslPin);
        using var b = TlsPlayer(files.Pin.ToLowerInvariant());
        Pair(a, b);
        int shots = PlayRack(a, b);
        Assert.True(a.Game.UiFinished && b.Game.UiFinished, "shots: " + shots);
        Assert.Equal(a.Game.Rules.Winner, b.Game.Rules.Winner);
        Assert.Equal(0, a.Game.OnlineDisagreements + b.Game.OnlineDisagreements);

        // Another certificate's pin, and no pin at all for a self-signed one: a failure that says which, not a reconnect.
        using var otherFiles = new ServerCertificateFiles();
        foreach (var (pin, message) in new[]
                 {
                     (otherFiles.Pin, "Сертификат сервера не совпадает с закреплённым отпечатком"),
                     ((string?)null, "Сертификат сервера не заслуживает доверия"),
                 })
        {
            using var c = TlsPlayer(pin);
            c.Game.UiOnlineCreate(null);
            Until(() => c.Game.UiOnlineState != OnlineState.Connecting, "the certificate is refused", 10, c);
            Assert.Equal(OnlineState.Failed, c.Game.UiOnlineState);
            Assert.Equal(message, c.Game.UiOnlineMessage);
            // More frames to show that the failure lasts: a refused certificate must not turn into
            // a reconnect.
            c.Frames(5);
            Assert.Equal(OnlineState.Failed, c.Game.UiOnlineState);
        }
        // Only the match of A and B exists, so the refused games got no match created.
        Assert.Equal(1, server.MatchCount);
    }

    [Fact]
    public void After_a_scratch_and_a_time_out_ball_in_hand_is_taken_at_the_proposed_spot_and_play_goes_on()
    {
        using var server = FastServer();
        using var a = Player(server);
        using var b = Player(server);
        Pair(a, b);

        // A drives the cue ball straight into the nearest pocket
        var cue = a.Game.Simulation.Cue.Position;
        // Takes the nearest pocket to the cue ball, and the difference of the two points as the
        // aim. The cue ball itself goes down, which gives the opponent ball in hand.
        var pocket = a.Game.Simulation.Pockets.OrderBy(p => Vector2.Distance(p, cue)).First();
        a.Game.SetAim(Physics.PoolSimulation.Normalize(pocket - cue));
        a.Game.SetPower(0.6f);
        a.Game.UiShoot();
        Until(() => Still(a.Game) && Still(b.Game) && b.Game.UiPlacing, "B has ball in hand", 30, a, b);
        Assert.Equal(0, b.Game.OnlineRefusedCommands);
        a.Frames(1);
        Assert.False(a.Game.PlacementGhost.ActiveSelf); // where B drags the cue ball is not known here

        // B lets the clock run out: the ball in hand passes back to A
        Until(() => a.Game.UiPlacing, "A has ball in hand after B's time-out", 30, a, b);
        a.Frames(2);
        // Called without SetPlacement, so the spot taken is the one the game proposes.
        a.Game.UiPlace();
        Assert.False(a.Game.UiPlacing, a.Game.UiStatus);
        // The placement ends locally at once, but the server has to confirm it. The shot follows
        // only when its phase is Aiming.
        Until(() => a.Game.OnlineServerSnapshot!.Phase == MatchPhase.Aiming, "the server takes A's placement", 10, a, b);
        Assert.True(a.Game.UiReady);
        a.Game.UiShoot();
        Assert.True(a.Game.UiMoving);
    }

    [Fact]
    public void A_game_cut_off_mid_shot_takes_its_seat_back_and_the_rack_goes_on_to_the_end()
    {
        using var server = FastServer();
        using var a = Player(server);
        using var b = Player(server);
        Pair(a, b);

        // Set in the callback and checked at the end, so a rack over in one shot fails the test
        // instead of passing without a cut.
        bool cut = false;
        PlayRack(a, b, shot =>
        {
            if (shot != 2)
                return;
            cut = true;
            // The server is held while the link is cut, so the way back takes more than a frame and is seen.
            var held = new ManualResetEventSlim(true); // not disposed: the runner may still be waking from it
            // The event starts open, so installing the hook holds nothing until Reset closes it.
            // The wait is limited to 10 s, so the runner gets free even if the test fails before
            // Set.
            server.PassStarted = () => held.Wait(10000);
            held.Reset();
            a.Game.OnlineCutConnection();
            Until(() => a.Game.UiOnlineState == OnlineState.Reconnecting, "the drop is seen", 5, a, b);
            Assert.Equal("Связь потеряна · переподключение…", a.Game.UiStatus);
            // Opens the event before the hook is removed, as the runner may be waiting in it and
            // removing the hook would not wake it.
            held.Set();
            server.PassStarted = null;
            Until(() => a.Game.UiOnlineState == OnlineState.Playing, "the seat is taken back", 10, a, b);
        });

        Assert.True(cut, "the rack lasted two shots");
        Assert.True(a.Game.UiFinished && b.Game.UiFinished);
        Assert.Equal(a.Game.Rules.Winner, b.Game.Rules.Winner);
    }

    [Fact]
    public void Refusals_and_faults_each_say_what_happened()
    {
        using var server = FastServer();
        using var a = Player(server);
        using var b = Player(server);
        using var c = Player(server);

        // Has the form of a real code, 32 hex digits, so it is refused because no such match
        // exists and not because it is malformed.
        c.Game.UiOnlineJoin(null, "0123456789abcdef0123456789abcdef");
        Until(() => c.Game.UiOnlineState == OnlineState.Failed, "an unknown code is refused", 10, c);
        Assert.Equal("Матч не найден", c.Game.UiOnlineMessage);

        Pair(a, b);
        // C goes on from its failed state without a cancel. The new try must leave Failed at once,
        // or the wait below would end on the old failure.
        c.Game.UiOnlineJoin(null, a.Game.UiOnlineJoinCode);
        Until(() => c.Game.UiOnlineState == OnlineState.Failed, "a third player is refused", 10, a, b, c);
        Assert.Equal("Оба места заняты", c.Game.UiOnlineMessage);

        // a full server, filled from addresses of their own, as many matches each as one address may create
        var fillers = new List<RawConnection>();
        try
        {
            while (server.MatchCount < MatchWireServer.MaxMatches)
            {
                var filler = new RawConnection(server.Port, 5000, new IPAddress([127, 0, 1, (byte)(1 + fillers.Count)]));
                fillers.Add(filler);
                // The server's total is checked here too, because the match of A and B already
                // takes a place and the last filler may need fewer than its full share.
                for (int i = 0; i < server.Options.MaxMatchesPerAddress && server.MatchCount < MatchWireServer.MaxMatches; i++)
                    Assert.Equal("ok", filler.Exchange("{\"type\":\"create\"}").status);
            }
            c.Game.UiOnlineCreate(null);
            Until(() => c.Game.UiOnlineState == OnlineState.Failed, "a full server refuses", 10, a, b, c);
            Assert.Equal("Сервер заполнен", c.Game.UiOnlineMessage);
        }
        finally
        {
            foreach (var f in fillers)
                f.Dispose();
        }

        // nobody listens there
        int closed = StartupTests.FreePort();
        Assert.True(c.Game.UiSetOnlineAddress("127.0.0.1:" + closed));
        c.Game.UiOnlineCreate(null);
        Until(() => c.Game.UiOnlineState == OnlineState.Failed, "an unreachable server", 10, c);
        Assert.Equal("Сервер недоступен: 127.0.0.1:" + closed, c.Game.UiOnlineMessage);
        // A failed attempt stays on show until it is cancelled; only then is the game idle and out
        // of the online match.
        c.Game.UiOnlineCancel();
        Assert.Equal(OnlineState.Idle, c.Game.UiOnlineState);
        Assert.False(c.Game.UiOnlineMatch);
    }

    [Fact]
    public void A_game_hosts_the_match_on_a_server_of_its_own_and_a_second_game_joins_it()
    {
        int port = StartupTests.FreePort();
        using var a = new GameHarness();
        using var b = new GameHarness();
        foreach (var h in new[] { a, b })
            Assert.True(h.Game.UiSetOnlineAddress("localhost:" + port));
        // ORBISDALE_TLS on the host does not reach its own server, which speaks in the clear on loopback
        a.Game.OnlineEnvironment = name => name == MatchWireTls.TlsVariable ? "1" : null;

        // the port is taken: the game says so, and Retry tries the server again
        var squatter = new System.Net.Sockets.TcpListener(IPAddress.Loopback, port);
        // Holds the port so that the game's own server cannot bind it.
        squatter.Start();
        // No frames run before the checks, so the call itself must leave the result of the start
        // in the state and message.
        a.Game.UiOnlineStartServer();
        Assert.False(a.Game.UiOnlineServerRunning);
        Assert.Equal((OnlineState.Failed, "Сервер не запущен на порту " + port), (a.Game.UiOnlineState, a.Game.UiOnlineMessage));
        squatter.Stop();
        // Retry repeats what failed last, here the start of the server, so the port has to be free
        // by now. The game ends up idle, since no match has been created yet.
        a.Game.UiOnlineRetry();
        Assert.True(a.Game.UiOnlineServerRunning);
        Assert.Equal(OnlineState.Idle, a.Game.UiOnlineState);
        // The address was entered as localhost and has become the loopback address the server
        // listens on. B is given the same one.
        Assert.Equal("127.0.0.1:" + port, a.Game.UiOnlineAddress);
        Assert.True(b.Game.UiSetOnlineAddress(a.Game.UiOnlineAddress));

        Pair(a, b);
        // the stroke as it stands, straight at the rack: this break pots the 1, which the rules put back on the table
        Assert.True(a.Game.UiReady);
        a.Game.UiShoot();
        Until(() => Still(a.Game) && Still(b.Game) && a.Game.OnlineServerSnapshot!.LastEvent == b.Game.OnlineServerSnapshot!.LastEvent,
            "the break settles", 30, a, b);
        AssertTableIsTheServers(a.Game);
        AssertTableIsTheServers(b.Game);
        Assert.Equal(0, a.Game.OnlineDisagreements + b.Game.OnlineDisagreements);
        // Exact equality works for X because the ball was put on a fixed spot and did not roll
        // there.
        Assert.Contains(a.Game.Simulation.Balls, ball => ball.Number == 1 && ball.InPlay && ball.Position.X == 0.54f);
    }

    [Fact]
    public void A_server_of_another_protocol_version_is_named_as_such()
    {
        var listener = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        // answers one request as a server of version 1 would
        var peer = Task.Run(() =>
        {
            // Serves a single connection. The request line is read before the answer goes out, and
            // the answer ends in a newline because messages are lines.
            using var socket = listener.AcceptTcpClient();
            using var stream = socket.GetStream();
            using var reader = new StreamReader(stream);
            reader.ReadLine();
            var answer = "{\"version\":1,\"status\":\"ok\"}\n"u8.ToArray();
            stream.Write(answer);
            stream.Flush();
            // Keeps the connection open for a while, so that the game reads the version and does
            // not see a closed link instead.
            Thread.Sleep(500);
        });
        try
        {
            using var h = new GameHarness();
            Assert.True(h.Game.UiSetOnlineAddress("127.0.0.1:" + port));
            h.Game.UiOnlineCreate(null);
            Until(() => h.Game.UiOnlineState == OnlineState.Failed, "the answer is read", 10, h);
            Assert.Equal("Версия сервера не подходит", h.Game.UiOnlineMessage);
        }
        finally
        {
            // Wait gives false after 5 s if the peer is still blocked, for instance because no
            // game connected, and throws if the peer itself failed. The listener stops only after
            // that.
            Assert.True(peer.Wait(5000));
            listener.Stop();
        }
    }

    [Fact]
    public void A_game_started_with_an_invitation_joins_or_says_why_not()
    {
        using var server = FastServer();
        using var a = Player(server);
        a.Game.UiOnlineCreate(null);
        Until(() => a.Game.UiOnlineState == OnlineState.Waiting, "the match is created", 10, a);

        // The arguments alone make the game join: the test makes no call for it and only runs
        // frames. The game is disposed before the next case starts.
        using (var invited = new GameHarness("--server", "127.0.0.1:" + server.Port, "--join", a.Game.UiOnlineJoinCode))
        {
            Until(() => invited.Game.UiOnlineState == OnlineState.Playing && a.Game.UiOnlineState == OnlineState.Playing,
                "the invitation is taken", 10, a, invited);
            Assert.Equal(1, invited.Game.OnlineSeat);
            Assert.Equal(0, a.Game.OnlineSeat);
        }

        // The server is up and has a match, so only the code is wrong. The next case has the same
        // code but no server, and must report the address instead.
        using (var unknown = new GameHarness("--server", "127.0.0.1:" + server.Port, "--join", "ffffffffffffffffffffffffffffffff"))
        {
            Until(() => unknown.Game.UiOnlineState == OnlineState.Failed, "an unknown invitation", 10, unknown);
            Assert.Equal("Матч не найден", unknown.Game.UiOnlineMessage);
        }

        int closed = StartupTests.FreePort();
        using (var unreachable = new GameHarness("--server", "127.0.0.1:" + closed, "--join", "ffffffffffffffffffffffffffffffff"))
        {
            Until(() => unreachable.Game.UiOnlineState == OnlineState.Failed, "an unreachable invitation", 10, unreachable);
            Assert.Equal("Сервер недоступен: 127.0.0.1:" + closed, unreachable.Game.UiOnlineMessage);
        }
    }

    [Theory]
    [InlineData(new string[0], true)]
    [InlineData(new[] { "--server", "example.org:7777" }, true)]
    [InlineData(new[] { "--server", "tls://example.org:7443", "--join", "abc123" }, true)]
    [InlineData(new[] { "--server", "tls://example.org" }, false)]
    [InlineData(new[] { "--server", "[::1]:7777", "--join", "abc123" }, true)]
    [InlineData(new[] { "--join", "abc123" }, true)]
    [InlineData(new[] { "--server" }, false)]
    [InlineData(new[] { "--server", "example.org" }, false)]
    [InlineData(new[] { "--server", "example.org:0" }, false)]
    [InlineData(new[] { "--server", "a b:7777" }, false)]
    [InlineData(new[] { "--join" }, false)]
    [InlineData(new[] { "--join", "ab;rm" }, false)]
    [InlineData(new[] { "--jion", "abc" }, false)]
    public void The_command_line_takes_a_server_and_an_invitation(string[] args, bool valid)
    {
        Assert.Equal(valid, OnlineArguments.TryParse(args, out _, out var error));
        // The error text must be empty exactly when the arguments are valid, so a refusal comes
        // with a reason.
        Assert.Equal(valid, error.Length == 0);
    }

    [Fact]
    public void The_game_started_with_bad_arguments_prints_its_usage_and_exits_with_2()
    {
        // "nowhere" has no port, so parsing fails and the process must end by itself within 20 s.
        using var game = new ExecutableProcess(new Dictionary<string, string?>(), display: true, prepare: null, "--server", "nowhere");
        Assert.Equal(2, game.WaitForExit(20000));
        Assert.Contains("usage: Orbisdale", game.Output);
    }
}
