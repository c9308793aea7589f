using System.Net;
using Orbisdale.Net;

namespace Orbisdale.Cluster;

/// <summary>
/// The front end's handler on a silo: checks the version, creates matches on this silo, finds a join code's match and
/// passes everything else to the match's grain, wherever it is. Answers are those of <see cref="MatchWireServer"/>.
/// </summary>
public sealed class ClusterMatchHandler : IMatchWireHandler
{
    readonly IGrainFactory grains;
    readonly SiloMatches silo;
    readonly int maxMatches;
    readonly int maxPerAddress;
    // Matches created through this gateway by each address; "" holds a place for a create in flight. A list is checked
    // against the grains only when it is full, so matches that ended are dropped then.
    readonly Dictionary<IPAddress, List<string>> createdBy = new();
    readonly object createdLock = new();
    int creating;

    public ClusterMatchHandler(IGrainFactory grains, SiloMatches silo, MatchWireServerOptions options)
    {
        ArgumentNullException.ThrowIfNull(grains);
        ArgumentNullException.ThrowIfNull(silo);
        ArgumentNullException.ThrowIfNull(options);
        this.grains = grains;
        this.silo = silo;
        maxMatches = options.MaxMatches;
        maxPerAddress = options.MaxMatchesPerAddress;
    }

    public async Task<MatchWireResponse> HandleAsync(MatchWireRequest? request, IPAddress? from, CancellationToken cancel)
    {
        if (request is null || request.version != MatchWireProtocol.Version)
            return MatchWireServer.Fail("version", "Unsupported protocol version");
        try
        {
            switch (request.type)
            {
                case "create":
                    return await CreateAsync(from, cancel);
                case "join":
                    return await JoinAsync(request.joinCode, cancel);
            }
            // Ids are made here and have one form: anything else names no match, and costs no grain.
            if (!IsId(request.matchId))
                return MatchWireServer.Fail("not_found", "Match not found");
            string json = MatchWireJson.Serialize(request);
            return Parse(await Retried(() => grains.GetGrain<IMatchGrain>(request.matchId).Handle(json), cancel));
        }
        catch (Exception e) when (!cancel.IsCancellationRequested)
        {
            return MatchWireServer.Fail("server_error", e.GetType().Name);
        }
    }

    /// <summary>How long a request keeps trying while the cluster cannot answer it (a silo died and is not yet declared
    /// dead, storage turned a write away): under the front end's 15 s wait for an answer, above a failover's few seconds.</summary>
    internal TimeSpan RetryFor { get; set; } = TimeSpan.FromSeconds(12);

