/*
 * Checks the request protocol of MatchWireServer over live connections: creating, joining and
 * resuming a match, numbered commands, event polls, the match limit and the answers to malformed
 * frames. Most requests go through MatchWireClient, and RawConnection takes over where the exact
 * bytes matter. The tests start servers of their own, so match counts and event numbers begin
 * afresh. Answers are often compared as one tuple, in which seat -1 stands for no seat. TokensOf
 * looks inside a running server by way of its PassStarted hook.
 */
using System.Net;
using System.Text.RegularExpressions;
using Orbisdale.Match;
using Orbisdale.Net;
using Orbisdale.Testing;

namespace Orbisdale.Core.Tests.Net;

public class MatchWireServerTests
{
    /// <summary>
    /// 32 lower-case hex digits. Ids, join codes and tokens share this form, so a value's looks do
    /// not tell which of them it is.
    /// </summary>
    static readonly Regex Identifier = new("^[0-9a-f]{32}$");

    [Fact]
    public void StartRefusesASecondStartThenNonLoopbackAddresses()
    {
        using var server = NetTestKit.StartServer();
        Assert.NotEqual(0, server.Port);
        // IPAddress.Any would be refused on its own account, so this message shows that the check
        // for a second start comes before the check of the address.
        var again = Assert.Throws<InvalidOperationException>(() => server.Start(IPAddress.Any, 0));
        Assert.Equal("Server already started", again.Message);

        using var idle = new MatchWireServer();
        // A refused address does not count as a start, or the second round would throw
        // InvalidOperationException. Null takes the same path: Throws wants the exact type, so an
        // ArgumentNullException would fail.
        foreach (var address in new[] { IPAddress.Any, IPAddress.IPv6Any, IPAddress.Parse("192.168.1.2"), null })
        {
            var e = Assert.Throws<ArgumentException>(() => idle.Start(address, 0));
            Assert.StartsWith("Unencrypted test transport must bind to loopback", e.Message);
        }
    }

    /// <summary>
    /// The whole 127 block is loopback, not just its first address, and the last case covers IPv6.
    /// Port 0 lets the system pick a free port, which the client then reads from the server.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1")]
    [InlineData("127.3.4.5")]
    [InlineData("::1")]
    public void ListensOnAnyLoopbackAddress(string address)
    {
        using var server = new MatchWireServer(NetTestKit.Quick, (_, _, _) => { });
        server.Start(IPAddress.Parse(address), 0);
        using var client = new MatchWireClient(address, server.Port, 5000);
        Assert.Equal("ok", client.CreateMatch().status);
    }

    [Fact]
    public void CreateJoinAndFull()
    {
        using var server = NetTestKit.StartServer();
        using var a = NetTestKit.Client(server);
        var created = a.CreateMatch();
        Assert.Equal(("ok", "", 0), (created.status, created.message, created.seat));
        Assert.Matches(Identifier, created.matchId);
        Assert.Matches(Identifier, created.joinCode);
        Assert.Matches(Identifier, created.token);
        // The three values look alike, so only this check would notice one of them handed out
        // twice.
        Assert.Equal(3, new[] { created.matchId, created.joinCode, created.token }.Distinct().Count());
        Assert.Equal(created.matchId, created.snapshot.MatchId);
        Assert.Equal((MatchPhase.Aiming, 0, true), (created.snapshot.Phase, created.snapshot.Player, created.snapshot.Break));
        Assert.Equal(8, created.snapshot.Balls.Length);
        Assert.Equal(1, server.MatchCount);

        using var b = NetTestKit.Client(server);
        // Codes are compared case for case, so the upper-case form finds nothing, and neither does
        // an empty code.
        Assert.Equal("not_found", b.JoinMatch(created.joinCode.ToUpperInvariant()).status);
        Assert.Equal("not_found", b.JoinMatch("").status);
        var joined = b.JoinMatch(created.joinCode);
        // The joiner gets no join code back: both seats are taken and there is nobody left to
        // invite.
        Assert.Equal(("ok", 1, created.matchId, ""), (joined.status, joined.seat, joined.matchId, joined.joinCode));
        Assert.Matches(Identifier, joined.token);
        Assert.NotEqual(created.token, joined.token);

        using var c = NetTestKit.Client(server);
        var full = c.JoinMatch(created.joinCode);
        // The refusal leaves out the match id, so a third client holding the code learns only that
        // the seats are gone.
        Assert.Equal(("full", "Both seats are occupied", -1, ""), (full.status, full.message, full.seat, full.matchId));
    }

