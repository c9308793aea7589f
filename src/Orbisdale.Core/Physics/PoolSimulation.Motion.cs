/*
 * Moves the balls of a PoolSimulation and gathers the facts of the shot. Shoot clears the old
 * facts and gives ball 0 its velocity, spin and hop; repeated Step calls then play the shot out.
 * Each Step first moves the balls in play, testing pockets and then cushions ball by ball, and
 * only afterwards resolves overlapping pairs, so a first contact counts for cushion hits from the
 * next step on. First contact, rail flags and contact tables build up over the whole shot, while
 * impact events last for one Step.
 */
using System.Numerics;
using System.Runtime.InteropServices;

namespace Orbisdale.Physics;

public sealed partial class PoolSimulation
{
    const float MaximumTip = 0.82f;
    /// <summary>
    /// MaximumTip squared (0.82 × 0.82), so a root is taken only for offsets that are too long;
    /// change the two together.
    /// </summary>
    const float MaximumTipSquared = 0.6724f;
    const float MaximumLaunchSpeed = 4.5f;
    const float MaximumElevation = 55f;
    const float Squirt = -0.055f;
    const float DegreesToRadians = 0.017453292f;
    const float TopSpinPush = 0.9f;
    const float TopSpinDecay = 0.55f;
    const float SideSpinDecay = 0.7f;
    const float RollingResistance = 0.16f;
    const float Gravity = 9.81f;
    const float LandingBounce = -0.18f;
    const float PocketCheckHeight = Radius / 4f;
    /// <summary>
    /// Three quarters of a radius; at or above this height the cushion test is skipped for that
    /// step.
    /// </summary>
    const float CushionCheckHeight = 0.02143125f;
    const float PassOverHeight = 0.0428625f;
    /// <summary>
    /// Equal masses with a restitution of 0.94, since (1 + 0.94) / 2 = 0.97: a ball at speed 1
    /// hitting a still one head-on keeps 0.03 and passes on 0.97.
    /// </summary>
    const float ImpulseFactor = -0.97f;
    const float BallImpactSpeed = -0.07f;
    /// <summary>
    /// 0.058 squared. PocketReachY depends on it: with a wider capture it must shrink, or
    /// CheckPocket would return early for balls within reach.
    /// </summary>
    const float CaptureRadiusSquared = 0.003364f;
    // 0.56 - 0.06: closer than 0.058 to a pocket needs |y| above 0.502.
    const float PocketReachY = 0.5f;