    /// <summary>
    /// A grain call, made again after a failure of the cluster itself (Orleans' own errors, a time-out) until it
    /// answers or <see cref="RetryFor"/> has passed. A command tried again after its first try was taken but its answer
    /// lost is answered as a duplicate, as for any client that sends a number twice.
    /// </summary>
    async Task<T> Retried<T>(Func<Task<T>> call, CancellationToken cancel)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var pause = TimeSpan.FromMilliseconds(50);
        while (true)
        {
            try
            {
                return await call().WaitAsync(cancel);
            }
            catch (Exception e) when (e is OrleansException or TimeoutException && !cancel.IsCancellationRequested
                                      && clock.Elapsed + pause < RetryFor)
            {
                await Task.Delay(pause, cancel);
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, TimeSpan.FromMilliseconds(500).Ticks));
            }
        }
    }

    async Task<MatchWireResponse> CreateAsync(IPAddress? from, CancellationToken cancel)
    {
        var address = from is null ? null : MatchWireServer.Normalize(from);
        int inFlight = Interlocked.Increment(ref creating);
        bool placeHeld = false;
        try
        {
            // Creates in flight count already: their grains are not live yet.
            if (silo.Live + inFlight > maxMatches)
                return MatchWireServer.Fail("capacity", "Server is full");
            if (address is not null)
            {
                placeHeld = TryHoldPlace(address) || (await DropEndedAsync(address, cancel) && TryHoldPlace(address));
                if (!placeHeld)
                    return MatchWireServer.Fail("capacity", "Server is full");
            }

            // The order of the single server: match id, both seat tokens, join code.
            string id = MatchWireServer.NewId();
            var seats = new MatchSeats(MatchWireServer.NewId(), MatchWireServer.NewId(), MatchWireServer.NewId());
            var answer = await grains.GetGrain<IMatchGrain>(id).Create(seats).WaitAsync(cancel);
            await grains.GetGrain<IJoinCodeGrain>(seats.JoinCode).Name(id).WaitAsync(cancel);
            if (address is not null)
            {
                ReleasePlace(address, id);
                placeHeld = false;
            }
            return Parse(answer);
        }
        finally
        {
            Interlocked.Decrement(ref creating);
            if (placeHeld)
                ReleasePlace(address!, null);
        }
    }

    async Task<MatchWireResponse> JoinAsync(string joinCode, CancellationToken cancel)
    {
        if (!IsId(joinCode))
            return MatchWireServer.Fail("not_found", "Match not found");
        string id = await Retried(() => grains.GetGrain<IJoinCodeGrain>(joinCode).Match(), cancel);
        if (id.Length == 0)
            return MatchWireServer.Fail("not_found", "Match not found");
        return Parse(await Retried(() => grains.GetGrain<IMatchGrain>(id).Join(), cancel));
    }

    bool TryHoldPlace(IPAddress address)
    {
        lock (createdLock)
        {
            if (!createdBy.TryGetValue(address, out var ids))
                createdBy[address] = ids = [];
            if (ids.Count >= maxPerAddress)
                return false;
            ids.Add("");
            return true;
        }
    }

    /// <summary>Puts the created match in the place held for it, or gives the place up (null).</summary>
    void ReleasePlace(IPAddress address, string? id)
    {
        lock (createdLock)
        {
            if (!createdBy.TryGetValue(address, out var ids))
                return;
            int at = ids.IndexOf("");
            if (at >= 0)
            {
                if (id is null)
                    ids.RemoveAt(at);
                else
                    ids[at] = id;
            }
            if (ids.Count == 0)
                createdBy.Remove(address);
        }
    }

    /// <summary>Asks the address's matches whether they are still there and forgets those that are not; true when any went.</summary>
    async Task<bool> DropEndedAsync(IPAddress address, CancellationToken cancel)
    {
        string[] ids;
        lock (createdLock)
            ids = createdBy.TryGetValue(address, out var list) ? [.. list.Where(id => id.Length > 0)] : [];
        var ended = new List<string>();
        foreach (var id in ids)
            if (!await grains.GetGrain<IMatchGrain>(id).IsLive().WaitAsync(cancel))
                ended.Add(id);
        if (ended.Count == 0)
            return false;
        lock (createdLock)
        {
            if (createdBy.TryGetValue(address, out var list))
            {
                list.RemoveAll(ended.Contains);
                if (list.Count == 0)
                    createdBy.Remove(address);
            }
        }
        return true;
    }

    /// <summary>Matches created through this handler by <paramref name="address"/> that it still counts; for tests.</summary>
    internal int CountedFor(IPAddress address)
    {
        lock (createdLock)
            return createdBy.TryGetValue(MatchWireServer.Normalize(address), out var ids) ? ids.Count : 0;
    }

    /// <summary>Whether the text has the form of <see cref="MatchWireServer.NewId"/>: 32 lower-case hexadecimal digits.</summary>
    internal static bool IsId(string text) => text.Length == 32 && text.All(char.IsAsciiHexDigitLower);

    static MatchWireResponse Parse(string answer) =>
        MatchWireJson.ParseResponse(answer) ?? MatchWireServer.Fail("server_error", "NullReferenceException");
}
