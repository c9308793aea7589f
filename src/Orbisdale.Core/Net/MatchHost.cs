using Orbisdale.Match;

namespace Orbisdale.Net;

/// <summary>The matches a server hosts, stepped in order of creation. Touched by one thread only; <see cref="Count"/> may be read from any.</summary>
public sealed class MatchHost
{
    public const int ObjectBalls = 7;

    readonly Dictionary<string, MatchSession> sessions = new(StringComparer.Ordinal);
    readonly List<MatchSession> order = new();
    volatile int count;

    public int Count => count;

    /// <summary>Makes a seven-ball match with a 60 s turn.</summary>
    public MatchSession Create(string id, int breaker)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (sessions.ContainsKey(id))
            throw new InvalidOperationException("Match already exists");
        var session = new MatchSession(id, breaker, ObjectBalls, MatchSession.TurnDuration);
        sessions.Add(id, session);
        order.Add(session);
        count = order.Count;
        return session;
    }

    public bool TryGet(string id, out MatchSession session)
    {
        ArgumentNullException.ThrowIfNull(id);
        return sessions.TryGetValue(id, out session!);
    }

    public bool Remove(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (!sessions.Remove(id, out var session))
            return false;
        order.Remove(session);
        count = order.Count;
        return true;
    }

    /// <summary>
    /// Steps every match once. A match whose step fails is faulted and skipped from then on;
    /// <paramref name="onFault"/> hears of it once, and its own failures are ignored.
    /// </summary>
    public void StepAll(Action<string, Exception>? onFault)
    {
        for (int i = 0; i < order.Count; i++)
        {
            var session = order[i];
            if (session.Faulted)
                continue;
            try
            {
                StepOne(session);
            }
            catch (Exception e)
            {
                session.Fault();
                try
                {
                    onFault?.Invoke(session.Id, e);
                }
                catch
                {
                    // The fault is already recorded on the match; a failing logger changes nothing.
                }
            }
        }
    }

    /// <summary>How one match is stepped; tests replace it to make a step fail.</summary>
    internal Action<MatchSession> StepOne { get; set; } = static s => s.Step();
}