    /// <summary>
    /// Strikes the cue ball. A stroke with any value that is not a finite number is a miss:
    /// the shot facts are cleared and the cue ball is left still with no spin.
    /// </summary>
    public void Shoot(Vector2 direction, float speed, Vector2 tipOffset, float cueElevation)
    {
        // Runs before the finite check, so a miss starts from cleared facts too.
        ResetShot();
        var cue = Balls[0];
        if (!float.IsFinite(direction.X) || !float.IsFinite(direction.Y) || !float.IsFinite(speed)
            || !float.IsFinite(tipOffset.X) || !float.IsFinite(tipOffset.Y) || !float.IsFinite(cueElevation))
        {
            cue.Velocity = Vector2.Zero;
            cue.SideSpin = 0f;
            cue.TopSpin = 0f;
            cue.SpinDirection = Vector2.Zero;
            cue.Height = 0f;
            cue.VerticalVelocity = 0f;
            return;
        }

        // A direction too short to normalise gives zero here, which leaves both the launch
        // velocity and the spin direction zero.
        Vector2 d = Normalize(direction);

        float tx = tipOffset.X, ty = tipOffset.Y;
        float tipSquared = tx * tx + ty * ty;
        // Scaled as a vector rather than clamped per axis, so the side the tip strikes is kept:
        // (1, 1) becomes about (0.58, 0.58).
        if (tipSquared > MaximumTipSquared)
        {
            float length = MathF.Sqrt(tipSquared);
            tx = tx / length * MaximumTip;
            ty = ty / length * MaximumTip;
        }

        float s = Math.Clamp(speed, MinimumShotSpeed, MaximumLaunchSpeed);
        float e = Math.Clamp(cueElevation, 0f, MaximumElevation);

        // Side offset deflects the launch line off the aim (squirt), along the aim's left normal.
        float nx = -d.Y, ny = d.X;
        // With aim (1, 0) and tx = 0.5 the line becomes (1, -0.0275) before normalising, about 1.6
        // degrees to the right of the aim.
        Vector2 line = Normalize(new Vector2(d.X + nx * tx * Squirt, d.Y + ny * tx * Squirt));

        // Raising the cue costs speed along the table: a factor of 1 when level, 0.75 at 45
        // degrees.
        float planeFactor = e / -180f + 1f;
        cue.Velocity = new Vector2(line.X * s * planeFactor, line.Y * s * planeFactor);
        cue.SideSpin = tx;
        cue.TopSpin = ty;
        // Top spin acts along the aim, not along the deflected launch line.
        cue.SpinDirection = d;
        cue.Height = 0f;
        // The ball hops only when a fast stroke, a raised cue and a low tip come together; s = 4
        // at 30 degrees gives 4 × 0.5 × 0.5 = 1 upwards.
        cue.VerticalVelocity = s >= 1.5f && e >= 20f && ty < -0.22f
            ? s * MathF.Sin(e * DegreesToRadians) * 0.5f
            : 0f;
    }

    /// <summary>Advances every ball by <paramref name="dt"/> seconds: one move and one collision pass.</summary>
    public void Step(float dt)
    {
        impactEvents.Clear();
        // Nothing below adds or removes balls, so the span stays the list's contents.
        var balls = CollectionsMarshal.AsSpan(Balls);
        float spinDecay = TopSpinDecay * dt;
        float resistance = RollingResistance * dt;
        float sideDecay = SideSpinDecay * dt;

        for (int i = 0; i < balls.Length; i++)
        {
            var b = balls[i];
            if (!b.InPlay)
                continue;

            float vx = b.Velocity.X, vy = b.Velocity.Y;
            float top = b.TopSpin;
            if (MathF.Abs(top) > 0.001f)
            {
                // Negative top spin (draw) pushes backwards along the aim, so it can stop the ball
                // and bring it back.
                float push = top * TopSpinPush * dt;
                vx += b.SpinDirection.X * push;
                vy += b.SpinDirection.Y * push;
                b.TopSpin = TowardsZero(top, spinDecay);
            }

            float speed = MathF.Sqrt(vx * vx + vy * vy);
            if (speed > 0f)
            {
                // Resistance takes a fixed amount off the speed and stops at zero, so a slow ball
                // comes to rest instead of reversing.
                float scale = MathF.Max(speed - resistance, 0f) / speed;
                vx *= scale;
                vy *= scale;
                b.Position = new Vector2(b.Position.X + vx * dt, b.Position.Y + vy * dt);
            }
            b.Velocity = new Vector2(vx, vy);

            b.SideSpin = TowardsZero(b.SideSpin, sideDecay);

            // The velocity test matters on the first step of a hop, when the height is still zero.
            if (b.Height > 0f || b.VerticalVelocity > 0f)
            {
                float vz = b.VerticalVelocity - Gravity * dt;
                float height = b.Height + vz * dt;
                if (height < 0f)
                {
                    b.Height = 0f;
                    // A landing faster than 0.2 rebounds with 18% of its speed (-1 becomes 0.18);
                    // a softer one ends the flight.
                    b.VerticalVelocity = vz < -0.2f ? vz * LandingBounce : 0f;
                    CheckPocket(b);
                }
                else
                {
                    b.Height = height;
                    b.VerticalVelocity = vz;
                    // A ball higher than this flies over a pocket without dropping.
                    if (height < PocketCheckHeight)
                        CheckPocket(b);
                }
            }
            else
            {
                CheckPocket(b);
            }

            // Comes after the pocket test because pocket centres lie beyond the cushion lines: a
            // ball in reach must drop before it can be bounced back. InPlay is read again because
            // CheckPocket may just have cleared it.
            if (b.InPlay && b.Height < CushionCheckHeight)
                CheckCushion(b);
        }

        // Pairs are resolved one after another on live positions and velocities, so a later pair
        // sees what an earlier one changed, and list order affects the result.
        for (int i = 0; i < balls.Length; i++)
        {
            var a = balls[i];
            if (!a.InPlay)
                continue;
            for (int j = i + 1; j < balls.Length; j++)
            {
                var b = balls[j];
                if (!b.InPlay)
                    continue;
                // |δ| is never below either component, so this skips exactly the pairs the full test would.
                float dx = b.Position.X - a.Position.X;
                if (MathF.Abs(dx) >= Diameter)
                    continue;
                float dy = b.Position.Y - a.Position.Y;
                if (MathF.Abs(dy) >= Diameter)
                    continue;
                Collide(a, b, dx, dy);
            }
        }

        // Settled needs 0.2 seconds of unbroken stillness, so a single moving step restarts the
        // count.
        if (Moving)
            stillTime = 0f;
        else
            stillTime += dt;
    }

