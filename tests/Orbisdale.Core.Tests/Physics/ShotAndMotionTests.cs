/*
 * Checks the launch of a shot and the motion that follows: how Shoot turns direction, speed, tip
 * offset and elevation into velocity and spin, and how Step applies gravity, resistance, spin and
 * ball collisions. Several launch tests go through Struck and read the cue ball before any step
 * has run. Motion tests mostly set the ball state by hand and call Step with 0.01 s, or with 0 to
 * get the checks without movement. Lengths are in metres and elevation is in degrees.
 */
using System.Numerics;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Physics;

public class ShotAndMotionTests
{
    /// <summary>
    /// Tip X becomes side spin and tip Y top spin, negative Y being draw. No step has run on
    /// return, so callers see launch values untouched by resistance.
    /// </summary>
    static PoolSimulation Struck(Vector2 direction, float speed, Vector2 tip, float elevation)
    {
        var sim = Tables.With((0, 0f, 0f), (4, 0.8f, 0.3f));
        sim.Shoot(direction, speed, tip, elevation);
        return sim;
    }

    /// <summary>
    /// Direction counts for its heading, not its length: (3, 0) gives the unit aim (1, 0). Shoot
    /// accepts up to 4.5, a little more than the 4.2 that ShotSpeed gives at full power, and a zero
    /// or negative speed would still launch at 0.2.
    /// </summary>
    [Theory]
    [InlineData(5f, 4.5f)]
    [InlineData(4.2f, 4.2f)]
    [InlineData(0.1f, 0.2f)]
    [InlineData(-3f, 0.2f)]
    public void Launch_speed_is_clamped(float speed, float expected)
    {
        var sim = Struck(new Vector2(3f, 0f), speed, Vector2.Zero, 0f);
        Assert.Equal(new Vector2(expected, 0f), sim.Cue.Velocity);
        Assert.Equal(new Vector2(1f, 0f), sim.Cue.SpinDirection);
    }

    /// <summary>
    /// An offset longer than 0.82 is scaled back to that length with its heading kept: (0.6, 0.6)
    /// is 0.8485 long, so each part becomes 0.6 × 0.82 / 0.8485 = 0.5798. (0.3, -0.4) is 0.5 long
    /// and passes unchanged.
    /// </summary>
    [Theory]
    [InlineData(0.9f, 0f, 0.82f, 0f)]
    [InlineData(0.6f, 0.6f, 0.5798f, 0.5798f)]
    [InlineData(0.3f, -0.4f, 0.3f, -0.4f)]
    [InlineData(0f, -2f, 0f, -0.82f)]
    public void Tip_offset_is_limited_to_the_ball(float tx, float ty, float side, float top)
    {
        var sim = Struck(new Vector2(1f, 0f), 2f, new Vector2(tx, ty), 0f);
        Assert.Equal(side, sim.Cue.SideSpin, 1e-4f);
        Assert.Equal(top, sim.Cue.TopSpin, 1e-4f);
    }

    [Fact]
    public void Side_offset_squirts_the_ball_off_the_aim_towards_the_struck_side()
    {
        var right = Struck(new Vector2(1f, 0f), 2f, new Vector2(0.5f, 0f), 0f).Cue;
        var left = Struck(new Vector2(1f, 0f), 2f, new Vector2(-0.5f, 0f), 0f).Cue;

        Assert.True(right.Velocity.Y < 0f, "right english turns clockwise of an aim along +x");
        // Mirrored offsets must give exactly mirrored deflections, and turning the velocity must
        // not change the speed.
        Assert.Equal(-left.Velocity.Y, right.Velocity.Y);
        Assert.Equal(2f, right.Velocity.Length(), 1e-5f);
        // The tangent of the deflection is 0.055 times the side offset, here 0.0275 or about 1.6
        // degrees.
        float angle = MathF.Atan2(-right.Velocity.Y, right.Velocity.X);
        Assert.Equal(MathF.Atan(0.055f * 0.5f), angle, 1e-5f);
        // Spin still acts along the aimed line, not the deflected one.
        Assert.Equal(new Vector2(1f, 0f), right.SpinDirection);
    }

