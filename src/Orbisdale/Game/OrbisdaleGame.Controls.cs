using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

// The player's stroke (aim, power, spin, the pull) and the actions that strike or place the cue ball.
internal sealed partial class OrbisdaleGame
{
    StrokeSetup stroke = StrokeSetup.Default;
    bool precisionAim;

    /// <summary>The seat to play belongs to the computer.</summary>
    bool ComputerToPlay => rules.Player == driver.ComputerSeat;

    /// <summary>The seat to play is played at this device's controls: not the computer's, not a remote player's.</summary>
    bool PlayedHere => rules.Player != driver.ComputerSeat && rules.Player != driver.RemoteSeat;

    /// <summary>The computer plays now: its seat is up and the table is still and undecided.</summary>
    bool ComputerTurn => ComputerToPlay && !shotActive && !rules.Finished;

    /// <summary>The human at this device may act now.</summary>
    public bool UiCanAct =>
        PlayedHere && !openingPending && !localHandoffPending && !shotActive && !rules.Finished;

    /// <summary>A shot may be struck now.</summary>
    public bool ReadyToShoot() =>
        simulation.Balls.Count > 0
        && PlayedHere && !openingPending && !localHandoffPending
        && !rules.Finished && !shotActive && !rules.BallInHand
        && simulation.Cue.InPlay;

    public bool UiReady => ReadyToShoot();
    public bool UiPlacing => UiCanAct && rules.BallInHand;
    public bool UiCharging => stroke.Charging;
    public float UiPower => stroke.Power;
    public Vector2 UiSpin => stroke.Tip;
    public Vector2 UiAimDirection => stroke.Aim;
    public bool UiPrecisionAiming => precisionAim && cameraMode != ViewMode.Orbit;
    public bool UiPlacementValid => placementPreviewValid;

    public void UiAim(float degrees)
    {
        if (!UiCanAct || rules.BallInHand)
            return;
        TurnAim(degrees);
        InvalidatePreview();
    }

    void TurnAim(float degrees)
    {
        float angle = MathF.Atan2(stroke.Aim.Y, stroke.Aim.X) + degrees * (MathF.PI / 180f);
        stroke.Aim = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
    }

    public void UiBeginStroke()
    {
        if (!ReadyToShoot() || UiPaused)
            return;
        stroke.Charging = true;
        stroke.PowerBefore = stroke.Power;
    }

    public void UiPullStroke(float amount)
    {
        if (!stroke.Charging || !UiCanAct)
            return;
        float p = amount < 0f ? 0.01f : amount > 1f ? 1f : 0.01f + 0.99f * amount;
        if (float.IsNaN(p))
            return;
        stroke.Power = Math.Clamp(p, 0.01f, 1f);
        InvalidatePreview();
    }

    public void UiReleaseStroke()
    {
        if (!stroke.Charging)
            return;
        stroke.Charging = false;
        UiShoot();
    }

    public void UiCancelStroke()
    {
        if (stroke.Charging)
        {
            stroke.Power = stroke.PowerBefore;
            InvalidatePreview();
        }
        stroke.Charging = false;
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
        stroke.Tip = CueClearance.LimitSpin(value);
        InvalidatePreview();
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
        float speed = MathF.Max(PoolSimulation.ShotSpeed(stroke.Power), PoolSimulation.ShotSpeed(0.01f));
        ResolveCueClearance();
        // The command carries the power its speed maps back to: a session turns it into the speed again.
        var command = new MatchCommand
        {
            Kind = MatchCommandKind.Shoot,
            Direction = PoolSimulation.Normalize(stroke.Aim),
            Tip = stroke.Tip,
            CuePosition = Vector2.Zero,
            Power = Math.Clamp(PoolSimulation.PowerForShotSpeed(speed), 0.01f, 1f),
            Elevation = effectiveCueElevation,
        };
        if (driver.Shoot(rules.Player, command, stroke.Aim, speed) != MatchCommandResult.Accepted)
            return;
        InvalidatePreview();
        stroke.Tip = Vector2.Zero;
        CueStrike(speed);
    }

    void ConfirmCuePlacement()
    {
        if (!rules.BallInHand || !PlayedHere || !placementPreviewValid)
            return;
        if (driver.PlaceCue(rules.Player, placementPreview) != MatchCommandResult.Accepted)
            return;
        placementPreviewActive = false;
        placementGhost.SetActive(false);
        InvalidatePreview();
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
