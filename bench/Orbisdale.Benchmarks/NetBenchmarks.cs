using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Orbisdale.Match;
using Orbisdale.Net;

namespace Orbisdale.Benchmarks;

/// <summary>The wire's per-request work: a poll answer out, a command request in, and a frame both ways.</summary>
[MemoryDiagnoser]
public class NetCodecBenchmarks
{
    MatchWireResponse pollAnswer = null!;
    string pollJson = "";
    string commandJson = "";
    byte[] commandFrame = [];
    readonly MemoryStream sink = new();

    [GlobalSetup]
    public void Setup()
    {
        var session = new MatchSession("0123456789abcdef0123456789abcdef", 0, 7, 60f);
        for (int i = 1; i <= 10; i++)
            session.Apply(0, i, new MatchCommand(MatchCommandKind.Aim, Vector2.Normalize(new Vector2(1f, i * 0.1f)),
                new Vector2(0.1f, -0.2f), default, 0f, 0f));
        var events = new List<MatchEvent>();
        session.EventsSince(0, events);
        pollAnswer = new MatchWireResponse
        {
            status = "ok", matchId = session.Id, seat = 1, snapshot = session.Snapshot(), events = events.ToArray(),
        };
        pollJson = MatchWireJson.Serialize(pollAnswer);
        commandJson = MatchWireJson.Serialize(new MatchWireRequest
        {
            type = "command", matchId = session.Id, token = "fedcba9876543210fedcba9876543210", commandNumber = 12,
            command = new MatchCommand(MatchCommandKind.Shoot, Vector2.UnitX, new Vector2(0.1f, 0.2f), default, 0.7f, 5f),
        });
        commandFrame = Encoding.UTF8.GetBytes(commandJson + "\n");
    }

    [Benchmark]
    public string SerializePollAnswer() => MatchWireJson.Serialize(pollAnswer);

    [Benchmark]
    public MatchWireResponse? ParsePollAnswer() => MatchWireJson.ParseResponse(pollJson);

    [Benchmark]
    public MatchWireRequest? ParseCommandRequest()
    {
        MatchWireJson.TryParseRequest(commandJson, out var request);
        return request;
    }

    [Benchmark]
    public string? ReadCommandFrame() => MatchWireCodec.ReadFrame(new MemoryStream(commandFrame, false), MatchWireCodec.MaxRequestBytes);

    [Benchmark]
    public long WritePollFrame()
    {
        sink.SetLength(0);
        MatchWireCodec.WriteFrame(sink, pollJson, MatchWireCodec.MaxResponseBytes);
        return sink.Length;
    }
}

/// <summary>
/// Starts the load test once: 64 matches, 128 connections in lockstep for ten seconds. The figures are printed
/// by the run itself (look for "Net load:" in the output); the time BenchmarkDotNet reports is only the wall time.
/// </summary>
[BenchmarkDotNet.Attributes.SimpleJob(BenchmarkDotNet.Engines.RunStrategy.Monitoring, launchCount: 1, warmupCount: 0,
    iterationCount: 1, invocationCount: 1)]
public class NetLoadBenchmarks
{
    [Benchmark]
    public void Load() => NetLoadTest.Run(TimeSpan.FromSeconds(10), Console.Out);
}
