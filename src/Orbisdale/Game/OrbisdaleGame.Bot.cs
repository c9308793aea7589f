/*
 * Plays the computer's turn as a timed state machine that UpdateBotTurn advances by the elapsed
 * time. A ball in hand is placed first; then PrepareBotAim plans a shot and fixes its direction,
 * speed and power, the aim swings round, the power rises and BotShoot strikes. Placing and
 * shooting go through the driver, and a refusal sends the phase back to Choosing. The chosen level
 * is kept in the stored settings and feeds both the planning and the stroke.
 */
using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Engine.Services;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

// The computer's turn: choosing, placing, aiming and striking through the same driver as a human, and its level.
internal sealed partial class OrbisdaleGame
{
    BotPhase botPhase = BotPhase.None;
    Vector2 botPlacement;
    Vector2 botDirection;
    float botStrength;
    float botPowerTarget;
    BotDifficulty botDifficulty = BotDifficulty.Strong;
    /// <summary>
    /// Seconds until the current phase may act, counted down in UpdateBotTurn; it runs below zero
    /// once due.
    /// </summary>
    float botWait;

    /// <summary>Where the aim and speed errors come from; tests seed it.</summary>
    // one per thread: the game runs on one thread, and parallel test games each seed their own
    [ThreadStatic] static Random? botRandom;
    /// <summary>
    /// Created on first use in each thread: an initialiser on a thread-static field runs for one
    /// thread only and would leave null in the others.
    /// </summary>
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
        // A number outside 0 to 2 is pulled to the nearer end, so the field and the saved setting
        // stay in range.
        botDifficulty = (BotDifficulty)Math.Clamp((int)selected, 0, 2);
        StoredSettings.SetInt(BotDifficultyKey, (int)botDifficulty);
        StoredSettings.Save();
    }

    /// <summary>
    /// Wraps after the third level: 2 + 1 = 3, and 3 % 3 = 0.
    /// </summary>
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

    /// <summary>
    /// Ball 1 is the target while there is no rotation snapshot.
    /// </summary>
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
                bool found = BotTurn.TryPlace(simulation, rules, driver.Rotation, BotTarget, UiRotationKitchen, out botPlacement);
                if (found)
                {
                    botPhase = BotPhase.Placing;
                    placementPreviewActive = placementPreviewValid = true;
                    placementPreview = botPlacement;
                    botWait = BotTurn.PlaceSeconds;
                }
                else if (!driver.ForfeitComputerTurn())
                {
                    // The driver kept the turn, so the phase stays Choosing and the search is
                    // repeated after half a second.
                    botWait = 0.5f;
                }
                return;
            }

            case BotPhase.Placing:
                if (waiting)
                    return;
                if (driver.PlaceCue(1, botPlacement) != MatchCommandResult.Accepted)
                {
                    // The refused spot is dropped: the next pass through Choosing overwrites
                    // botPlacement or finds none.
                    botPhase = BotPhase.Choosing;
                    botWait = 0.3f;
                    return;
                }
                placementPreviewActive = false;
                placementGhost.SetActive(false);
                PrepareBotAim();
                return;

            case BotPhase.Aiming:
            {
                float current = MathF.Atan2(stroke.Aim.Y, stroke.Aim.X) * (180f / MathF.PI);
                float target = MathF.Atan2(botDirection.Y, botDirection.X) * (180f / MathF.PI);
                // Shortest signed turn, from -180 up to but not including 180. From 170 to -170
                // the raw difference is -340; adding 540 gives 200, and taking 180 off leaves 20,
                // so the aim crosses the half turn instead of going the long way back.
                float delta = ((target - current) % 360f + 540f) % 360f - 180f;
                // The swing is capped at 220 degrees a second: a step of 0.01 s turns the aim by
                // 2.2 degrees at most.
                float limit = 220f * deltaTime;
                float next = MathF.Abs(delta) <= limit ? target : current + MathF.Sign(delta) * limit;
                float radians = next * (MathF.PI / 180f);
                stroke.Aim = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
                InvalidatePreview();
                if (!waiting)
                {
                    // Snaps to the exact direction, because the time can run out before the capped
                    // swing arrives and the strike uses botDirection.
                    stroke.Aim = botDirection;
                    stroke.Charging = true;
                    stroke.Power = 0.15f;
                    botPhase = BotPhase.Stroke;
                    botWait = BotTurn.StrokeSeconds;
                }
                return;
            }

            case BotPhase.Stroke:
            {
                float progress = Math.Clamp(1f - botWait / BotTurn.StrokeSeconds, 0f, 1f);
                // Rises in a straight line from 0.15 to the target as botWait falls to zero: with
                // a target of 0.75, halfway through gives 0.15 + 0.6 * 0.5 = 0.45.
                stroke.Power = 0.15f + (botPowerTarget - 0.15f) * progress;
                InvalidatePreview();
                if (botWait <= 0f)
                    BotShoot();
                return;
            }
        }
    }

    void PrepareBotAim()
    {
        // Without a plan the driver either gives the turn up, and the phase is left as it is, or
        // keeps it, and the bot chooses again.
        if (!BotTurn.TryPlan(simulation, rules, driver.Rotation, BotTarget, botDifficulty, out var plan))
        {
            if (!driver.ForfeitComputerTurn())
            {
                botPhase = BotPhase.Choosing;
                botWait = 0.5f;
            }
            return;
        }
        // Random numbers are drawn once per plan and the outcome is kept in fields, so the aiming,
        // the power rise and the strike all follow the same shot.
        var played = BotTurn.Stroke(plan, botDifficulty, rules.Break, BotRandom);
        botDirection = played.Direction;
        botStrength = played.Speed;
        botPowerTarget = played.Power;

        stroke.Elevation = 0f;
        stroke.Tip = Vector2.Zero;
        stroke.Charging = false;
        botPhase = BotPhase.Aiming;
        botWait = BotTurn.AimSeconds;
        InvalidatePreview();
    }

    /// <summary>The cue-ball speed a plan asks for, before the level's error: 3.8 on the break.</summary>
    internal static float PlannedSpeed(bool onBreak, BotShotPlan plan) => BotTurn.PlannedSpeed(onBreak, plan);

    void BotShoot()
    {
        // Checked again because aiming and drawing back take time after the plan was made; a shot
        // needs the cue ball on the table and not in hand.
        if (rules.BallInHand || !simulation.Cue.InPlay)
        {
            if (!driver.ForfeitComputerTurn())
            {
                botPhase = BotPhase.Choosing;
                botWait = 0.3f;
            }
            return;
        }
        stroke.Charging = false;
        // A session is sent the direction normalised; the own table's log keeps it as aimed.
        var direction = driver.TableIsOwn ? botDirection : PoolSimulation.Normalize(botDirection);
        var command = new MatchCommand(MatchCommandKind.Shoot, direction, Vector2.Zero, Vector2.Zero, botPowerTarget, 0f);
        if (driver.Shoot(rules.Player, command, botDirection, botStrength) != MatchCommandResult.Accepted)
        {
            botPhase = BotPhase.Choosing;
            botWait = 0.3f;
            return;
        }
        // Reached only after the driver has accepted the shot, so a refused one causes no strike
        // here.
        CueStrike(botStrength);
        // None matches no case in UpdateBotTurn, so the bot does nothing more until the phase is
        // set again.
        botPhase = BotPhase.None;
    }
}
