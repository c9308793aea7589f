/*
 * Runs MatchWireClient over loopback TCP against two kinds of server. Most tests start a server
 * from NetTestKit and check what the client remembers (seat, match, token, command number) after
 * good and refused answers. The last three use FakeServer, which accepts one connection and sends
 * scripted lines, to give answers of another version, no answer at all, or a failure. The
 * remembered state changes only on an "ok" answer in these tests, so they check it after each
 * refusal as well as the status.
 */
using System.Net;
using System.Net.Sockets;
using Orbisdale.Net;

namespace Orbisdale.Core.Tests.Net;

public class MatchWireClientTests
{
    [Fact]
    public void ANewClientIsInNoMatchAndSendsNothingUntilItIs()
    {
        using var server = NetTestKit.StartServer();
        using var client = NetTestKit.Client(server);
        Assert.Equal((-1, null, null, 0L), (client.Seat, client.MatchId, client.Token, client.NextCommandNumber));
        Assert.Equal("Join a match first", Assert.Throws<InvalidOperationException>(() => client.Poll(0)).Message);
        Assert.Equal("Join a match first", Assert.Throws<InvalidOperationException>(() => client.Submit(NetTestKit.Aim(1f, 0f))).Message);
        Assert.Equal(0, client.NextCommandNumber);
        // The negative number is refused by argument name before any match is joined, so the check
        // does not depend on the client's state.
        Assert.Throws<ArgumentOutOfRangeException>("lastCommandNumber", () => client.Resume("a", "b", -1));
        // Nothing went out: the connection still answers in step.
        Assert.Equal("not_found", client.Send(new MatchWireRequest { type = "poll" }).status);
    }

    [Fact]
    public void NumbersCommandsAndContinuesAfterAResume()
    {
        using var server = NetTestKit.StartServer();
        using var a = NetTestKit.Client(server);
        var created = a.CreateMatch();
        Assert.Equal((0, created.matchId, created.token), (a.Seat, a.MatchId, a.Token));
        Assert.Equal("ok", a.Submit(NetTestKit.Aim(1f, 0f)).status);
        // The property holds the last number used: it starts at 0 and the first Submit moves it to
        // 1.
        Assert.Equal(1, a.NextCommandNumber);
        Assert.Equal("rejected", a.Submit(NetTestKit.Aim(3f, 0f)).status);
        Assert.Equal(2, a.NextCommandNumber); // used up although refused

        using var again = NetTestKit.Client(server);
        // The server last saw number 2, yet resuming at 41 is accepted: numbers have to rise but
        // may leave gaps. The next Submit goes out as 42.
        Assert.Equal("ok", again.Resume(created.matchId, created.token, 41).status);
        Assert.Equal((0, 41L), (again.Seat, again.NextCommandNumber));
        Assert.Equal("ok", again.Submit(NetTestKit.Aim(0f, 1f)).status);
        var events = again.Poll(0).events;
        Assert.Equal(42, again.NextCommandNumber);
        // Two aims were accepted, one from each connection. The refused Aim(3f, 0f) used up number
        // 2 but left no such event.
        Assert.Equal(2, events.Count(e => e.Kind == Orbisdale.Match.MatchEventKind.AimUpdated));
        // The server holds 42 as the last number: 42 again is a duplicate.
        var duplicate = again.Send(new MatchWireRequest { type = "command", matchId = again.MatchId!, token = again.Token!, commandNumber = 42, command = NetTestKit.Aim(1f, 0f) });
        Assert.Equal(Orbisdale.Match.MatchCommandResult.Duplicate, duplicate.commandResult);
    }

    [Fact]
    public void FailedAnswersLeaveTheRememberedMatch()
    {
        using var server = NetTestKit.StartServer();
        using var a = NetTestKit.Client(server);
        var created = a.CreateMatch();
        using var b = NetTestKit.Client(server);
        b.JoinMatch(created.joinCode);
        b.Submit(NetTestKit.Aim(1f, 0f));
        // All three calls run while the array is built, before the first status is checked. They
        // fail for different reasons: both seats are taken, the code is unknown, the token is
        // wrong.
        foreach (var failed in new[] { b.JoinMatch(created.joinCode), b.JoinMatch("nope"), b.Resume(created.matchId, "bad", 7) })
            Assert.NotEqual("ok", failed.status);
        // The number is still 1 from b's own Submit, not the 7 given to the failed Resume, so a
        // refused answer must not overwrite it.
        Assert.Equal((1, created.matchId, 1L), (b.Seat, b.MatchId, b.NextCommandNumber));
    }

