using System.Collections.Concurrent;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Time.Testing;
using Orbisdale.Match;
using Orbisdale.Net;
using Orbisdale.ClusterRuns;
using Orleans;
using Orleans.Configuration;
using Orleans.Hosting;
using Orleans.Runtime;
using Orleans.Runtime.Hosting;
using Orleans.Storage;
using Orleans.TestingHost;

namespace Orbisdale.Cluster.Tests;

/// <summary>Three in-process silos sharing one fake match clock; grain storage in memory.</summary>
public abstract class ClusterFixture : IAsyncLifetime
{
    public TestCluster Cluster { get; private set; } = null!;
    public abstract FakeTimeProvider Clock { get; }

    public async Task InitializeAsync()
    {
        var builder = new TestClusterBuilder(3);
        AddSilos(builder);
        Cluster = builder.Build();
        await Cluster.DeployAsync();
    }

    public async Task DisposeAsync()
    {
        await Cluster.StopAllSilosAsync();
        await Cluster.DisposeAsync();
    }

    protected abstract void AddSilos(TestClusterBuilder builder);

    public IServiceProvider Services(int silo) => ((InProcessSiloHandle)Cluster.Silos[silo]).SiloHost.Services;

    public SiloMatches Matches(int silo) => Services(silo).GetRequiredService<SiloMatches>();

    public IGrainFactory Grains => Services(0).GetRequiredService<IGrainFactory>();

    public long Reactivations => Cluster.Silos.Sum(s => ((InProcessSiloHandle)s).SiloHost.Services.GetRequiredService<SiloMatches>().Reactivations);

    /// <summary>A handler on the silo's own services, as <see cref="ClusterSilo"/> makes it.</summary>
    public ClusterMatchHandler Handler(int silo, MatchWireServerOptions? options = null) =>
        new(Services(silo).GetRequiredService<IGrainFactory>(), Matches(silo), options ?? MatchWireServerOptions.Default);

    internal static void Setup(ISiloBuilder silo, FakeTimeProvider clock)
    {
        silo.AddOrbisdaleMatches(new ClusterMatchOptions { Time = clock });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 2;
            o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(10);
        });
    }
}

/// <summary>The cluster most tests share, with Orleans' memory grain storage.</summary>
public sealed class SharedCluster : ClusterFixture
{
    protected override void AddSilos(TestClusterBuilder builder) => builder.AddSiloBuilderConfigurator<Silos>();

    public static readonly FakeTimeProvider SharedClock = new(new DateTimeOffset(2027, 1, 1, 12, 0, 0, TimeSpan.Zero));

    public override FakeTimeProvider Clock => SharedClock;

    sealed class Silos : ISiloConfigurator
    {
        public void Configure(ISiloBuilder siloBuilder)
        {
            siloBuilder.AddMemoryGrainStorage(ClusterMatchGrains.Storage);
            Setup(siloBuilder, SharedClock);
        }
    }
}

/// <summary>A cluster whose silos may be killed: its storage lives outside every silo, in this process.</summary>
public sealed class KillableCluster : ClusterFixture
{
    protected override void AddSilos(TestClusterBuilder builder) => builder.AddSiloBuilderConfigurator<Silos>();

    public static readonly FakeTimeProvider OwnClock = new(new DateTimeOffset(2027, 1, 2, 12, 0, 0, TimeSpan.Zero));

    public override FakeTimeProvider Clock => OwnClock;

    sealed class Silos : ISiloConfigurator
    {
        public void Configure(ISiloBuilder siloBuilder)
        {
            siloBuilder.Services.AddGrainStorage(ClusterMatchGrains.Storage,
                (sp, _) => new ProcessStorage(sp.GetRequiredService<IGrainStorageSerializer>()));
            Setup(siloBuilder, OwnClock);
        }
    }
}

[CollectionDefinition(Name)]
public sealed class SharedClusterCollection : ICollectionFixture<SharedCluster>
{
    public const string Name = "shared cluster";
}

/// <summary>
/// Grain storage in one process-wide table, written through the silo's storage serializer (the one ADO.NET storage
/// uses), with ETags, so it outlives a killed silo and round-trips state the way a database does.
/// </summary>
public sealed class ProcessStorage(IGrainStorageSerializer serializer) : IGrainStorage
{
    static readonly ConcurrentDictionary<string, (BinaryData Data, string ETag)> Table = new();
    static long version;