    [Fact]
    public void TheCreatorsPollCarriesTheJoinCodeUntilTheSecondSeatIsTaken()
    {
        using var server = NetTestKit.StartServer();
        using var a = NetTestKit.Client(server);
        var created = a.CreateMatch();
        Assert.Equal(created.joinCode, a.Poll(0).joinCode);
        // A new connection gets the code as well, so it belongs to the match and the seat token,
        // not to the connection that made the create request.
        using (var again = NetTestKit.Client(server))
            Assert.Equal(created.joinCode, again.Resume(created.matchId, created.token, 0).joinCode);

        using var b = NetTestKit.Client(server);
        Assert.Equal("ok", b.JoinMatch(created.joinCode).status);
        Assert.Equal("", a.Poll(0).joinCode);
        Assert.Equal("", b.Poll(0).joinCode);
        using (var again = NetTestKit.Client(server))
            Assert.Equal("", again.Resume(created.matchId, created.token, 0).joinCode);
    }

    [Fact]
    public void ResumeGivesBackTheSeatOfTheToken()
    {
        using var server = NetTestKit.StartServer();
        using var a = NetTestKit.Client(server);
        var created = a.CreateMatch();
        var guestToken = "";
        // The guest's connection is closed straight after the join, so the resume below takes back
        // a seat whose connection has gone.
        using (var b = NetTestKit.Client(server))
        {
            // Before anyone joined, only seat 0's token is known to the match.
            guestToken = b.JoinMatch(created.joinCode).token;
        }

        using var again = NetTestKit.Client(server);
        var resumed = again.Resume(created.matchId, guestToken, 0);
        Assert.Equal(("ok", 1, guestToken, created.matchId), (resumed.status, resumed.seat, resumed.token, resumed.matchId));
        // The same connection now resumes with the creator's token and gets seat 0: the seat
        // follows the token in the request, not an earlier resume.
        var host = again.Send(new MatchWireRequest { type = "resume", matchId = created.matchId, token = created.token });
        Assert.Equal(0, host.seat);
    }

    [Fact]
    public void SeatOneTokenIsRefusedBeforeTheJoin()
    {
        using var server = NetTestKit.StartServer();
        using var a = NetTestKit.Client(server);
        var created = a.CreateMatch();
        // The match holds a token for seat 1 before anyone has joined. It is read from inside the
        // server here, because no answer has handed it out yet.
        var room = TokensOf(server, created.matchId);
        using var b = NetTestKit.Client(server);
        var r = b.Send(new MatchWireRequest { type = "resume", matchId = created.matchId, token = room[1] });
        Assert.Equal(("unauthorized", "Invalid seat token", -1), (r.status, r.message, r.seat));
    }

    [Fact]
    public void CommandsAreNumberedPerSeatAndActOnlyForTheTokensSeat()
    {
        using var server = NetTestKit.StartServer();
        var (a, b) = NetTestKit.Pair(server);
        using (a)
        using (b)
        {
            var aim = NetTestKit.Aim(0f, 1f);
            var first = a.Submit(aim);
            Assert.Equal(("ok", MatchCommandResult.Accepted, 0), (first.status, first.commandResult, first.seat));
            Assert.Equal(new System.Numerics.Vector2(0f, 1f), first.snapshot.AimDirection);

            // Submit gave the first command number 1. Sending 1 again is therefore a duplicate,
            // while 0 and -5 lie below it and are stale.
            var duplicate = Send(a, 1, aim);
            Assert.Equal(("rejected", MatchCommandResult.Duplicate), (duplicate.status, duplicate.commandResult));
            Assert.Equal(("rejected", MatchCommandResult.Stale), Pair(Send(a, 0, aim)));
            Assert.Equal(("rejected", MatchCommandResult.Stale), Pair(Send(a, -5, aim)));
            // Seat 1's token acts for seat 1 only, whatever it asks.
            var wrongSeat = Send(b, 7, aim);
            // Number 7 is new for seat 1, so the number is not the cause of the refusal: it is
            // seat 0's turn to aim.
            Assert.Equal(("rejected", MatchCommandResult.InvalidPhase, 1), (wrongSeat.status, wrongSeat.commandResult, wrongSeat.seat));
            // The direction has length 0.5, where the accepted aims have length 1. Number 9 also
            // skips 2 to 8, and its acceptance on the next line shows that gaps in the numbering
            // are allowed.
            Assert.Equal(("rejected", MatchCommandResult.InvalidValue), Pair(Send(a, 9, NetTestKit.Aim(0.5f, 0f))));
            Assert.Equal(("ok", MatchCommandResult.Accepted), Pair(Send(a, 9, aim))); // a refused number is reusable
        }
    }

    static (string, MatchCommandResult) Pair(MatchWireResponse r) => (r.status, r.commandResult);

    /// <summary>
    /// Goes round Submit's own numbering so that a test can repeat a number, skip some or go below
    /// zero. The match id and token are those the client holds, so it must have created or joined a
    /// match first.
    /// </summary>
    static MatchWireResponse Send(MatchWireClient c, long number, MatchCommand command) =>
        c.Send(new MatchWireRequest { type = "command", matchId = c.MatchId!, token = c.Token!, commandNumber = number, command = command });

