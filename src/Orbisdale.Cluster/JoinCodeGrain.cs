/*
 * Keeps one stored record per join code: Name writes it, Match reads it, and a match being removed
 * clears it through Forget.
 */
namespace Orbisdale.Cluster;

[GenerateSerializer]
public sealed class JoinCodeRecord
{
    [Id(0)] public string MatchId { get; set; } = "";
}

[CollectionAgeLimit(Minutes = 2)]
public sealed class JoinCodeGrain([PersistentState("code", ClusterMatchGrains.Storage)] IPersistentState<JoinCodeRecord> state)
    : Grain, IJoinCodeGrain
{
    public async Task Name(string matchId)
    {
        // An empty id is refused because Match answers "" for a code that names nothing.
        ArgumentException.ThrowIfNullOrEmpty(matchId);
        state.State = new JoinCodeRecord { MatchId = matchId };
        await state.WriteStateAsync();
    }

    public Task<string> Match()
    {
        if (!state.RecordExists)
        {
            // Guessed or stale codes hold no activation.
            DeactivateOnIdle();
            return Task.FromResult("");
        }
        return Task.FromResult(state.State.MatchId);
    }

    public async Task Forget(string matchId)
    {
        // Name overwrites unconditionally, so after Name("A") and Name("B") a late Forget("A")
        // must leave the record.
        if (state.RecordExists && state.State.MatchId == matchId)
            await state.ClearStateAsync();
        DeactivateOnIdle();
    }
}
