using System.Globalization;
using System.Numerics;
using System.Text;
using Orbisdale.Engine;
using Orbisdale.Match;
using Orbisdale.Physics;
using static Orbisdale.Presentation.ScenePieces;

namespace Orbisdale.Game;

// Instant replay of the last shots and the replay of a playtest log: each shot runs again on a table of its own
// while the match stands still, and the table views show that table until the replay ends.
internal sealed partial class OrbisdaleGame
{
    public const int ReplayHistory = 20;
    const float ReplaySlowFactor = 0.25f;
    const float ReplayHoldSeconds = 1.6f;
    const float LogBeforeSeconds = 0.8f;
    const int ReplayCatchUpSteps = 8;

    readonly List<ReplayShot> replayHistory = new();
    readonly List<int> replayExtraViews = new();
    ReplayShot? pendingReplay;
    int replayShotsNoted;
    ReplayLog? replayLog;
    string replayLogMessage = "";
    int replayIndex = -1;
    PoolSimulation? replayTable;
    PoolSimulation? replayShown;
    float replayClock, replayHold, replayBefore;
    bool replaySettled, replaySlow, replayShotCamera = true, replayStay;

    IReadOnlyList<ReplayShot> ReplayList => replayLog != null ? replayLog.Shots : replayHistory;

    /// <summary>The replay screen is up: the match stands still under it.</summary>
    bool ReplayShowing => replayIndex >= 0 || replayLog != null;

    /// <summary>The table the replay is stepping, or null.</summary>
    internal PoolSimulation? ReplayTable => replayTable;
    internal bool ReplaySettled => replaySettled;
    internal IReadOnlyList<ReplayShot> ReplayShots => ReplayList;
    internal int ReplayIndex => replayIndex;
    internal ReplayLog? ReplayLogOpen => replayLog;

    /// <summary>The cue tilt the next stroke asks for (no control sets it; the clearance solve raises it further).</summary>
    internal void SetCueElevation(float degrees) => stroke.Elevation = degrees;

    // ---- recording, from the drivers ----

    /// <summary>A shot is struck on the match's table from <paramref name="before"/> (a private copy).</summary>
    void NoteReplayShot(int seat, PoolSimulation before, Vector2 direction, float speed, Vector2 tip, float elevation)
    {
        replayShotsNoted++;
        pendingReplay = new ReplayShot(before, direction, speed, tip, elevation)
        {
            Shooter = seat,
            Player = seat is 0 or 1 ? UiPlayerName(seat) : "",
            Rack = racksPlayed + 1,
            Number = replayShotsNoted,
            ScoreBefore = [rules.Points[0], rules.Points[1]],
        };
    }

    /// <summary>The shot struck last has come to rest on the match's table.</summary>
    void NoteReplaySettled()
    {
        var shot = pendingReplay;
        if (shot == null)
            return;
        pendingReplay = null;
        shot.After = MatchBallState.Of(simulation);
        replayHistory.Add(shot);
        if (replayHistory.Count > ReplayHistory)
            replayHistory.RemoveAt(0);
    }

    /// <summary>A new match: its shots start a new history.</summary>
    void ClearReplays()
    {
        if (replayLog == null)
            UiStopReplay();
        replayHistory.Clear();
        pendingReplay = null;
        replayShotsNoted = 0;
    }

    // ---- the Ui members ----

    /// <summary>
    /// A replay may start: a shot has been played, the table is at rest, no stroke is being pulled, the human here is
    /// to play. Not online, where the server's clocks run on whatever is shown here.
    /// </summary>
    public bool UiReplayAvailable =>
        replayHistory.Count > 0 && !ReplayShowing && driver.RemoteSeat < 0 && !UiPaused && !openingPending
        && !localHandoffPending && !shotActive && !driver.InMotion && !stroke.Charging && !ComputerTurn
        && !rules.Finished && !driver.LagActive && botPhase == BotPhase.None;

    public bool UiReplayActive => ReplayShowing;
    public bool UiReplayLogMode => replayLog != null;
    public bool UiReplaySlow => replaySlow;
    public bool UiReplayShotCamera => replayShotCamera;
    public bool UiReplayApproximate => replayIndex >= 0 && replayIndex < ReplayList.Count && ReplayList[replayIndex].Approximate;

    public void UiStartReplay()
    {
        if (!UiReplayAvailable)
            return;
        stroke.Charging = false;
        draggingAim = pointerTracking = false;
        replayStay = false;
        ShowReplay(replayHistory.Count - 1);
    }

    public void UiStopReplay()
    {
        if (!ReplayShowing)
            return;
        replayIndex = -1;
        replayLog = null;
        replayTable = replayShown = null;
        foreach (int number in replayExtraViews)
            if (views.Remove(number, out var view))
                GameObject.Destroy(view);
        replayExtraViews.Clear();
        actionCameraHold = 0f;
        SyncViews();
        InvalidatePreview();
    }