    [Fact]
    public void PollGivesEventsAfterTheLastSeenOrAGap()
    {
        using var server = NetTestKit.StartServer();
        var (a, b) = NetTestKit.Pair(server);
        using (a)
        using (b)
        {
            // A poll asks for the events numbered above its argument, so 0 asks for all of them.
            var all = b.Poll(0);
            Assert.Equal(("ok", 1, false), (all.status, all.seat, all.eventGap));
            var start = Assert.Single(all.events);
            Assert.Equal((1L, MatchEventKind.TurnStarted, 0), (start.Number, start.Kind, start.Player));

            a.Submit(NetTestKit.Aim(0f, -1f, 0.2f, 0f));
            var next = b.Poll(1);
            var aimed = Assert.Single(next.events);
            Assert.Equal((2L, MatchEventKind.AimUpdated, 0, new System.Numerics.Vector2(0.2f, 0f)), (aimed.Number, aimed.Kind, aimed.Player, aimed.Tip));
            // Event 2 is the newest, so a reader who has seen it is up to date: an empty list, and
            // no gap.
            Assert.Empty(b.Poll(2).events);
            Assert.False(b.Poll(2).eventGap);

            // None of these can be a number the reader has seen: -1 is below the range, and the
            // others lie past the newest event, 2. The poll still succeeds, and the snapshot gives
            // the reader a place to go on from. The largest long would also expose an overflow in
            // adding one to it.
            foreach (var after in new long[] { -1, 3, long.MaxValue })
            {
                var gap = b.Poll(after);
                Assert.Equal(("ok", true), (gap.status, gap.eventGap));
                Assert.Empty(gap.events);
                Assert.Equal(2, gap.snapshot.LastEvent);
            }

            // Past the 128 kept events an old reader gets a gap, a recent one the rest.
            for (int i = 0; i < 140; i++)
                a.Submit(NetTestKit.Aim(i % 2 == 0 ? 1f : -1f, 0f));
            // With one event per aim the newest is 142 and events 15 to 142 are kept, so event 3,
            // the next one for this reader, has gone.
            var late = b.Poll(2);
            Assert.True(late.eventGap);
            Assert.Empty(late.events);
            // 128 below the newest is the earliest position that can still be served whole. With
            // 142 as the newest that is 14, and the next event, 15, is the oldest one kept.
            var recent = b.Poll(late.snapshot.LastEvent - 128);
            Assert.False(recent.eventGap);
            Assert.Equal(128, recent.events.Length);
        }
    }

    [Fact]
    public void ThePollOfAFullBufferFitsInOneAnswer()
    {
        using var server = NetTestKit.StartServer();
        var (a, b) = NetTestKit.Pair(server);
        using (a)
        using (b)
        {
            // Digits as long as single-precision floats get, in every vector of every kept event.
            var direction = System.Numerics.Vector2.Normalize(new System.Numerics.Vector2(-0.99999994f, -1.2345679E-05f));
            // 130 aims push the short opening event out of the buffer, so all 128 kept events
            // carry the long numbers.
            for (int i = 0; i < 130; i++)
                a.Submit(NetTestKit.Aim(direction.X, direction.Y, -0.57735026f, -1.2345679E-05f));
            // The inner poll only learns the newest number; the outer one then asks for the whole
            // buffer in a single answer.
            var poll = b.Poll(b.Poll(0).snapshot.LastEvent - 128);
            Assert.Equal(128, poll.events.Length);
        }
    }

    [Fact]
    public void TheSixtyFifthCreateFindsTheServerFull()
    {
        using var server = NetTestKit.StartServer();
        using var a = NetTestKit.Client(server);
        // One connection makes them all, so the limit counts matches and not clients.
        for (int i = 0; i < MatchWireServer.MaxMatches; i++)
            Assert.Equal("ok", a.Send(new MatchWireRequest { type = "create" }).status);
        Assert.Equal(64, server.MatchCount);
        var refused = a.CreateMatch();
        Assert.Equal(("capacity", "Server is full", -1), (refused.status, refused.message, refused.seat));
        Assert.Equal(64, server.MatchCount);
    }

