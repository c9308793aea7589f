namespace Orbisdale.Cluster;

/// <summary>One match, keyed by its id. Requests and answers cross silos as their wire JSON.</summary>
public interface IMatchGrain : IGrainWithStringKey
{
    /// <summary>Starts the match with these secrets; the answer to the create.</summary>
    Task<string> Create(MatchSeats seats);

    /// <summary>Takes the second seat; the answer to the join ("ok", "full" or "not_found").</summary>
    Task<string> Join();

    /// <summary>Answers any other request naming this match (resume, command, poll, unknown types).</summary>
    Task<string> Handle(string request);

    /// <summary>Whether the match is there and not past its lifetimes; one that is past them is removed.</summary>
    Task<bool> IsLive();
}

/// <summary>A join code, naming the match it opens.</summary>
public interface IJoinCodeGrain : IGrainWithStringKey
{
    Task Name(string matchId);

    /// <summary>The match id; "" when the code names none.</summary>
    Task<string> Match();

    /// <summary>Forgets the code if it still names <paramref name="matchId"/>.</summary>
    Task Forget(string matchId);
}
