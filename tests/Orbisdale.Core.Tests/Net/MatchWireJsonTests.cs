/*
 * Pins down the JSON text that MatchWireJson writes for requests and responses, and what it
 * accepts when reading. Written text is compared whole, so the order of keys, their case and the
 * presence of empty values are part of the contract. Reading has three outcomes: a request,
 * success with a null request for an empty frame, and a refusal that returns false without
 * throwing. Round trips, malformed samples and random edits of a valid request cover these
 * outcomes.
 */
using System.Numerics;
using System.Text.Json;
using Orbisdale.Match;
using Orbisdale.Net;

namespace Orbisdale.Core.Tests.Net;

public class MatchWireJsonTests
{
    /// <summary>
    /// Vectors are written as objects with lower-case x and y, while the command's own keys start
    /// with a capital and its kind is a number.
    /// </summary>
    const string EmptyCommand =
        "{\"Kind\":0,\"Direction\":{\"x\":0,\"y\":0},\"Tip\":{\"x\":0,\"y\":0},\"CuePosition\":{\"x\":0,\"y\":0},\"Power\":0,\"Elevation\":0}";

    /// <summary>
    /// All 30 keys are present although nothing is set: strings are "", lists are [] and numbers
    /// are 0. Adding, renaming or moving a snapshot field breaks the tests that use this text.
    /// </summary>
    const string EmptySnapshot =
        "{\"MatchId\":\"\",\"ProtocolVersion\":0,\"PhysicsVersion\":0,\"Tick\":0,\"LastEvent\":0,\"Phase\":0,\"Player\":0," +
        "\"AimDirection\":{\"x\":0,\"y\":0},\"AimTip\":{\"x\":0,\"y\":0},\"TurnSeconds\":0,\"Points\":[],\"Pots\":[]," +
        "\"Break\":false,\"Winner\":0,\"Draw\":false,\"Message\":\"\",\"LastAward\":0,\"LastPots\":0,\"LastPocket\":0," +
        "\"LastScoringBall\":0,\"Balls\":[],\"RulesetId\":\"\",\"TargetBall\":0,\"PlayerSeconds\":[],\"ShotSeconds\":0," +
        "\"Starter\":0,\"WinReason\":\"\",\"FoulType\":\"\",\"LastCounted\":[],\"LastRespotted\":[]}";

    [Fact]
    public void CreateRequestCarriesEveryKeyWithEmptyValues()
    {
        Assert.Equal(
            "{\"version\":2,\"type\":\"create\",\"matchId\":\"\",\"joinCode\":\"\",\"token\":\"\",\"commandNumber\":0," +
            "\"afterEvent\":0,\"command\":" + EmptyCommand + "}",
            MatchWireJson.Serialize(new MatchWireRequest { type = "create" }));
    }

    [Fact]
    public void FailureAnswerIsVersionStatusMessageAndEmptiness()
    {
        // The seat is -1 because 0 is a real seat, so a failure cannot be taken for the first
        // player's answer.
        Assert.Equal(
            "{\"version\":2,\"status\":\"full\",\"message\":\"Both seats are occupied\",\"matchId\":\"\",\"joinCode\":\"\"," +
            "\"token\":\"\",\"seat\":-1,\"commandResult\":0,\"snapshot\":" + EmptySnapshot + ",\"events\":[],\"eventGap\":false}",
            MatchWireJson.Serialize(MatchWireServer.Fail("full", "Both seats are occupied")));
    }