    /// <summary>The shot <paramref name="delta"/> places later (or earlier) in the list.</summary>
    public void UiReplayStep(int delta)
    {
        var list = ReplayList;
        if (!ReplayShowing || list.Count == 0)
            return;
        replayStay = true;
        ShowReplay(Math.Clamp(replayIndex + delta, 0, list.Count - 1));
    }

    /// <summary>The first shot of the rack <paramref name="delta"/> racks on.</summary>
    public void UiReplayRack(int delta)
    {
        var list = ReplayList;
        if (!ReplayShowing || list.Count == 0 || delta == 0)
            return;
        int current = replayIndex >= 0 ? list[replayIndex].Rack : list[0].Rack;
        int rack = current;
        foreach (var shot in list)
            if (delta > 0 ? shot.Rack > current && (rack == current || shot.Rack < rack) : shot.Rack < current && (rack == current || shot.Rack > rack))
                rack = shot.Rack;
        int index = -1;
        for (int i = 0; i < list.Count && index < 0; i++)
            if (list[i].Rack == rack)
                index = i;
        if (index < 0)
            return;
        replayStay = true;
        ShowReplay(index);
    }

    /// <summary>Plays the shot on show once more from its start.</summary>
    public void UiReplayAgain()
    {
        if (replayIndex < 0)
            return;
        replayStay = true;
        ShowReplay(replayIndex);
    }

    public void UiReplayToggleSlow() => replaySlow = !replaySlow;

    public void UiReplayToggleCamera()
    {
        replayShotCamera = !replayShotCamera;
        if (!replayShotCamera)
            actionCameraHold = 0f;
    }

    /// <summary>Which shot is on show (of the history, or of which rack of the log) and who played it.</summary>
    public string UiReplayTitle
    {
        get
        {
            var list = ReplayList;
            if (replayIndex < 0 || replayIndex >= list.Count)
                return replayLog != null ? "В журнале нет ударов" : "";
            var shot = list[replayIndex];
            var c = CultureInfo.InvariantCulture;
            string head = replayLog != null
                ? "Повтор: партия " + shot.Rack.ToString(c) + ", удар " + shot.Number.ToString(c)
                : "Повтор: удар " + (replayIndex + 1).ToString(c) + " / " + list.Count.ToString(c);
            return shot.Player.Length > 0 ? head + " · " + shot.Player : head;
        }
    }

    /// <summary>The score around the shot, the speed and whether the shot is shown approximately.</summary>
    public string UiReplayDetail
    {
        get
        {
            var list = ReplayList;
            if (replayIndex < 0 || replayIndex >= list.Count)
                return replayLogMessage;
            var shot = list[replayIndex];
            var c = CultureInfo.InvariantCulture;
            var text = new StringBuilder();
            if (shot.ScoreBefore.Length == 2)
            {
                text.Append("Счёт: ").Append(shot.ScoreBefore[0].ToString(c)).Append(':').Append(shot.ScoreBefore[1].ToString(c));
                if (shot.ScoreAfter.Length == 2)
                    text.Append(" → ").Append(shot.ScoreAfter[0].ToString(c)).Append(':').Append(shot.ScoreAfter[1].ToString(c));
                text.Append(" · ");
            }
            if (shot.Foul)
                text.Append("фол · ");
            text.Append(replaySlow ? "замедление ×¼" : "обычная скорость");
            if (shot.Approximate)
                text.Append(" · приблизительно");
            if (replayLogMessage.Length > 0)
                text.Append('\n').Append(replayLogMessage);
            return text.ToString();
        }
    }

    /// <summary>The shots around the one on show, one a line, the current one marked.</summary>
    public string UiReplayList
    {
        get
        {
            var list = ReplayList;
            if (list.Count == 0)
                return "";
            var c = CultureInfo.InvariantCulture;
            int first = Math.Clamp(replayIndex - 4, 0, Math.Max(0, list.Count - 9));
            var text = new StringBuilder();
            for (int i = first; i < Math.Min(list.Count, first + 9); i++)
            {
                var shot = list[i];
                text.Append(i == replayIndex ? "› " : "  ")
                    .Append(shot.Rack.ToString(c)).Append('.').Append((replayLog != null ? shot.Number : i + 1).ToString(c));
                if (shot.ScoreAfter.Length == 2)
                    text.Append("  ").Append(shot.ScoreAfter[0].ToString(c)).Append(':').Append(shot.ScoreAfter[1].ToString(c));
                if (shot.Approximate)
                    text.Append("  ≈");
                text.Append('\n');
            }
            return text.ToString().TrimEnd('\n');
        }
    }

    // ---- running a replay ----

    void ShowReplay(int index)
    {
        var list = ReplayList;
        if (index < 0 || index >= list.Count)
            return;
        replayIndex = index;
        var shot = list[index];
        replayTable = shot.Start();
        replayShown = replayLog != null ? shot.Before.Copy() : replayTable;
        replayBefore = replayLog != null ? LogBeforeSeconds : 0f;
        replayClock = 0f;
        replayHold = ReplayHoldSeconds;
        replaySettled = false;
        aimLine.Enabled = objectLine.Enabled = cueAfterLine.Enabled = false;
        cueView.SetActive(false);
        placementGhost.SetActive(false);
        SyncReplayViews(replayShown);
    }