    [Fact]
    public void AFullServerLeavesTheClientOutsideAnyMatch()
    {
        using var server = NetTestKit.StartServer();
        using var filler = NetTestKit.Client(server);
        // The limit counts matches, not connections, so one client can fill the server alone.
        for (int i = 0; i < MatchWireServer.MaxMatches; i++)
            filler.Send(new MatchWireRequest { type = "create" });
        using var late = NetTestKit.Client(server);
        Assert.Equal("capacity", late.CreateMatch().status);
        Assert.Equal(-1, late.Seat);
    }

    [Fact]
    public void RefusesRequestsTooLargeToSendBeforeSendingThem()
    {
        using var server = NetTestKit.StartServer();
        using var client = NetTestKit.Client(server);
        // The 4096 letters alone reach the request limit, and the keys around them push the frame
        // past it. The create that follows would fail if part of the large frame had gone out.
        var e = Assert.Throws<InvalidDataException>(() => client.Send(new MatchWireRequest { type = "create", matchId = new string('x', 4096) }));
        Assert.Equal("Frame too large", e.Message);
        Assert.Equal("ok", client.CreateMatch().status);
    }

    /// <summary>A one-connection fake server that answers every request line with the given lines, then closes.</summary>
    static (int Port, Task Served) FakeServer(params string?[] answers)
    {
        // Port 0 lets the system pick a free port. It can be read only after Start, and from then
        // on a client can connect even if the task has not reached AcceptSocket.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        var served = Task.Run(() =>
        {
            using var socket = listener.AcceptSocket();
            // Stopping the listener ends further accepts but leaves the accepted socket open.
            listener.Stop();
            using var stream = new NetworkStream(socket);
            foreach (var answer in answers)
            {
                // One request is read for each answer, so the close never comes before the client
                // has sent its line. Null means the client closed first.
                if (MatchWireCodec.ReadFrame(stream, MatchWireCodec.MaxRequestBytes) is null)
                    return;
                // A null answer reads the request and writes nothing, so the client meets the end
                // of the stream where it expected a line.
                if (answer is not null)
                    MatchWireCodec.WriteFrame(stream, answer, MatchWireCodec.MaxResponseBytes);
            }
        });
        return (port, served);
    }

    [Theory]
    [InlineData("", "Unsupported server response")]
    [InlineData("{\"version\":3,\"status\":\"ok\"}", "Unsupported server response")]
    [InlineData("{\"status\":\"ok\",\"version\":1}", "Unsupported server response")]
    [InlineData("not json", "Unsupported server response")]
    public void RefusesAnswersOfAnotherVersion(string answer, string message)
    {
        // A blank line, versions 3 and 1, and text that is no JSON all end in the same error, so a
        // caller has one case to handle.
        var (port, served) = FakeServer(answer);
        using (var client = new MatchWireClient("127.0.0.1", port, 5000))
            Assert.Equal(message, Assert.Throws<InvalidDataException>(() => client.CreateMatch()).Message);
        // Wait returns false after 5 s and rethrows a failure inside the fake server, which would
        // otherwise go unnoticed.
        Assert.True(served.Wait(5000));
    }

    [Fact]
    public void ASilentCloseIsServerDisconnected()
    {
        // The cast makes this an array holding one null. A bare null would be passed as the array
        // itself, and the loop over the answers would fail.
        var (port, served) = FakeServer((string?)null);
        using (var client = new MatchWireClient("127.0.0.1", port, 5000))
            Assert.Equal("Server disconnected", Assert.Throws<EndOfStreamException>(() => client.CreateMatch()).Message);
        Assert.True(served.Wait(5000));
    }

    [Fact]
    public void AFailureAnswerIsReturnedNotThrown()
    {
        var (port, served) = FakeServer(MatchWireJson.Serialize(MatchWireServer.Fail("stopped", "Server stopped")));
        using (var client = new MatchWireClient("127.0.0.1", port, 5000))
        {
            // The frame is well formed and of the right version, so the status goes back to the
            // caller and the seat stays -1.
            var r = client.CreateMatch();
            Assert.Equal(("stopped", -1), (r.status, client.Seat));
        }
        Assert.True(served.Wait(5000));
    }
}