    /// <summary>The stored text of every row whose key holds <paramref name="fragment"/>, by key.</summary>
    public static Dictionary<string, string> Rows(string fragment) =>
        Table.Where(r => r.Key.Contains(fragment, StringComparison.Ordinal)).ToDictionary(r => r.Key, r => r.Value.Data.ToString());

    /// <summary>The stored row whose key holds <paramref name="fragment"/>, as it is.</summary>
    public static BinaryData Raw(string fragment) => Table.Single(r => r.Key.Contains(fragment, StringComparison.Ordinal)).Value.Data;

    /// <summary>Writes <paramref name="data"/> over the row whose key holds <paramref name="fragment"/> under a new ETag,
    /// as another activation of the same grain would.</summary>
    public static void Overwrite(string fragment, BinaryData data)
    {
        var key = Table.Keys.Single(k => k.Contains(fragment, StringComparison.Ordinal));
        Table[key] = (data, Interlocked.Increment(ref version).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    public Task ReadStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (Table.TryGetValue(Key(stateName, grainId), out var row))
        {
            grainState.State = serializer.Deserialize<T>(row.Data);
            grainState.ETag = row.ETag;
            grainState.RecordExists = true;
        }
        return Task.CompletedTask;
    }

    /// <summary>Writes still to fail, each with an <see cref="IOException"/>, as a database gone away would.</summary>
    public static int FailingWrites;

    public Task WriteStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        if (Interlocked.Decrement(ref FailingWrites) >= 0)
            throw new IOException("Storage unavailable");
        Interlocked.CompareExchange(ref FailingWrites, 0, -1);
        string key = Key(stateName, grainId);
        string etag = Interlocked.Increment(ref version).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var row = (serializer.Serialize(grainState.State), etag);
        bool written = grainState.ETag is null
            ? Table.TryAdd(key, row)
            : Table.TryGetValue(key, out var old) && old.ETag == grainState.ETag && Table.TryUpdate(key, row, old);
        if (!written)
            throw new InconsistentStateException("ETag mismatch", grainState.ETag, etag);
        grainState.ETag = etag;
        grainState.RecordExists = true;
        return Task.CompletedTask;
    }

    public Task ClearStateAsync<T>(string stateName, GrainId grainId, IGrainState<T> grainState)
    {
        Table.TryRemove(Key(stateName, grainId), out _);
        grainState.ETag = null;
        grainState.RecordExists = false;
        grainState.State = Activator.CreateInstance<T>();
        return Task.CompletedTask;
    }

    static string Key(string stateName, GrainId grain) => stateName + "/" + grain;
}

/// <summary>
/// The same requests, at the same step counts, to a single server (its handler called directly, its matches stepped
/// by hand) and to the cluster (through the handler of the silo named per request); every answer must be the same JSON
/// once the ids each side made are swapped for the other's.
/// </summary>
public sealed class Twin : IDisposable
{
    readonly ClusterFixture cluster;
    readonly ClusterMatchHandler[] handlers;
    readonly MatchWireServer reference = new(MatchWireServerOptions.Default);
    // Ids of the single server's to the cluster's.
    readonly Dictionary<string, string> ids = new(StringComparer.Ordinal);

    public Twin(ClusterFixture cluster)
    {
        this.cluster = cluster;
        handlers = [.. Enumerable.Range(0, cluster.Cluster.Silos.Count).Select(i => cluster.Handler(i))];
    }

    /// <summary>Ids of the reference side, to build requests with.</summary>
    public string MatchId { get; private set; } = "";
    public string JoinCode { get; private set; } = "";
    public string[] Tokens { get; } = ["", ""];
    public string ClusterMatchId => ids.GetValueOrDefault(MatchId, "");

    public long Steps { get; private set; }

    /// <summary>Lets both sides run <paramref name="steps"/> steps.</summary>
    public void Advance(int steps)
    {
        for (int i = 0; i < steps; i++)
            reference.Host.StepAll(null);
        cluster.Clock.Advance(TimeSpan.FromMilliseconds(steps * ClusterMatchOptions.StepMilliseconds));
        Steps += steps;
    }