    [Fact]
    public void Zero_direction_leaves_the_cue_ball_still_but_clears_the_shot()
    {
        var sim = new PoolSimulation();
        sim.Rack(9);
        // A real break fills the shot facts first, so the assertions below would notice any that
        // the second call left behind.
        sim.Shoot(new Vector2(1, 0), 4.2f, Vector2.Zero, 0f);
        sim.RunToRest();
        Assert.NotEqual(-1, sim.FirstContact);

        // A direction this short counts as zero: the ball gets no velocity and no aim line, yet
        // the call still begins a new shot.
        sim.Shoot(new Vector2(1e-6f, 0f), 3f, new Vector2(0f, 0.4f), 0f);
        Assert.Equal(Vector2.Zero, sim.Cue.Velocity);
        Assert.Equal(Vector2.Zero, sim.Cue.SpinDirection);
        Assert.Equal(-1, sim.FirstContact);
        Assert.Empty(sim.Pocketed);
        Assert.Empty(sim.DirectCueContacts);
    }

    /// <summary>
    /// Each row spoils one number of one argument and keeps the rest valid, so an argument that
    /// goes unchecked shows up by itself.
    /// </summary>
    public static TheoryData<Vector2, float, Vector2, float> NonFiniteStrokes => new()
    {
        { new Vector2(float.NaN, 0f), 2f, Vector2.Zero, 0f },
        { new Vector2(1f, float.PositiveInfinity), 2f, Vector2.Zero, 0f },
        { new Vector2(1f, 0f), float.NaN, Vector2.Zero, 0f },
        { new Vector2(1f, 0f), float.PositiveInfinity, Vector2.Zero, 0f },
        { new Vector2(1f, 0f), 2f, new Vector2(float.NaN, 0f), 0f },
        { new Vector2(1f, 0f), 2f, new Vector2(0f, float.NegativeInfinity), 0f },
        { new Vector2(1f, 0f), 2f, Vector2.Zero, float.NaN },
        { new Vector2(1f, 0f), 2f, Vector2.Zero, float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(NonFiniteStrokes))]
    public void A_stroke_that_is_not_finite_is_a_miss_and_never_poisons_the_table(Vector2 direction, float speed, Vector2 tip, float elevation)
    {
        var sim = new PoolSimulation();
        sim.Rack(9);
        // Stands for spin left over from earlier play, which a miss has to wipe as well.
        sim.Cue.SideSpin = 0.4f;
        string rack = TableModelTests.Snapshot(sim.Copy());

        sim.Shoot(direction, speed, tip, elevation);
        Assert.Equal(Vector2.Zero, sim.Cue.Velocity);
        Assert.Equal(0f, sim.Cue.SideSpin);
        Assert.Equal(0f, sim.Cue.TopSpin);
        Assert.Equal(0f, sim.Cue.VerticalVelocity);

        int steps = sim.RunToRest(100);
        // Nothing moves, so the run ends once twenty still steps have passed, well before the
        // limit of 100.
        Assert.Equal(20, steps);
        Assert.All(sim.Balls, b => Assert.True(float.IsFinite(b.Position.X) && float.IsFinite(b.Position.Y)));
        // The miss may change the side spin and nothing else, so restoring it must give back the
        // rack bit for bit.
        sim.Cue.SideSpin = 0.4f;
        Assert.Equal(rack, TableModelTests.Snapshot(sim));
        Assert.Equal(-1, sim.FirstContact);
    }

    [Fact]
    public void Elevated_hard_low_stroke_jumps_and_loses_plane_speed()
    {
        // The lift is speed × sin(elevation) × 0.5 = 2 × 0.5 × 0.5 = 0.5, and the plane speed
        // falls by elevation/180, to 1.667.
        var jump = Struck(new Vector2(0f, 2f), 2f, new Vector2(0f, -0.3f), 30f).Cue;
        Assert.Equal(0.5f, jump.VerticalVelocity, 1e-6f);
        Assert.Equal(2f * (1f - 30f / 180f), jump.Velocity.Length(), 1e-5f);

        // Each of these strokes fails one condition for a jump: a tip low enough, a speed high
        // enough, a cue steep enough.
        Assert.Equal(0f, Struck(new Vector2(1f, 0f), 2f, new Vector2(0f, -0.22f), 30f).Cue.VerticalVelocity);
        Assert.Equal(0f, Struck(new Vector2(1f, 0f), 1.49f, new Vector2(0f, -0.5f), 30f).Cue.VerticalVelocity);
        Assert.Equal(0f, Struck(new Vector2(1f, 0f), 2f, new Vector2(0f, -0.5f), 19.9f).Cue.VerticalVelocity);

        // Elevation above 55 degrees is held at 55.
        var steep = Struck(new Vector2(1f, 0f), 4f, new Vector2(0f, -0.5f), 80f).Cue;
        // Held at 55 degrees, the plane speed is 4 × (1 - 55/180) = 2.778 and the lift 4 × 0.819 ×
        // 0.5 = 1.638; 0.017453292 converts degrees to radians.
        Assert.Equal(4f * (55f / -180f + 1f), steep.Velocity.X, 1e-6f);
        Assert.Equal(4f * MathF.Sin(55f * 0.017453292f) * 0.5f, steep.VerticalVelocity, 1e-6f);
    }