    [Fact]
    public void TypesAreCheckedAfterTheMatchAndTheToken()
    {
        using var server = NetTestKit.StartServer();
        using var a = NetTestKit.Client(server);
        var created = a.CreateMatch();
        // The calls below follow the order of the server's checks: match, then token, then type.
        // An unknown type shows as bad_request only when the other two are right.
        string Status(string type, string matchId, string token) =>
            a.Send(new MatchWireRequest { type = type, matchId = matchId, token = token }).status;

        Assert.Equal("not_found", Status("dance", "", ""));
        // A join code does not pass for a match id, nor, three lines on, for a token, although the
        // forms are the same.
        Assert.Equal("not_found", Status("dance", created.joinCode, created.token));
        Assert.Equal("not_found", Status("poll", created.matchId.ToUpperInvariant(), created.token));
        Assert.Equal("unauthorized", Status("dance", created.matchId, ""));
        Assert.Equal("unauthorized", Status("poll", created.matchId, created.joinCode));
        Assert.Equal("unauthorized", Status("poll", created.matchId, created.token.ToUpperInvariant()));
        // Tokens are not trimmed: one trailing space is enough for a refusal.
        Assert.Equal("unauthorized", Status("poll", created.matchId, created.token + " "));
        Assert.Equal("bad_request", Status("dance", created.matchId, created.token));
        Assert.Equal("bad_request", Status("Poll", created.matchId, created.token));
        var bad = a.Send(new MatchWireRequest { type = "dance", matchId = created.matchId, token = created.token });
        // The token was accepted by this point, yet the refusal carries neither seat nor match id.
        Assert.Equal(("Unknown request type", -1, ""), (bad.message, bad.seat, bad.matchId));
        // The version is checked before the create is carried out, as the unchanged match count
        // below confirms.
        Assert.Equal("version", a.Send(new MatchWireRequest { version = 1, type = "create" }).status);
        Assert.Equal(1, server.MatchCount);
    }

    [Fact]
    public void BadFramesAreAnsweredAndTheConnectionStaysOpen()
    {
        using var server = NetTestKit.StartServer();
        using var raw = new RawConnection(server.Port);
        // An empty line counts as a wrong version and not as bad JSON, whereas an object that
        // merely leaves the version out is accepted further down.
        var empty = raw.Exchange("");
        Assert.Equal(("version", "Unsupported protocol version", 2, -1), (empty.status, empty.message, empty.version, empty.seat));
        Assert.Equal("version", raw.Exchange("\r").status);
        var junk = raw.Exchange("{\"type\":");
        Assert.Equal(("bad_json", "Invalid JSON"), (junk.status, junk.message));
        Assert.Equal("bad_json", raw.Exchange("\u0000\u0001\u0002").status);
        // 0xff and 0xfe cannot occur in UTF-8; 0x7b is an opening brace and 0x0a ends the frame.
        // They go out as bytes because encoding a string as UTF-8 could not produce them.
        raw.Send(new byte[] { 0xff, 0xfe, 0x7b, 0x0a });
        Assert.Equal("bad_json", MatchWireJson.ParseResponse(raw.ReadLine()!)!.status);
        // The syntax is valid, but Kind holds an object: a value of the wrong shape is answered as
        // bad JSON too, and the create does not happen.
        Assert.Equal("bad_json", raw.Exchange("{\"version\":2,\"type\":\"create\",\"command\":{\"Kind\":{}}}").status);
        Assert.Equal("ok", raw.Exchange("{\"type\":\"create\"}\r").status);
        Assert.Equal(1, server.MatchCount);
    }

    [Fact]
    public void FramesArrivingAByteAtATimeAreAnswered()
    {
        using var server = NetTestKit.StartServer();
        using var slow = new RawConnection(server.Port);
        using var quick = NetTestKit.Client(server);
        var bytes = System.Text.Encoding.UTF8.GetBytes(MatchWireJson.Serialize(new MatchWireRequest { type = "create" }) + "\n");
        for (int i = 0; i < bytes.Length; i++)
        {
            // The server has to put one frame together from many reads. Nothing pauses between the
            // sends, so the system may still merge some bytes.
            slow.Send(new[] { bytes[i] });
            if (i % 40 == 0)
                Assert.Equal("not_found", quick.Send(new MatchWireRequest { type = "poll" }).status); // others are not held up
        }
        Assert.Equal("ok", MatchWireJson.ParseResponse(slow.ReadLine()!)!.status);
    }

    /// <summary>
    /// Returns the tokens of a match, indexed by seat. The calling thread waits up to 5 s for the
    /// next pass of the runner. This takes over PassStarted and leaves it null, so a hook set
    /// before the call is lost.
    /// </summary>
    internal static string[] TokensOf(MatchWireServer server, string matchId)
    {
        // Read on the runner thread, between steps, like every other access to the rooms.
        string[]? tokens = null;
        var done = new ManualResetEventSlim();
        server.PassStarted = () =>
        {
            // The hook can run again on later passes before it is cleared, and this check keeps it
            // from reading twice.
            if (tokens is null)
            {
                tokens = server.RoomTokens(matchId);
                done.Set();
            }
        };
        // Set comes after the assignment, so once the wait succeeds the tokens are there for this
        // thread to read.
        Assert.True(done.Wait(5000));
        server.PassStarted = null;
        return tokens!;
    }
}
