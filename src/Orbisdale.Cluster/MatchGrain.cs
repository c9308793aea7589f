using System.Text;
using Microsoft.Extensions.Logging;
using Orbisdale.Match;
using Orbisdale.Net;
using Orleans.Placement;

namespace Orbisdale.Cluster;

/// <summary>Names shared by the grains and their hosts.</summary>
public static class ClusterMatchGrains
{
    /// <summary>The grain storage every match and join code is kept in.</summary>
    public const string Storage = "matches";
}

/// <summary>
/// One match: its session, stepped lazily to the wall clock (a step per 10 ms since creation) before each answer, so an
/// idle match costs nothing. Every accepted command is logged with the step it was applied at and written before the
/// answer; an activation that finds stored state replays the log into a new session. Answers are those of
/// <see cref="MatchWireServer"/> for the same requests at the same steps.
/// </summary>
[PreferLocalPlacement]
[CollectionAgeLimit(Minutes = 3)]
public sealed class MatchGrain(
    [PersistentState("match", ClusterMatchGrains.Storage)] IPersistentState<MatchRecord> state,
    ClusterMatchOptions options,
    SiloMatches silo,
    ILogger<MatchGrain> log) : Grain, IMatchGrain
{
    MatchSession? session;
    // Steps taken by the session, and when (match clock, unix ms) it came to an end.
    long steps;
    long? endedMs;
    // Whether this activation counts among the silo's live matches.
    bool counted;
    // The last request time changed since the last write; it is written on deactivation.
    bool requestUnsaved;
    // A write failed: memory is ahead of storage, so nothing more is answered or written from it.
    bool broken;

    string Id => this.GetPrimaryKeyString();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (!state.RecordExists)
            return Task.CompletedTask;
        Rebuild();
        silo.Reactivated();
        silo.Added();
        counted = true;
        long now = options.NowMs;
        if (ExpiredWithoutStepping(now) is null)
            StepTo(StepsDue(now));
        return Task.CompletedTask;
    }

    public override async Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        if (counted)
        {
            counted = false;
            silo.Released(null);
        }
        bool storageGoing = reason.ReasonCode == DeactivationReasonCode.ShuttingDown && !options.StorageOutlivesSilo;
        if (requestUnsaved && !broken && session is not null && !storageGoing)
        {
            try
            {
                await state.WriteStateAsync(cancellationToken);
            }
            catch (Exception e)
            {
                // Only the idle clock is behind in storage; the match itself is all there.
                log.LogWarning(e, "Match {Id}: last request time not written", Id);
            }
        }
    }

    public async Task<string> Create(MatchSeats seats)
    {
        ArgumentNullException.ThrowIfNull(seats);
        if (broken || state.RecordExists || session is not null)
            throw new InvalidOperationException("Match already exists");
        long now = options.NowMs;
        state.State = new MatchRecord
        {
            Breaker = 0,
            JoinCode = seats.JoinCode,
            Token0 = seats.Token0,
            Token1 = seats.Token1,
            CreatedMs = now,
            LastRequestMs = now,
        };
        session = NewSession();
        steps = 0;
        endedMs = null;
        await Save();
        silo.Created();
        counted = true;
        return Answer(new MatchWireResponse
        {
            status = "ok",
            matchId = Id,
            joinCode = seats.JoinCode,
            seat = 0,
            token = seats.Token0,
            snapshot = session.Snapshot(),
        });
    }

    public async Task<string> Join()
    {
        await FollowStorageWhileSettling();
        long now = options.NowMs;
        if (!await Live(now))
            return NotFound;
        var record = state.State;
        if (record.Joined)
            return Answer(MatchWireServer.Fail("full", "Both seats are occupied"));
        record.Joined = true;
        record.LastRequestMs = now;
        await Save();
        return Answer(new MatchWireResponse
        {
            status = "ok", matchId = Id, seat = 1, token = record.Token1, snapshot = session!.Snapshot(),
        });
    }

    public async Task<string> Handle(string request)
    {
        if (!MatchWireJson.TryParseRequest(request, out var parsed) || parsed is null)
            return Answer(MatchWireServer.Fail("bad_request", "Unknown request type"));
        await FollowStorageWhileSettling();
        long now = options.NowMs;
        if (!await Live(now))
            return NotFound;

        var record = state.State;
        int seat = MatchWireServer.SeatOf(parsed.token, Encoding.UTF8.GetBytes(record.Token0), Encoding.UTF8.GetBytes(record.Token1), record.Joined);
        if (seat < 0)
            return Answer(MatchWireServer.Fail("unauthorized", "Invalid seat token"));

        record.LastRequestMs = now;
        requestUnsaved = true;
        var answer = MatchWireServer.AnswerSeat(parsed, session!, seat, seat == 0 ? record.Token0 : record.Token1,
            seat == 0 && !record.Joined ? record.JoinCode : "");
        if (parsed.type == "command" && answer.commandResult == MatchCommandResult.Accepted)
        {
            record.Commands.Add(LoggedCommand.Of(steps, seat, parsed.commandNumber, parsed.command));
            await Save();
        }
        return Answer(answer);
    }

    public async Task<bool> IsLive()
    {
        await FollowStorageWhileSettling();
        return await Live(options.NowMs);
    }

    /// <summary>
    /// While the cluster settles after a silo left, a second activation of this match may have answered and
    /// written for a moment: before answering, read storage, and where it moved on, rebuild from it.
    /// </summary>
    async Task FollowStorageWhileSettling()
    {
        if (!silo.Settling || broken || session is null)
            return;
        string? etag = state.Etag;
        long lastRequest = state.State.LastRequestMs;
        await state.ReadStateAsync();
        if (!state.RecordExists)
        {
            // The other activation removed it.
            session = null;
            requestUnsaved = false;
            if (counted)
            {
                counted = false;
                silo.Released(null);
            }
            return;
        }
        state.State.LastRequestMs = Math.Max(state.State.LastRequestMs, lastRequest);
        if (state.Etag == etag)
            return;
        log.LogInformation("Match {Id}: storage moved on under this activation; rebuilt from it", Id);
        Rebuild();
    }

    static string NotFound { get; } = Answer(MatchWireServer.Fail("not_found", "Match not found"));

    static string Answer(MatchWireResponse response) => MatchWireJson.Serialize(response);

    MatchSession NewSession() => new(Id, state.State.Breaker, MatchHost.ObjectBalls, MatchSession.TurnDuration);

    /// <summary>Replays the stored log into a new session: each command at its step, where it must be accepted again.</summary>
    void Rebuild()
    {
        session = NewSession();
        steps = 0;
        endedMs = null;
        foreach (var logged in state.State.Commands)
        {
            StepTo(logged.Step);
            var result = session.Apply(logged.Seat, logged.Number, logged.ToCommand());
            if (result == MatchCommandResult.Accepted)
                continue;
            log.LogError("Match {Id}: stored command {Number} of seat {Seat} at step {Step} replayed as {Result}; the match is faulted",
                Id, logged.Number, logged.Seat, logged.Step, result);
            session.Fault();
            endedMs = options.NowMs;
            break;
        }
    }

    long StepsDue(long now) => Math.Max(0, (now - state.State.CreatedMs) / ClusterMatchOptions.StepMilliseconds);

    /// <summary>Steps the session up to <paramref name="target"/> steps; an ended session no longer steps, so it skips.</summary>
    void StepTo(long target)
    {
        var match = session!;
        while (steps < target)
        {
            if (IsOver(match.Phase))
            {
                steps = target;
                return;
            }
            try
            {
                match.Step();
            }
            catch (Exception e)
            {
                log.LogError(e, "Match {Id}: step failed", Id);
                match.Fault();
            }
            steps++;
            if (endedMs is null && IsOver(match.Phase))
                endedMs = state.State.CreatedMs + steps * ClusterMatchOptions.StepMilliseconds;
        }
    }

    static bool IsOver(MatchPhase phase) => phase is MatchPhase.Finished or MatchPhase.Faulted;

    /// <summary>The lifetimes that need no stepping to judge: unjoined, idle, and finished when the end is already known.</summary>
    string? ExpiredWithoutStepping(long now)
    {
        var record = state.State;
        if (endedMs is { } ended && now - ended >= (long)options.FinishedLifetime.TotalMilliseconds)
            return "finished";
        if (!record.Joined && now - record.CreatedMs >= (long)options.UnjoinedLifetime.TotalMilliseconds)
            return "unjoined";
        if (now - record.LastRequestMs >= (long)options.IdleLifetime.TotalMilliseconds)
            return "idle";
        return null;
    }

    /// <summary>
    /// Brings the match to <paramref name="now"/>: false when there is none, or when it is past a lifetime, in which
    /// case it is removed with its join code, as the single server forgets a match.
    /// </summary>
    async Task<bool> Live(long now)
    {
        if (broken)
            throw new OrleansException("Match state is being reloaded");
        if (session is null)
        {
            DeactivateOnIdle();
            return false;
        }
        var reason = ExpiredWithoutStepping(now);
        if (reason is null)
        {
            StepTo(StepsDue(now));
            if (endedMs is { } ended && now - ended >= (long)options.FinishedLifetime.TotalMilliseconds)
                reason = "finished";
        }
        if (reason is null)
            return true;
        await Remove(reason);
        return false;
    }

    async Task Remove(string reason)
    {
        string code = state.State.JoinCode;
        session = null;
        requestUnsaved = false;
        await state.ClearStateAsync();
        if (counted)
        {
            counted = false;
            silo.Released(reason);
        }
        if (code.Length > 0)
            await GrainFactory.GetGrain<IJoinCodeGrain>(code).Forget(Id);
        log.LogInformation("Match {Id} removed: {Reason}", Id, reason);
        DeactivateOnIdle();
    }

    async Task Save()
    {
        try
        {
            await state.WriteStateAsync();
            requestUnsaved = false;
        }
        catch
        {
            // Storage did not take it: this activation goes, and the next one starts from what was stored.
            broken = true;
            DeactivateOnIdle();
            throw;
        }
    }
}