    /// <summary>Opens the log given on the command line; a log that cannot be read says so on the replay screen.</summary>
    void StartReplayFromCommandLine()
    {
        var args = Engine.Services.Application.CommandLineArgs;
        if (!OnlineArguments.TryParse(args.Skip(1).ToArray(), out var parsed, out _) || parsed.ReplayPath == null)
            return;
        OpenReplayLog(parsed.ReplayPath);
    }

    internal void OpenReplayLog(string path)
    {
        ReplayLog log;
        try
        {
            log = ReplayLog.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log = new ReplayLog();
            replayLogMessage = "Журнал не читается: " + e.Message;
            Log.Warning("replay: " + path + ": " + e.Message);
        }
        replayLog = log;
        if (log.DamagedLines > 0)
        {
            replayLogMessage = "Пропущено повреждённых строк: " + log.DamagedLines.ToString(CultureInfo.InvariantCulture);
            Log.Warning("replay: " + path + ": " + replayLogMessage);
        }
        Log.Info("replay: " + path + ": " + log.Shots.Count + " shots, " + log.ExactShots + " exact");
        replayStay = true;
        replayIndex = -1;
        if (log.Shots.Count > 0)
            ShowReplay(0);
    }

    /// <summary>Runs the replay for a frame; true while the replay screen is up, when the match must stand still.</summary>
    bool UpdateReplay(float deltaTime)
    {
        if (!ReplayShowing)
            return false;
        HandleReplayKeys();
        if (!ReplayShowing)
            return false;
        var table = replayTable;
        if (replayIndex >= ReplayList.Count)
        {
            UiStopReplay();
            return false;
        }
        if (replayIndex < 0 || table == null)
            return true;
        var shot = ReplayList[replayIndex];

        if (replayBefore > 0f)
        {
            replayBefore = MathF.Max(0f, replayBefore - deltaTime);
            if (replayBefore <= 0f)
                replayShown = table;
        }
        else if (!replaySettled)
        {
            replayClock += deltaTime * (replaySlow ? ReplaySlowFactor : 1f);
            int steps = 0;
            while (replayClock >= 0.01f && !table.Settled)
            {
                table.Step(0.01f);
                poolAudio.PlayImpacts(table.ImpactEvents);
                replayClock -= 0.01f;
                if (++steps >= ReplayCatchUpSteps)
                {
                    replayClock = 0f;
                    break;
                }
            }
            if (table.Settled)
            {
                replaySettled = true;
                if (shot.After != null && !shot.Approximate && !ReplayShot.SameResult(table, shot.After))
                    shot.Approximate = true;
                // A logged shot ends on the table the log kept.
                if (replayLog != null && shot.After != null)
                    replayShown = ReplayShot.TableOf(shot.After);
            }
        }
        else if (!replayStay)
        {
            replayHold -= deltaTime;
            if (replayHold <= 0f)
            {
                UiStopReplay();
                return false;
            }
        }

        if (replayShotCamera)
            actionCameraHold = 2.1f;
        if (replayShown != null)
            SyncReplayViews(replayShown);
        return true;
    }

    // Escape is the HUD's: it ends the replay from there.
    void HandleReplayKeys()
    {
        if (HudModal)
            return;
        if (Pressed(KeyCode.P))
        {
            UiStopReplay();
            return;
        }
        if (Pressed(KeyCode.S))
            UiReplayToggleSlow();
        if (Pressed(KeyCode.C))
            UiReplayToggleCamera();
        if (Pressed(KeyCode.Space))
            UiReplayAgain();
        if (Pressed(KeyCode.LeftArrow, KeyCode.A))
            UiReplayStep(-1);
        if (Pressed(KeyCode.RightArrow, KeyCode.D))
            UiReplayStep(1);
        if (Pressed(KeyCode.PageUp, KeyCode.UpArrow))
            UiReplayRack(-1);
        if (Pressed(KeyCode.PageDown, KeyCode.DownArrow))
            UiReplayRack(1);
    }

    /// <summary>Shows <paramref name="table"/> in the ball views; a ball the match's table lacks gets a view until the replay ends.</summary>
    void SyncReplayViews(PoolSimulation table)
    {
        foreach (var ball in table.Balls)
            if (!views.ContainsKey(ball.Number))
            {
                CreateBallView("Replay ball " + ball.Number.ToString(CultureInfo.InvariantCulture), ball.Number);
                replayExtraViews.Add(ball.Number);
            }
        foreach (var (number, view) in views)
        {
            PoolSimulation.Ball? ball = null;
            foreach (var b in table.Balls)
                if (b.Number == number) { ball = b; break; }
            bool shown = ball is { InPlay: true };
            if (view.ActiveSelf != shown)
                view.SetActive(shown);
            if (ball != null)
                view.Transform.Position = World(ball.Position, ball.Height + PoolSimulation.Radius);
        }
    }
}