    /// <summary>
    /// The lift at launch is 3 × sin 45° × 0.5 = 1.06 m/s, good for a peak near v²/2g = 0.057 m, so
    /// the bound of 0.05 is a close one. Two simulated seconds leave time for the bounces to die
    /// out.
    /// </summary>
    [Fact]
    public void A_jump_flies_lands_and_bounces_lower_each_time()
    {
        var sim = Tables.With((0, -0.8f, 0f));
        sim.Shoot(new Vector2(1f, 0f), 3f, new Vector2(0f, -0.5f), 45f);
        float peak = 0f;
        int landings = 0;
        float lastRebound = float.MaxValue;
        for (int i = 0; i < 200; i++)
        {
            float before = sim.Cue.VerticalVelocity;
            sim.Step(0.01f);
            peak = MathF.Max(peak, sim.Cue.Height);
            // A rebound shows as a height of exactly zero with upward velocity; a ball that was
            // already at rest is ruled out by the value from before the step.
            if (sim.Cue.Height == 0f && before != 0f && sim.Cue.VerticalVelocity > 0f)
            {
                landings++;
                Assert.True(sim.Cue.VerticalVelocity < lastRebound);
                lastRebound = sim.Cue.VerticalVelocity;
            }
        }
        Assert.True(peak > 0.05f, $"peak {peak}");
        Assert.True(landings >= 1);
        Assert.Equal(0f, sim.Cue.Height);
        Assert.Equal(0f, sim.Cue.VerticalVelocity);
    }

    /// <summary>
    /// Gravity acts before the landing check, so a fall of -1 arrives at -1.0981 and rebounds with
    /// 0.18 of that, 0.1977. A fall of -0.1 arrives at -0.1981, which is too slow, and ends there.
    /// Starting 0.5 mm up makes both land within the one step.
    /// </summary>
    [Theory]
    [InlineData(-1f, true)]
    [InlineData(-0.1f, false)]
    public void Landing_rebounds_only_from_a_fast_fall(float verticalVelocity, bool rebounds)
    {
        var sim = Tables.With((0, 0f, 0f));
        sim.Cue.Height = 0.0005f;
        sim.Cue.VerticalVelocity = verticalVelocity;
        sim.Step(0.01f);
        float impact = verticalVelocity - 9.81f * 0.01f;
        Assert.Equal(0f, sim.Cue.Height);
        Assert.Equal(rebounds ? impact * -0.18f : 0f, sim.Cue.VerticalVelocity);
    }

    [Fact]
    public void Rolling_resistance_is_a_constant_deceleration_and_a_crawling_ball_stops_dead()
    {
        var sim = Tables.With((0, 0f, 0f), (6, 0.5f, 0.2f));
        var b = sim.Ball(6);
        b.Velocity = new Vector2(0.6f, -0.8f);
        sim.Step(0.01f);
        // Resistance takes 0.16 m/s² × 0.01 s = 0.0016 off the speed of 1.
        Assert.Equal(1f - 0.0016f, b.Speed(), 1e-6f);
        // The move uses the speed left after resistance, hence the factor 0.9984.
        Assert.Equal(0.5f + 0.6f * 0.9984f * 0.01f, b.Position.X, 1e-6f);

        // 0.001 is less than one step's loss, so the ball stops instead of reversing and does not
        // move in that step.
        b.Velocity = new Vector2(0.001f, 0f);
        var at = b.Position;
        sim.Step(0.01f);
        Assert.Equal(Vector2.Zero, b.Velocity);
        Assert.Equal(at, b.Position);

        // From 1 m/s a ball rolls v²/2a = 3.125 m over 625 steps, less a step's discretisation.
        var free = Tables.With((0, -1f, 0f));
        free.Cue.Velocity = new Vector2(0.3f, 0f);
        float x0 = free.Cue.Position.X;
        int steps = 0;
        while (free.Cue.Velocity != Vector2.Zero && steps < 1000) { free.Step(0.01f); steps++; }
        // 0.3 / 0.0016 = 187.5, so the 188th step brings the ball to rest.
        Assert.Equal(188, steps);
        // The ideal distance is 0.28125 m; the 2 mm allowance covers the roughly 0.3 × 0.01 / 2 =
        // 1.5 mm lost to stepping.
        Assert.Equal(0.3f * 0.3f / 0.32f, free.Cue.Position.X - x0, 2e-3f);
    }

