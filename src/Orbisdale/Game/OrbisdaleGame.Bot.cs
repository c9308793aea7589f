using System.Numerics;
using Orbisdale.Bot;
using Orbisdale.Engine.Services;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

// The computer's turn: choosing, placing, aiming and striking through the same driver as a human, and its level.
public sealed partial class OrbisdaleGame
{
    BotPhase botPhase = BotPhase.None;
    Vector2 botPlacement;
    Vector2 botDirection;
    float botStrength;
    float botPowerTarget;
    BotDifficulty botDifficulty = BotDifficulty.Strong;
    float botWait;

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
                bool found = driver.Rotation
                    ? BotShotPlanner.TryPlaceRotationCue(simulation, BotTarget, UiRotationKitchen, BotDifficulty.Beginner, out botPlacement)
                    : BotShotPlanner.TryPlaceCue(simulation, rules, out botPlacement);
                if (found)
                {
                    botPhase = BotPhase.Placing;
                    placementPreviewActive = placementPreviewValid = true;
                    placementPreview = botPlacement;
                    botWait = 0.8f;
                }
                else if (!driver.ForfeitComputerTurn())
                {
                    botWait = 0.5f;
                }
                return;
            }

            case BotPhase.Placing:
                if (waiting)
                    return;
                if (driver.PlaceCue(1, botPlacement) != MatchCommandResult.Accepted)
                {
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
                float delta = ((target - current) % 360f + 540f) % 360f - 180f;
                float limit = 220f * deltaTime;
                float next = MathF.Abs(delta) <= limit ? target : current + MathF.Sign(delta) * limit;
                float radians = next * (MathF.PI / 180f);
                stroke.Aim = new Vector2(MathF.Cos(radians), MathF.Sin(radians));
                InvalidatePreview();
                if (!waiting)
                {
                    stroke.Aim = botDirection;
                    stroke.Charging = true;
                    stroke.Power = 0.15f;
                    botPhase = BotPhase.Stroke;
                    botWait = 0.55f;
                }
                return;
            }

            case BotPhase.Stroke:
            {
                float progress = Math.Clamp(1f - botWait / 0.55f, 0f, 1f);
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
        bool found = driver.Rotation
            ? BotShotPlanner.TryPlanRotation(simulation, BotTarget, botDifficulty, out var plan)
            : BotShotPlanner.TryPlan(simulation, rules, botDifficulty, out plan);
        if (!found)
        {
            if (!driver.ForfeitComputerTurn())
            {
                botPhase = BotPhase.Choosing;
                botWait = 0.5f;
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

        stroke.Elevation = 0f;
        stroke.Tip = Vector2.Zero;
        stroke.Charging = false;
        botPhase = BotPhase.Aiming;
        botWait = 1.05f;
        InvalidatePreview();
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
        CueStrike(botStrength);
        botPhase = BotPhase.None;
    }
}