    /// <summary>Sends through silo <paramref name="via"/>; asserts both answers agree and returns the reference's.</summary>
    public async Task<MatchWireResponse> Send(int via, MatchWireRequest? request, bool retryUnavailable = false)
    {
        var forCluster = request is null ? null : request with
        {
            matchId = Swap(request.matchId), joinCode = Swap(request.joinCode), token = Swap(request.token),
        };
        var actual = await handlers[via].HandleAsync(forCluster, null, CancellationToken.None);
        // Only for requests that change nothing: a silo that was killed takes a while to be declared dead.
        for (int attempt = 0; retryUnavailable && actual.status == "server_error" && attempt < 300; attempt++)
        {
            await Task.Delay(100);
            actual = await handlers[via].HandleAsync(forCluster, null, CancellationToken.None);
        }
        var expected = reference.Handle(request);
        if (request?.type is "create" or "join" && expected.status == "ok")
            Learn(expected, actual);
        Assert.Equal(ToCluster(MatchWireJson.Serialize(expected)), MatchWireJson.Serialize(actual));
        return expected;
    }

    public async Task<MatchWireResponse> Create(int via)
    {
        var r = await Send(via, new MatchWireRequest { type = "create" });
        Assert.Equal("ok", r.status);
        return r;
    }

    public async Task<MatchWireResponse> Join(int via)
    {
        var r = await Send(via, new MatchWireRequest { type = "join", joinCode = JoinCode });
        Assert.Equal("ok", r.status);
        return r;
    }

    public Task<MatchWireResponse> Poll(int via, int seat, long after) =>
        Send(via, new MatchWireRequest { type = "poll", matchId = MatchId, token = Tokens[seat], afterEvent = after });

    public Task<MatchWireResponse> Command(int via, int seat, long number, MatchCommand command) =>
        Send(via, new MatchWireRequest { type = "command", matchId = MatchId, token = Tokens[seat], commandNumber = number, command = command });

    void Learn(MatchWireResponse expected, MatchWireResponse actual)
    {
        Assert.Equal("ok", actual.status);
        Map(expected.matchId, actual.matchId);
        Map(expected.token, actual.token);
        Map(expected.joinCode, actual.joinCode);
        MatchId = expected.matchId;
        Tokens[expected.seat] = expected.token;
        if (expected.joinCode.Length > 0)
            JoinCode = expected.joinCode;
    }

    void Map(string ours, string theirs)
    {
        if (ours.Length > 0)
            ids[ours] = theirs;
    }

    string Swap(string id) => ids.TryGetValue(id, out var theirs) ? theirs : id;

    string ToCluster(string json)
    {
        foreach (var (ours, theirs) in ids)
            json = json.Replace(ours, theirs, StringComparison.Ordinal);
        return json;
    }

    public void Dispose() => reference.Dispose();
}

/// <summary>Plays a rack through a <see cref="Twin"/>: straight shots at the ball most nearly in line, cue placed behind a ball.</summary>
public sealed class RackPlayer(Twin twin)
{
    long seen;
    readonly long[] next = [1, 1];
    int shots, round;

    public int Shots => shots;

    /// <summary>
    /// Plays until the rack is over or <paramref name="shotLimit"/> shots were played in all, spreading the requests over
    /// the silos; <paramref name="afterShot"/> runs after every shot with its number. Returns the last snapshot; a later call goes on where this one stopped.
    /// </summary>
    public async Task<MatchSnapshot> Play(int[] silos, int shotLimit = 150, Func<int, Task>? afterShot = null)
    {
        var snapshot = (await twin.Poll(silos[0], 0, 0)).snapshot;
        while (snapshot.Phase is not (MatchPhase.Finished or MatchPhase.Faulted) && shots < shotLimit)
        {
            Assert.True(++round < 20000, "the rack does not end");
            int via = silos[round % silos.Length];
            var poll = await twin.Poll(via, 1 - snapshot.Player, seen);
            Assert.False(poll.eventGap);
            if (poll.events.Length > 0)
                seen = poll.events[^1].Number;
            snapshot = poll.snapshot;
            int seat = snapshot.Player;
            if (snapshot.Phase == MatchPhase.BallInHand)
            {
                foreach (var spot in ShotChoice.Placements(snapshot))
                {
                    var placed = await twin.Command(via, seat, next[seat], ShotChoice.Place(spot));
                    if (placed.commandResult == MatchCommandResult.InvalidValue)
                        continue;
                    Assert.Equal(MatchCommandResult.Accepted, placed.commandResult);
                    next[seat]++;
                    break;
                }
            }
            else if (snapshot.Phase == MatchPhase.Aiming)
            {
                var shot = await twin.Command(silos[(round + 1) % silos.Length], seat, next[seat]++, ShotChoice.Shot(snapshot));
                Assert.Equal(MatchCommandResult.Accepted, shot.commandResult);
                shots++;
                if (afterShot is not null)
                    await afterShot(shots);
            }
            else
            {
                twin.Advance(40);
            }
        }
        return snapshot;
    }
}