    [Fact]
    public void Top_spin_follows_and_back_spin_draws_along_the_aimed_line_until_it_runs_out()
    {
        // Spin pulls even a resting ball along SpinDirection: it gains 0.5 × 0.9 × 0.01 = 0.0045
        // and loses 0.0016 to resistance. The spin itself fades by 0.0055 a step.
        var follow = Tables.With((0, 0f, 0f));
        follow.Cue.TopSpin = 0.5f;
        follow.Cue.SpinDirection = new Vector2(0f, 1f);
        follow.Step(0.01f);
        Assert.Equal(0.5f * 0.9f * 0.01f - 0.0016f, follow.Cue.Velocity.Y, 1e-6f);
        Assert.Equal(0.5f - 0.0055f, follow.Cue.TopSpin, 1e-6f);

        var draw = Tables.With((0, 0f, 0f));
        draw.Cue.Velocity = new Vector2(2f, 0f);
        draw.Cue.TopSpin = -0.8f;
        draw.Cue.SpinDirection = new Vector2(1f, 0f);
        for (int i = 0; i < 400; i++)
            draw.Step(0.01f);
        // At 0.0055 a step, 0.8 is used up after 146 steps. The spin must end at exactly zero and
        // not swing past it.
        Assert.Equal(0f, draw.Cue.TopSpin);

        // Spin this weak neither drives the ball nor fades.
        var tiny = Tables.With((0, 0f, 0f));
        tiny.Cue.TopSpin = 0.001f;
        tiny.Cue.SpinDirection = new Vector2(1f, 0f);
        tiny.Step(0.01f);
        Assert.Equal(0.001f, tiny.Cue.TopSpin);
        Assert.Equal(Vector2.Zero, tiny.Cue.Velocity);
    }

    [Fact]
    public void A_stun_shot_stops_the_cue_ball_and_a_draw_shot_brings_it_back()
    {
        // Returns where the cue ball comes to rest, not how far it went. At the hit it stands near
        // x = -0.057, one ball diameter short of ball 1.
        float CueTravelAfterHit(float tipY)
        {
            var sim = Tables.With((0, -0.5f, 0f), (1, 0f, 0f));
            sim.Shoot(new Vector2(1f, 0f), 2f, new Vector2(0f, tipY), 0f);
            for (int i = 0; i < 100 && sim.FirstContact == -1; i++)
                sim.Step(0.01f);
            Assert.Equal(1, sim.FirstContact);
            sim.Ball(1).InPlay = false; // keep it from coming back off the foot cushion
            sim.RunToRest();
            return sim.Cue.Position.X;
        }
        float stun = CueTravelAfterHit(0f), follow = CueTravelAfterHit(0.6f), draw = CueTravelAfterHit(-0.6f);
        // Without spin the cue ball keeps 3 percent of its speed and creeps on for about a
        // centimetre.
        Assert.True(stun > -0.06f && stun < 0f, $"stun ends at {stun}, follow {follow}, draw {draw}");
        Assert.True(follow > stun + 0.1f, $"follow ends at {follow}");
        Assert.True(draw < stun - 0.01f, $"draw ends at {draw}");
    }

    [Fact]
    public void Touching_balls_do_not_collide_and_overlapping_ones_are_pushed_to_the_diameter()
    {
        // 0.05715 is the ball diameter, and a pair has to be closer than that to collide.
        var touching = Tables.With((0, 0f, 0f), (2, 0.05715f, 0f));
        touching.Cue.Velocity = new Vector2(0.5f, 0f);
        touching.Step(0f);
        Assert.Equal(new Vector2(0.5f, 0f), touching.Cue.Velocity);
        Assert.Equal(-1, touching.FirstContact);

        // The gap is 0.00005 short of the diameter, and each ball gives way by half of that in
        // opposite directions.
        var overlapping = Tables.With((0, 0f, 0f), (2, 0.0571f, 0f));
        overlapping.Step(0f);
        Assert.Equal(0.05715f, overlapping.Ball(2).Position.X - overlapping.Cue.Position.X, 1e-7f);
        Assert.Equal(-overlapping.Cue.Position.X, overlapping.Ball(2).Position.X - 0.0571f, 1e-7f);
        Assert.Equal(-1, overlapping.FirstContact); // separated but not approaching
    }