    [Fact]
    public void ClassicSnapshotWritesRotationFieldsEmptyAndRoundTrips()
    {
        var session = new MatchSession("m1", 1, 7, 60f);
        // The values 0.25 and -0.5 are exact in binary, so the expected text below can hold them
        // digit for digit.
        session.Apply(1, 3, new MatchCommand(MatchCommandKind.Aim, new Vector2(0f, 1f), new Vector2(0.25f, -0.5f), default, 0f, 0f));
        var events = new List<MatchEvent>();
        // Asking for events since 0 brings the whole list. The aim is number 2, so one event comes
        // before it.
        session.EventsSince(0, events);
        var response = new MatchWireResponse
        {
            status = "ok", matchId = "m1", seat = 1, commandResult = MatchCommandResult.Stale,
            snapshot = session.Snapshot(), events = events.ToArray(), eventGap = true,
        };
        var json = MatchWireJson.Serialize(response);

        // Fields that this match leaves unset must be written as empty values, never as null.
        Assert.DoesNotContain("null", json);
        Assert.Contains("\"RulesetId\":\"\",\"TargetBall\":0,\"PlayerSeconds\":[],\"ShotSeconds\":0,\"Starter\":0," +
                        "\"WinReason\":\"\",\"FoulType\":\"\",\"LastCounted\":[],\"LastRespotted\":[]}", json);
        Assert.Contains("{\"Number\":2,\"Tick\":0,\"Kind\":1,\"Player\":1,\"Ball\":-1,\"Pocket\":-1,\"Direction\":{\"x\":0,\"y\":1}," +
                        "\"Tip\":{\"x\":0.25,\"y\":-0.5},\"CuePosition\":{\"x\":0,\"y\":0},\"Power\":0,\"Elevation\":0}", json);
        // Counting the keys catches a field added to the snapshot that the text checks above would
        // miss.
        using (var doc = JsonDocument.Parse(json))
            Assert.Equal(30, doc.RootElement.GetProperty("snapshot").EnumerateObject().Count());

        var back = MatchWireJson.ParseResponse(json)!;
        // Writing the parsed response again and comparing the text covers each written field at
        // once. The events and balls are then compared by value as well.
        Assert.Equal(json, MatchWireJson.Serialize(back));
        Assert.Equal(events, back.events);
        Assert.Equal(session.Snapshot().Balls, back.snapshot.Balls);
    }

    [Fact]
    public void CommandRoundTripsBitForBit()
    {
        // These floats are hard to write in decimal: float.Epsilon is the smallest positive one,
        // and 0.123456789f holds more digits than a float keeps. Too few digits in the text would
        // make the read value differ.
        var command = new MatchCommand(MatchCommandKind.Shoot, Vector2.Normalize(new Vector2(0.3f, -0.7f)),
            new Vector2(1e-7f, -0.81f), new Vector2(float.Epsilon, 1.0625f), 0.123456789f, 54.99999f);
        // The match id holds a line feed and a quote, which must be escaped because a raw line
        // feed would end the frame. long.MaxValue would lose its last digits if it passed through
        // a double.
        var request = new MatchWireRequest { type = "command", matchId = "a\nb\"c", commandNumber = long.MaxValue, afterEvent = -1, command = command };
        var json = MatchWireJson.Serialize(request);
        Assert.DoesNotContain('\n', json);
        Assert.True(MatchWireJson.TryParseRequest(json, out var back));
        Assert.Equal(request, back);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("   \r", true)]
    [InlineData("null", true)]
    [InlineData("{}", false)]
    public void EmptyFramesHoldNoRequest(string frame, bool none)
    {
        // An empty frame is not an error: the call succeeds and the request is null, so callers
        // must check both.
        Assert.True(MatchWireJson.TryParseRequest(frame, out var request));
        Assert.Equal(none, request is null);
        if (!none)
            Assert.Equal(new MatchWireRequest(), request); // missing keys take the defaults, version 2 included
    }

    [Fact]
    public void NullStringsReadAsEmpty()
    {
        // Null is forgiven for these four strings only. A null afterEvent or command is refused in
        // the test of malformed requests.
        Assert.True(MatchWireJson.TryParseRequest("{\"type\":null,\"matchId\":null,\"token\":null,\"joinCode\":null}", out var r));
        Assert.Equal(("", "", "", ""), (r!.type, r.matchId, r.token, r.joinCode));
    }

