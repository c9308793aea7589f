using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Engine.Services;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

public sealed partial class OrbisdaleGame
{
    /// <summary>Where the aim and speed errors come from; tests seed it.</summary>
    // one per thread: the game runs on one thread, and parallel test games each seed their own
    [ThreadStatic] static Random? botRandom;
    internal static Random BotRandom { get => botRandom ??= new(); set => botRandom = value; }

    public BotDifficulty UiBotDifficulty => botDifficulty;

    public string UiBotDifficultyName => botDifficulty switch
    {
        BotDifficulty.Beginner => "Новичок",
        BotDifficulty.Regular => "Обычный",
        _ => "Сильный",
    };

    public void UiSetBotDifficulty(BotDifficulty selected)
    {
        botDifficulty = (BotDifficulty)Math.Clamp((int)selected, 0, 2);
        StoredSettings.SetInt(BotDifficultyKey, (int)botDifficulty);
        StoredSettings.Save();
    }

    public void UiCycleBotDifficulty() => UiSetBotDifficulty((BotDifficulty)(((int)botDifficulty + 1) % 3));

    string BotActionLabel => botPhase switch
    {
        BotPhase.Choosing => "Бот выбирает удар",
        BotPhase.Placing => "Бот ставит биток",
        BotPhase.Aiming => "Бот прицеливается",
        BotPhase.Stroke => "Бот отводит кий",
        _ => rules.Message,
    };

    void InitializeBotLevel()
    {
        botDifficulty = (BotDifficulty)Math.Clamp(StoredSettings.GetInt(BotDifficultyKey, 2), 0, 2);
    }

    static (float Aim, float Speed) BotErrors(BotDifficulty level) => level switch
    {
        BotDifficulty.Beginner => (0.046f, 0.13f),
        BotDifficulty.Regular => (0.011f, 0.04f),
        _ => (0.0015f, 0.006f),
    };

    /// <summary>A uniform value in [-m, m], both ends included.</summary>
    static float Uniform(float m) => (float)((BotRandom.NextDouble() * 2.0 - 1.0) * m);

    int BotTarget => rotationSnapshot?.TargetBall ?? 1;

    void UpdateBotTurn(float deltaTime)
    {
        botWait -= deltaTime;
        bool waiting = botWait > 0f;
        switch (botPhase)
        {
            case BotPhase.Choosing:
            {
                if (waiting)
                    return;
                if (!rules.BallInHand)
                {
                    PrepareBotAim();
                    return;
                }
                bool found = botRotationOpponent
                    ? BotShotPlanner.TryPlaceRotationCue(simulation, BotTarget, UiRotationKitchen, BotDifficulty.Beginner, out botPlacement)
                    : BotShotPlanner.TryPlaceCue(simulation, rules, out botPlacement);
                if (found)
                {
                    botPhase = BotPhase.Placing;
                    placementPreviewActive = placementPreviewValid = true;
                    placementPreview = botPlacement;
                    botWait = 0.8f;
                }
                else if (botRotationOpponent)
                {
                    botWait = 0.5f;
                }
                else
                {
                    ExpireTurn();
                }
                return;
            }

            case BotPhase.Placing:
                if (waiting)
                    return;
                if (botRotationOpponent)
                {
                    if (SendLocal(1, new MatchCommand(MatchCommandKind.PlaceCue, Vector2.Zero, Vector2.Zero, botPlacement, 0f, 0f)) != MatchCommandResult.Accepted)
                    {
                        botPhase = BotPhase.Choosing;
                        botWait = 0.3f;
                        return;
                    }
                }
                else
                {
                    PlaceCueBall(botPlacement);
                }
                placementPreviewActive = false;
                placementGhost.SetActive(false);
                PrepareBotAim();
                return;

            case BotPhase.Aiming:
            {
                float current = MathF.Atan2(aim.Y, aim.X) * (180f / MathF.PI);
                float target = MathF.Atan2(botDirection.Y, botDirection.X) * (180f / MathF.PI);
                float delta = ((target - current) % 360f + 540f) % 360f - 180f;
                float limit = 220f * deltaTime;
                float next = MathF.Abs(delta) <= limit ? target : current + MathF.Sign(delta) * limit;
                float radians = next * (MathF.PI / 180f);
                aim = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
                previewTimer = 0f;
                if (!waiting)
                {
                    aim = botDirection;
                    charging = true;
                    power = 0.15f;
                    botPhase = BotPhase.Stroke;
                    botWait = 0.55f;
                }
                return;
            }

            case BotPhase.Stroke:
            {
                float progress = Math.Clamp(1f - botWait / 0.55f, 0f, 1f);
                power = 0.15f + (botPowerTarget - 0.15f) * progress;
                previewTimer = 0f;
                if (botWait <= 0f)
                    BotShoot();
                return;
            }
        }
    }

