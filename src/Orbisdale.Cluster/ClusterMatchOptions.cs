using Orbisdale.Net;

namespace Orbisdale.Cluster;

/// <summary>
/// The match clock and lifetimes of the grains on a silo. The clock is a service of its own, not the container's
/// <see cref="TimeProvider"/>: Orleans runs its own timers on that one, and a test's fake clock must not stop them.
/// </summary>
public sealed class ClusterMatchOptions
{
    /// <summary>Steps per second of match time: one step every 10 ms from creation.</summary>
    public const int StepMilliseconds = 10;

    public TimeProvider Time { get; init; } = TimeProvider.System;
    public TimeSpan FinishedLifetime { get; init; } = MatchWireServerOptions.Default.FinishedLifetime;
    public TimeSpan IdleLifetime { get; init; } = MatchWireServerOptions.Default.IdleLifetime;
    public TimeSpan UnjoinedLifetime { get; init; } = MatchWireServerOptions.Default.UnjoinedLifetime;

    /// <summary>Whether the grain storage outlives the silo (a database); memory storage goes with it, so nothing is
    /// written to it while the silo shuts down.</summary>
    public bool StorageOutlivesSilo { get; init; } = true;

    public long NowMs => Time.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The lifetimes of a single server's options, on the given clock.</summary>
    public static ClusterMatchOptions From(MatchWireServerOptions options, TimeProvider? time = null, bool storageOutlivesSilo = true) => new()
    {
        Time = time ?? TimeProvider.System,
        StorageOutlivesSilo = storageOutlivesSilo,
        FinishedLifetime = options.FinishedLifetime,
        IdleLifetime = options.IdleLifetime,
        UnjoinedLifetime = options.UnjoinedLifetime,
    };
}

/// <summary>Hears what the match grains of a silo do, for an operator's metrics; must be quick, thread-safe, and not throw.</summary>
public interface IClusterMatchObserver
{
    /// <summary>Live matches active on this silo now.</summary>
    void SiloMatches(int count);
    /// <summary>A match grain was activated from stored state.</summary>
    void Reactivated();
}

/// <summary>
/// The live matches of one silo (activations holding a match that has not been removed) and the count of activations
/// that rebuilt a match from storage. Also forwards creations and removals to a single server's observer.
/// </summary>
public sealed class SiloMatches(IClusterMatchObserver? cluster = null, IMatchServerObserver? server = null)
{
    int live;
    long reactivations;

    // Stopwatch ticks of the last silo that left the cluster; 0 for none seen.
    long membershipChanged;

    /// <summary>How long after a silo left a match checks storage before each answer.</summary>
    public static readonly TimeSpan SettlingTime = TimeSpan.FromSeconds(30);

    public int Live => Volatile.Read(ref live);

    /// <summary>A silo left: for <see cref="SettlingTime"/> a match may briefly have a second activation.</summary>
    internal void MembershipChanged()
    {
        long now = Math.Max(1, System.Diagnostics.Stopwatch.GetTimestamp());
        long seen;
        do
        {
            seen = Interlocked.Read(ref membershipChanged);
            if (seen == long.MaxValue)
                return;
        } while (Interlocked.CompareExchange(ref membershipChanged, now, seen) != seen);
    }

    /// <summary>Within <see cref="SettlingTime"/> of the last silo that left.</summary>
    internal bool Settling
    {
        get
        {
            long at = Interlocked.Read(ref membershipChanged);
            return at == long.MaxValue || (at != 0 && System.Diagnostics.Stopwatch.GetElapsedTime(at) < SettlingTime);
        }
    }

    /// <summary>As if no silo had left for a while; for tests.</summary>
    internal void Settled() => Interlocked.Exchange(ref membershipChanged, 0);

    /// <summary>The changes can no longer be watched: settling from now on.</summary>
    internal void AlwaysSettling() => Interlocked.Exchange(ref membershipChanged, long.MaxValue);
    public long Reactivations => Interlocked.Read(ref reactivations);

    internal void Created()
    {
        Added();
        Tell(() => server?.MatchCreated());
    }

    internal void Added()
    {
        int n = Interlocked.Increment(ref live);
        Tell(() =>
        {
            cluster?.SiloMatches(n);
            server?.LiveMatches(n);
        });
    }

    internal void Reactivated()
    {
        Interlocked.Increment(ref reactivations);
        Tell(() => cluster?.Reactivated());
    }

    /// <summary>A match left this silo: removed for <paramref name="reason"/>, or deactivated (null) with its state kept.</summary>
    internal void Released(string? reason)
    {
        int n = Interlocked.Decrement(ref live);
        Tell(() =>
        {
            if (reason is not null)
                server?.MatchRemoved(reason);
            cluster?.SiloMatches(n);
            server?.LiveMatches(n);
        });
    }

    static void Tell(Action call)
    {
        try
        {
            call();
        }
        catch
        {
            // An observer's failure is its own; the match goes on.
        }
    }
}
