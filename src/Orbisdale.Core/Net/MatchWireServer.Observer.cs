namespace Orbisdale.Net;

public sealed partial class MatchWireServer
{
    int observerFailed;

    /// <summary>The request type as the observer hears it: one of the five words, else "other".</summary>
    internal static string TypeLabel(MatchWireRequest? request) => request?.type switch
    {
        "create" => "create",
        "join" => "join",
        "resume" => "resume",
        "command" => "command",
        "poll" => "poll",
        _ => "other",
    };

    void ObserveConnection(bool opened)
    {
        if (options.Observer is not { } observer)
            return;
        try
        {
            if (opened)
                observer.ConnectionOpened();
            else
                observer.ConnectionClosed();
        }
        catch (Exception e)
        {
            ObserverFailed(e);
        }
    }

    void ObserveRequest(Pending pending, MatchWireResponse response)
    {
        if (options.Observer is not null)
            ObserveRequest(TypeLabel(pending.Request), response.status, System.Diagnostics.Stopwatch.GetElapsedTime(pending.Queued));
    }

    /// <summary>Also for a frame that was not JSON, which the worker answers itself, without the runner.</summary>
    void ObserveRequest(string type, string status, TimeSpan latency)
    {
        if (options.Observer is not { } observer)
            return;
        try
        {
            observer.Request(type, status, latency);
        }
        catch (Exception e)
        {
            ObserverFailed(e);
        }
    }

    void ObserveSteps(int steps)
    {
        if (steps <= 0 || options.Observer is not { } observer)
            return;
        try
        {
            observer.Steps(steps);
        }
        catch (Exception e)
        {
            ObserverFailed(e);
        }
    }

    /// <summary>Once per pass that stepped: how long it took, then the step workers its steps used.</summary>
    void ObservePass(TimeSpan elapsed)
    {
        if (options.Observer is not { } observer)
            return;
        try
        {
            observer.PassTime(elapsed);
            observer.StepWorkers(host.WorkersInUse);
        }
        catch (Exception e)
        {
            ObserverFailed(e);
        }
    }

    /// <summary>A match created (<paramref name="removed"/> null) or removed for that reason, then the live count.</summary>
    void ObserveMatch(string? removed)
    {
        if (options.Observer is not { } observer)
            return;
        try
        {
            if (removed is null)
                observer.MatchCreated();
            else
                observer.MatchRemoved(removed);
            observer.LiveMatches(host.Count);
        }
        catch (Exception e)
        {
            ObserverFailed(e);
        }
    }

    /// <summary>An observer that throws is a bug of its own; it is logged once and the server goes on.</summary>
    void ObserverFailed(Exception e)
    {
        if (Interlocked.Exchange(ref observerFailed, 1) == 0)
            log(CoreLogLevel.Exception, "Match server observer failed: " + e, e);
    }
}