    void Collide(Ball a, Ball b, float dx, float dy)
    {
        float r = MathF.Sqrt(dx * dx + dy * dy);
        // Nearly coincident centres are skipped because they give no usable normal to divide out.
        if (r >= Diameter || r < 1e-6f || MathF.Abs(a.Height - b.Height) > PassOverHeight)
            return;

        float nx = dx / r, ny = dy / r;
        // Each ball backs off by half the overlap, even when the two are already parting and no
        // impulse follows.
        float h = (Diameter - r) * 0.5f;
        a.Position = new Vector2(a.Position.X - nx * h, a.Position.Y - ny * h);
        b.Position = new Vector2(b.Position.X + nx * h, b.Position.Y + ny * h);

        // Closing speed along the normal from a to b; negative means approaching.
        float c = nx * (b.Velocity.X - a.Velocity.X) + ny * (b.Velocity.Y - a.Velocity.Y);
        if (c >= 0f)
            return;

        var mid = new Vector2((a.Position.X + b.Position.X) * 0.5f, (a.Position.Y + b.Position.Y) * 0.5f);
        if (c < BallImpactSpeed)
            impactEvents.Add(new ImpactEvent(ImpactKind.Ball, -c, mid));

        // Must run before the impulse below, because it compares the speeds the balls arrived
        // with.
        RecordContact(a, b, mid);

        float k = c * ImpulseFactor;
        a.Velocity = new Vector2(a.Velocity.X - nx * k, a.Velocity.Y - ny * k);
        b.Velocity = new Vector2(b.Velocity.X + nx * k, b.Velocity.Y + ny * k);
    }

    void RecordContact(Ball a, Ball b, Vector2 mid)
    {
        if (a.Number == 0 || b.Number == 0)
        {
            int objectBall = a.Number == 0 ? b.Number : a.Number;
            // -1 means nothing hit yet, so only the first object ball of the shot is stored.
            if (FirstContact == -1)
                FirstContact = objectBall;
            directCueContacts.Add(objectBall);
            return;
        }

        // The slower ball is the struck one; ties go to the lower index.
        float sa = a.Velocity.X * a.Velocity.X + a.Velocity.Y * a.Velocity.Y;
        float sb = b.Velocity.X * b.Velocity.X + b.Velocity.Y * b.Velocity.Y;
        Ball struck = sa > sb ? b : a;
        Ball source = sa > sb ? a : b;
        // TryAdd keeps the first source of a struck ball; later hits change neither the source nor
        // the contact point.
        if (lastObjectSource.TryAdd(struck.Number, source.Number))
            lastObjectContact[struck.Number] = mid;
    }

