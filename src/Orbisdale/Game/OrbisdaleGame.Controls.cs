using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

public sealed partial class OrbisdaleGame
{

    bool ComputerToPlay => (!localMatch || botRotationOpponent) && rules.Player != 0;

    /// <summary>The human at this device may act now.</summary>
    public bool UiCanAct =>
        !ComputerToPlay && !openingPending && !localHandoffPending && !shotActive && !rules.Finished;

    /// <summary>A shot may be struck now.</summary>
    public bool ReadyToShoot() =>
        simulation.Balls.Count > 0
        && !ComputerToPlay && !openingPending && !localHandoffPending
        && !rules.Finished && !shotActive && !rules.BallInHand
        && simulation.Cue.InPlay;

    public bool UiReady => ReadyToShoot();
    public bool UiPlacing => UiCanAct && rules.BallInHand;
    public bool UiCharging => charging;
    public float UiPower => power;
    public Vector2 UiSpin => tipOffset;
    public Vector2 UiAimDirection => aim;
    public bool UiPrecisionAiming => precisionAim && cameraMode != ViewMode.Orbit;
    public bool UiPlacementValid => placementPreviewValid;

    public void UiAim(float degrees)
    {
        if (!UiCanAct || rules.BallInHand)
            return;
        TurnAim(degrees);
        previewTimer = 0f;
    }

    void TurnAim(float degrees)
    {
        float angle = MathF.Atan2(aim.Y, aim.X) + degrees * (MathF.PI / 180f);
        aim = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    public void UiBeginStroke()
    {
        if (!ReadyToShoot() || UiPaused)
            return;
        charging = true;
        strokePowerBefore = power;
    }

    public void UiPullStroke(float amount)
    {
        if (!charging || !UiCanAct)
            return;
        float p = amount < 0f ? 0.01f : amount > 1f ? 1f : 0.01f + 0.99f * amount;
        if (float.IsNaN(p))
            return;
        power = Math.Clamp(p, 0.01f, 1f);
        previewTimer = 0f;
    }

    public void UiReleaseStroke()
    {
        if (!charging)
            return;
        charging = false;
        UiShoot();
    }

    public void UiCancelStroke()
    {
        if (charging)
        {
            power = strokePowerBefore;
            previewTimer = 0f;
        }
        charging = false;
    }

    public void UiShoot()
    {
        if (UiPaused || !ReadyToShoot())
            return;
        ShootPlayer();
    }

    public void UiSetSpin(Vector2 value)
    {
        if (!UiCanAct || !float.IsFinite(value.X) || !float.IsFinite(value.Y))
            return;
        tipOffset = CueClearance.LimitSpin(value);
        previewTimer = 0f;
    }

    public void UiTogglePrecision()
    {
        if (!UiCanAct || UiPaused || UiPlacing)
            return;
        precisionAim = !precisionAim;
    }

    public void UiPlace()
    {
        if (UiPaused || localHandoffPending)
            return;
        ConfirmCuePlacement();
    }

    void ShootPlayer()
    {
        float speed = MathF.Max(PoolSimulation.ShotSpeed(power), PoolSimulation.ShotSpeed(0.01f));
        ResolveCueClearance();
        var command = new MatchCommand
        {
            Kind = MatchCommandKind.Shoot,
            Direction = PoolSimulation.Normalize(aim),
            Tip = tipOffset,
            CuePosition = Vector2.Zero,
            Power = Math.Clamp(PoolSimulation.PowerForShotSpeed(speed), 0.01f, 1f),
            Elevation = effectiveCueElevation,
        };

        if (localMatch)
        {
            if (SendLocal(rules.Player, command) != MatchCommandResult.Accepted)
                return;
            previewTimer = 0f;
            tipOffset = Vector2.Zero;
            CueStrike(speed);
            return;
        }

        if (!lagActive)
            rules.BeginShot(simulation);
        BeginBotRecordedShot(rules.Player, command);
        simulation.Shoot(aim, speed, tipOffset, effectiveCueElevation);
        previewTimer = 0f;
        shownPocketCount = 0;
        tipOffset = Vector2.Zero;
        CueStrike(speed);
        shotActive = true;
        resolved = false;
    }

    void ConfirmCuePlacement()
    {
        if (!rules.BallInHand)
            return;
        if (localMatch)
        {
            if (!placementPreviewValid)
                return;
            var place = new MatchCommand(MatchCommandKind.PlaceCue, Vector2.Zero, Vector2.Zero, placementPreview, 0f, 0f);
            if (SendLocal(rules.Player, place) != MatchCommandResult.Accepted)
                return;
        }
        else
        {
            if (rules.Player != 0 || !placementPreviewValid)
                return;
            PlaceCueBall(placementPreview);
        }
        placementPreviewActive = false;
        placementGhost.SetActive(false);
        previewTimer = 0f;
    }

    /// <summary>Ball in hand on the controller's own table: the cue ball goes down at <paramref name="spot"/>.</summary>
    void PlaceCueBall(Vector2 spot)
    {
        var cue = simulation.Cue;
        cue.Position = spot;
        cue.Velocity = Vector2.Zero;
        cue.InPlay = true;
        rules.PlacedCue();
    }
}
