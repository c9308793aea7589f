using System.Numerics;
using Orbisdale.Engine;

namespace Orbisdale.Game;

// Read-outs of the controller's state for the game's own tests.
internal sealed partial class OrbisdaleGame
{
    internal BotPhase CurrentBotPhase => botPhase;
    internal Vector2 BotAim => botDirection;
    internal int RacksPlayed => racksPlayed;
    internal int DrawReplays => drawReplays;
    internal IReadOnlyDictionary<int, GameObject> BallViews => views;
    internal Engine.Rendering.LineRenderer AimLineRenderer => aimLine;
    internal GameObject PlacementGhost => placementGhost;
    internal Vector2 PlacementSpot => placementPreview;

    /// <summary>Points the aim for a scripted shot.</summary>
    internal void SetAim(Vector2 direction)
    {
        stroke.Aim = Physics.PoolSimulation.Normalize(direction);
        InvalidatePreview();
    }

    internal void SetPower(float value) => stroke.Power = Math.Clamp(value, 0.01f, 1f);

    /// <summary>Chooses the ball-in-hand spot as a drag would.</summary>
    internal void SetPlacement(Vector2 spot)
    {
        placementPreview = spot;
        placementPreviewActive = true;
        placementPreviewValid = simulation.IsFree(spot, PlacementInKitchen);
    }

    internal Records.PlaytestRecorder? Playtest => playtest;

    /// <summary>
    /// Plays the human's seat with the computer's planner, no error added: places the cue ball in hand, or takes the
    /// planned shot when a shot may be struck. For soaks and frame-time runs that let the computer play both seats.
    /// </summary>
    internal void PlayPlannedTurn(Bot.BotDifficulty level)
    {
        bool rotation = UiRotationMode;
        if (UiPlacing)
        {
            bool placed = rotation
                ? Bot.BotShotPlanner.TryPlaceRotationCue(simulation, UiRotationTarget, UiRotationKitchen, Bot.BotDifficulty.Beginner, out var spot)
                : Bot.BotShotPlanner.TryPlaceCue(simulation, rules, out spot);
            SetPlacement(placed ? spot : new Vector2(-0.8f, 0.3f));
            UiPlace();
            return;
        }
        if (!UiReady)
            return;
        bool planned = rotation
            ? Bot.BotShotPlanner.TryPlanRotation(simulation, UiRotationTarget, level, out var plan)
            : Bot.BotShotPlanner.TryPlan(simulation, rules, level, out plan);
        SetAim(planned ? plan.Direction : Vector2.UnitX);
        SetPower(Physics.PoolSimulation.PowerForShotSpeed(PlannedSpeed(rules.Break, plan)));
        UiShoot();
    }

    /// <summary>One trajectory preview, as the frame loop runs it.</summary>
    internal void RunTrajectoryPreview() => UpdateTrajectoryPreview();

    /// <summary>The newest snapshot the online match had from its server.</summary>
    internal Match.MatchSnapshot? OnlineServerSnapshot => (driver as OnlineDriver)?.ServerSnapshot;

    /// <summary>The online seat, -1 before one is handed out.</summary>
    internal int OnlineSeat => (driver as OnlineDriver)?.Seat ?? -1;

    /// <summary>Shots after which the table had to take the server's state.</summary>
    internal int OnlineDisagreements => (driver as OnlineDriver)?.Disagreements ?? 0;

    /// <summary>Commands the server refused in the online match.</summary>
    internal int OnlineRefusedCommands => (driver as OnlineDriver)?.RefusedCommands ?? 0;

    /// <summary>Drops the online connection as a network fault would.</summary>
    internal void OnlineCutConnection() => (driver as OnlineDriver)?.CutConnection();
}