    /// <summary>
    /// The rows cover broken text, roots that are not objects, values of the wrong type, numbers
    /// out of range (99999999999 does not fit in 32 bits), NaN and Infinity, and text after the
    /// object. Strings holding numbers and enum names are refused too, not converted.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("42")]
    [InlineData("\"create\"")]
    [InlineData("{\"version\":\"2\"}")]
    [InlineData("{\"version\":2.5}")]
    [InlineData("{\"version\":99999999999}")]
    [InlineData("{\"type\":5}")]
    [InlineData("{\"type\":[\"create\"]}")]
    [InlineData("{\"matchId\":{}}")]
    [InlineData("{\"token\":true}")]
    [InlineData("{\"commandNumber\":\"1\"}")]
    [InlineData("{\"commandNumber\":1e400}")]
    [InlineData("{\"afterEvent\":null}")]
    [InlineData("{\"command\":null}")]
    [InlineData("{\"command\":[]}")]
    [InlineData("{\"command\":{\"Kind\":\"Shoot\"}}")]
    [InlineData("{\"command\":{\"Direction\":[1,0]}}")]
    [InlineData("{\"command\":{\"Direction\":{\"x\":\"1\"}}}")]
    [InlineData("{\"command\":{\"Power\":NaN}}")]
    [InlineData("{\"command\":{\"Power\":Infinity}}")]
    [InlineData("{\"type\":\"create\"} {}")]
    [InlineData("{\"type\":\"create\",}")]
    [InlineData("{\"type\":\"\\ud800\"")]
    public void MalformedRequestsAreRefusedNotThrown(string frame)
    {
        Assert.False(MatchWireJson.TryParseRequest(frame, out var request));
        Assert.Null(request);
    }

    [Fact]
    public void DeepNestingIsRefused()
    {
        // The 2000 arrays sit under an unknown key, so skipping unknown keys must still respect
        // the depth limit.
        var deep = "{\"x\":" + string.Concat(Enumerable.Repeat("[", 2000)) + string.Concat(Enumerable.Repeat("]", 2000)) + "}";
        Assert.False(MatchWireJson.TryParseRequest(deep, out _));
    }

    [Fact]
    public void UnknownKeysAreIgnored()
    {
        Assert.True(MatchWireJson.TryParseRequest("{\"extra\":{\"a\":[1,2,{}]},\"type\":\"poll\",\"command\":{\"Tip\":{\"z\":3,\"y\":0.5}}}", out var r));
        Assert.Equal("poll", r!.type);
        // The unknown z is dropped and the missing x reads as 0, so a partly given vector is
        // accepted.
        Assert.Equal(new Vector2(0f, 0.5f), r.command.Tip);
    }

    [Fact]
    public void MutatedRequestsNeverEscapeAsErrors()
    {
        var seed = MatchWireJson.Serialize(new MatchWireRequest
        {
            type = "command", matchId = new string('a', 32), token = new string('b', 32), commandNumber = 7,
            command = new MatchCommand(MatchCommandKind.Shoot, new Vector2(1f, 0f), new Vector2(0.1f, 0.2f), default, 0.5f, 10f),
        });
        // Mostly characters that mean something in JSON: brackets, quotes, number parts, the
        // letters of true, false and null, and the start of an escape. Edits therefore often stay
        // close to valid text.
        const string alphabet = "{}[]\":,-.0123456789eEtrufalsn \\u";
        var random = new Random(7341);
        for (int round = 0; round < 3000; round++)
        {
            var chars = seed.ToCharArray().ToList();
            // One to five edits per round. The seed text is much longer than that, so the list
            // never runs empty and Next always has a valid position.
            int edits = random.Next(1, 6);
            for (int e = 0; e < edits; e++)
            {
                int at = random.Next(chars.Count);
                switch (random.Next(3))
                {
                    case 0: chars[at] = alphabet[random.Next(alphabet.Length)]; break;
                    case 1: chars.RemoveAt(at); break;
                    default: chars.Insert(at, alphabet[random.Next(alphabet.Length)]); break;
                }
            }
            // Either a request or a refusal; nothing else may come out.
            if (MatchWireJson.TryParseRequest(new string(chars.ToArray()), out var request) && request is not null)
                Assert.NotNull(request.type);
        }
    }
}