    [Fact]
    public void Head_on_hit_keeps_three_percent_in_the_striker_and_reports_the_impact()
    {
        var sim = Tables.With((0, 0f, 0f), (3, 0.057f, 0f));
        sim.Cue.Velocity = new Vector2(1f, 0f);
        sim.Step(0f);

        // The two shares add up to the incoming speed, so momentum is kept while some energy is
        // lost.
        Assert.Equal(0.03f, sim.Cue.Velocity.X, 1e-6f);
        Assert.Equal(0.97f, sim.Ball(3).Velocity.X, 1e-6f);
        var impact = Assert.Single(sim.ImpactEvents);
        Assert.Equal(PoolSimulation.ImpactKind.Ball, impact.Kind);
        Assert.Equal(1f, impact.Speed, 1e-6f);
        Assert.Equal((sim.Cue.Position.X + sim.Ball(3).Position.X) * 0.5f, impact.Position.X);
        Assert.Equal(3, sim.FirstContact);

        // Next step's events replace this one's.
        sim.Step(0.01f);
        Assert.Empty(sim.ImpactEvents);
    }

    [Fact]
    public void An_oblique_hit_sends_the_object_ball_along_the_line_of_centres()
    {
        // The centres lie at 45 degrees, 0.0566 apart. The approach speed is 0.7071, and 97
        // percent of it, 0.6859, goes to ball 3 as 0.485 on each axis. The cue ball loses the same
        // amounts, which leaves 0.515 and -0.485.
        var sim = Tables.With((0, 0f, 0f), (3, 0.04f, 0.04f));
        sim.Cue.Velocity = new Vector2(1f, 0f);
        sim.Step(0f);
        var v = sim.Ball(3).Velocity;
        Assert.Equal(v.X, v.Y, 1e-6f);
        Assert.Equal(MathF.Sqrt(0.5f) * 0.97f, v.Length(), 1e-5f);
        // The striker keeps its tangential speed.
        Assert.Equal(0.5f + 0.015f, sim.Cue.Velocity.X, 1e-5f);
        Assert.Equal(-0.485f, sim.Cue.Velocity.Y, 1e-5f);
    }

    /// <summary>
    /// Both speeds pass on the same 97 percent; the approach speed decides whether an event is
    /// reported, with the limit between 0.05 and 0.071.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0)]
    [InlineData(0.071f, 1)]
    public void A_gentle_contact_changes_velocities_without_an_impact_event(float speed, int events)
    {
        var sim = Tables.With((0, 0f, 0f), (3, 0.057f, 0f));
        sim.Cue.Velocity = new Vector2(speed, 0f);
        sim.Step(0f);
        Assert.Equal(speed * 0.97f, sim.Ball(3).Velocity.X, 1e-6f);
        Assert.Equal(events, sim.ImpactEvents.Count);
    }

    [Fact]
    public void A_ball_in_the_air_passes_over_another()
    {
        var sim = Tables.With((0, 0f, 0f), (3, 0.05f, 0f));
        sim.Cue.Velocity = new Vector2(1f, 0f);
        // The height that clears another ball lies between 0.0428 and 0.043, close to three
        // quarters of the diameter (0.04286). A zero-length step gives gravity no time, so the
        // height stays as set.
        sim.Cue.Height = 0.043f;
        sim.Step(0f);
        Assert.Equal(new Vector2(1f, 0f), sim.Cue.Velocity);
        Assert.Equal(new Vector2(0.05f, 0f), sim.Ball(3).Position);
        sim.Cue.Height = 0.0428f;
        sim.Step(0f);
        Assert.True(sim.Ball(3).Velocity.X > 0.9f);
    }

    /// <summary>
    /// InPlay = false removes a ball from both roles: ball 3 is not struck although the cue ball
    /// overlaps it, and the cue ball, still at speed, no longer moves.
    /// </summary>
    [Fact]
    public void Balls_off_the_table_take_no_part()
    {
        var sim = Tables.With((0, 0f, 0f), (3, 0.05f, 0f));
        sim.Cue.Velocity = new Vector2(1f, 0f);
        sim.Ball(3).InPlay = false;
        sim.Step(0.01f);
        Assert.Equal(Vector2.Zero, sim.Ball(3).Velocity);
        Assert.Equal(-1, sim.FirstContact);
        sim.Cue.InPlay = false;
        var at = sim.Cue.Position;
        sim.Step(0.01f);
        Assert.Equal(at, sim.Cue.Position);
    }
}