    void CheckPocket(Ball b)
    {
        // Every pocket lies on a side cushion: a ball this far from both is out of reach of all six.
        if (MathF.Abs(b.Position.Y) < PocketReachY)
            return;
        for (int i = 0; i < PocketPoints.Length; i++)
        {
            float dx = b.Position.X - PocketPoints[i].X, dy = b.Position.Y - PocketPoints[i].Y;
            if (dx * dx + dy * dy <= CaptureRadiusSquared)
            {
                b.InPlay = false;
                float speed = MathF.Sqrt(b.Velocity.X * b.Velocity.X + b.Velocity.Y * b.Velocity.Y);
                // The reported speed is at least 0.25, however slowly the ball drops. Velocity is
                // read before it is zeroed below.
                impactEvents.Add(new ImpactEvent(ImpactKind.Pocket, MathF.Max(speed, 0.25f), PocketPoints[i]));
                b.Velocity = Vector2.Zero;
                pocketed.Add(new PocketedBall(b.Number, i));
                return;
            }
        }
    }

    void CheckCushion(Ball b)
    {
        float x = b.Position.X, y = b.Position.Y;
        float vx = b.Velocity.X, vy = b.Velocity.Y;
        bool end = MathF.Abs(x) > CushionX;
        bool side = MathF.Abs(y) > CushionY;
        if (!end && !side)
            return;

        float spin = b.SideSpin;
        bool foot = false;
        float nvx = vx, nvy = vy, nx = x, ny = y;
        if (end)
        {
            foot = x > 0f;
            nvx = vx * -0.84f;
            // Side spin turns part of the rebound into speed along the cushion: vx = 2 with spin
            // 0.5 gives nvx = -1.68 and adds 0.1008 to nvy.
            nvy = vy + MathF.Abs(nvx) * spin * 0.12f;
            nx = x < 0f ? -CushionX : CushionX;
        }
        if (side)
        {
            // In a corner both blocks run, and this one works on the values the end cushion has
            // already changed.
            nvy *= -0.84f;
            nvx += MathF.Abs(nvy) * spin * 0.12f;
            ny = y < 0f ? -CushionY : CushionY;
        }

        // Uses the speed before the bounce, for the event and for the bank threshold below.
        float speedSquared = vx * vx + vy * vy;
        float speed = MathF.Sqrt(speedSquared);
        if (speed > 0.1f)
            impactEvents.Add(new ImpactEvent(ImpactKind.Cushion, speed, new Vector2(nx, ny)));

        if (b.Number == 0)
        {
            if (FirstContact == -1)
                CueRailBeforeContact = true;
            if (foot)
                CueTouchedFarRail = true;
        }
        if (FirstContact != -1)
        {
            RailAfterContact = true;
            // Overwritten on each later hit faster than 0.2, so the last such cushion point
            // remains.
            if (b.Number != 0 && speedSquared > 0.04f)
                bankPositions[b.Number] = new Vector2(nx, ny);
        }

        b.Position = new Vector2(nx, ny);
        b.Velocity = new Vector2(nvx, nvy);
    }

    static float TowardsZero(float value, float amount)
    {
        // Stops at zero, so decay cannot flip the sign of a spin.
        if (MathF.Abs(value) <= amount)
            return 0f;
        return value > 0f ? value - amount : value + amount;
    }

    /// <summary>Unit vector of <paramref name="v"/>, or zero for a vector shorter than 1e-5.</summary>
    public static Vector2 Normalize(Vector2 v)
    {
        float length = MathF.Sqrt(v.X * v.X + v.Y * v.Y);
        return length > 1e-5f ? new Vector2(v.X / length, v.Y / length) : Vector2.Zero;
    }
}
