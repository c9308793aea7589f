using Microsoft.Extensions.Logging;

namespace Orbisdale.Cluster;

/// <summary>
/// Tells <see cref="SiloMatches"/> whenever an active silo leaves the cluster. While the grain directory settles after a
/// silo died, a match can have two activations for a moment; its grains then check storage before answering.
/// </summary>
sealed class MembershipWatch(IClusterMembershipService membership, SiloMatches matches, ILogger<MembershipWatch> log)
    : ILifecycleParticipant<ISiloLifecycle>
{
    readonly CancellationTokenSource stopping = new();
    Task? watching;

    public void Participate(ISiloLifecycle lifecycle) =>
        lifecycle.Subscribe(nameof(MembershipWatch), ServiceLifecycleStage.Active, Start, Stop);

    Task Start(CancellationToken _)
    {
        watching = Task.Run(Watch);
        return Task.CompletedTask;
    }

    async Task Stop(CancellationToken cancel)
    {
        await stopping.CancelAsync();
        if (watching is not null)
            await watching.WaitAsync(cancel).ContinueWith(_ => { }, TaskScheduler.Default);
    }

    async Task Watch()
    {
        HashSet<SiloAddress>? active = null;
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(stopping.Token))
            {
                var now = snapshot.Members.Where(m => m.Value.Status == SiloStatus.Active).Select(m => m.Key).ToHashSet();
                // A silo that joins takes its share of the directory over in order; one that leaves (dies, or is
                // declared dead) loses the entries it held, and that is when two activations can meet.
                if (active is not null && !active.IsSubsetOf(now))
                    matches.MembershipChanged();
                active = now;
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            // Without the watch a match checks storage all the time rather than never.
            log.LogError(e, "Cluster membership updates failed; matches check storage before every answer from now on");
            matches.AlwaysSettling();
        }
    }
}