    void PrepareBotAim()
    {
        bool found = botRotationOpponent
            ? BotShotPlanner.TryPlanRotation(simulation, BotTarget, botDifficulty, out var plan)
            : BotShotPlanner.TryPlan(simulation, rules, botDifficulty, out plan);
        if (!found)
        {
            if (botRotationOpponent)
            {
                botPhase = BotPhase.Choosing;
                botWait = 0.5f;
            }
            else
            {
                ExpireTurn();
            }
            return;
        }
        var (aimError, speedError) = BotErrors(botDifficulty);
        float e = Uniform(rules.Break ? aimError * 0.5f : aimError);
        var d = plan.Direction;
        float cos = MathF.Cos(e), sin = MathF.Sin(e);
        botDirection = new Vector2(d.X * cos - d.Y * sin, d.X * sin + d.Y * cos);

        float speed = Math.Clamp(PlannedSpeed(rules.Break, plan) * (1f + Uniform(speedError)), 0.55f, 4.2f);
        botStrength = speed;
        botPowerTarget = PoolSimulation.PowerForShotSpeed(botStrength);

        cueElevation = 0f;
        tipOffset = Vector2.Zero;
        charging = false;
        botPhase = BotPhase.Aiming;
        botWait = 1.05f;
        previewTimer = 0f;
    }

    /// <summary>The cue-ball speed a plan asks for, before the level's error: 3.8 on the break.</summary>
    internal static float PlannedSpeed(bool onBreak, BotShotPlan plan) =>
        onBreak ? 3.8f
        : plan.Strength > 0f ? plan.Strength
        : Math.Clamp(plan.Score * 1.25f, 1.3f, 3.2f);

    void BotShoot()
    {
        if (rules.BallInHand || !simulation.Cue.InPlay)
        {
            if (botRotationOpponent)
            {
                botPhase = BotPhase.Choosing;
                botWait = 0.3f;
            }
            else
            {
                ExpireTurn();
            }
            return;
        }
        charging = false;
        if (botRotationOpponent)
        {
            var command = new MatchCommand(MatchCommandKind.Shoot, PoolSimulation.Normalize(botDirection), Vector2.Zero, Vector2.Zero, botPowerTarget, 0f);
            if (SendLocal(1, command) == MatchCommandResult.Accepted)
            {
                CueStrike(botStrength);
                botPhase = BotPhase.None;
            }
            else
            {
                botPhase = BotPhase.Choosing;
                botWait = 0.3f;
            }
            return;
        }
        rules.BeginShot(simulation);
        BeginBotRecordedShot(rules.Player, new MatchCommand(MatchCommandKind.Shoot, botDirection, Vector2.Zero, Vector2.Zero, botPowerTarget, 0f));
        simulation.Shoot(botDirection, botStrength, Vector2.Zero, 0f);
        shownPocketCount = 0;
        CueStrike(botStrength);
        shotActive = true;
        resolved = false;
        botPhase = BotPhase.None;
    }

    /// <summary>A snapshot of the controller's own table and rules, for the log of the match against the computer.</summary>
    MatchSnapshot CaptureBotSnapshot()
    {
        var snapshot = new MatchSnapshot
        {
            Balls = MatchBallState.Of(simulation),
            Tick = (long)(Engine.Hosting.GameHost.Current.Clock.UnscaledTimeAsDouble / 0.01),
            Phase = rules.Finished ? MatchPhase.Finished : rules.BallInHand ? MatchPhase.BallInHand : shotActive ? MatchPhase.ShotInMotion : MatchPhase.Aiming,
            TurnSeconds = turnRemaining,
        };
        rules.WriteTo(snapshot);
        return snapshot;
    }

    void BeginBotRecordedShot(int seat, MatchCommand command)
    {
        if (playtest == null || localMatch || lagActive)
            return;
        shotBefore = CaptureBotSnapshot();
        recordedShot = command;
        recordedShooter = seat;
    }

    void FinishBotRecordedShot(int shooter)
    {
        if (playtest == null || localMatch || shotBefore == null)
            return;
        var after = CaptureBotSnapshot();
        shotEvents.Clear();
        foreach (var p in simulation.Pocketed)
            shotEvents.Add(new MatchEvent(0, 0, MatchEventKind.BallPocketed, shooter, p.Number, p.Pocket, Vector2.Zero, Vector2.Zero, Vector2.Zero, 0f, 0f));
        if (rules.BallInHand)
            shotEvents.Add(new MatchEvent(0, 0, MatchEventKind.Foul, shooter, 0, 0, Vector2.Zero, Vector2.Zero, Vector2.Zero, 0f, 0f));
        if (shotBefore.Break)
            playtest.NoteStarter(after.Player);
        playtest.RecordShot(shooter, shotBefore, after, recordedShot, shotEvents);
        if (rules.Finished)
            playtest.EndRack(after);
        shotBefore = null;
        shotEvents.Clear();
    }
}
