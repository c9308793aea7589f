/*
 * Checks how PoolSimulation treats a ball at the cushions and pockets, and which facts of the shot
 * it records on the way. A test places balls through Tables.With, overwrites position, velocity or
 * spin where needed, calls Step and reads the balls and facts back. Within a step the pocket check
 * comes first, then the cushion check, then the ball collisions, and several expectations rest on
 * that order. First contact, pocketed balls and the strike maps persist from step to step, so
 * tests with several steps build on what the earlier ones left.
 */
using System.Numerics;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Physics;

public class CushionPocketFactTests
{
    /// <summary>
    /// Largest centre coordinates the cushions allow: the cushions lie at 1.12 and 0.56, less the
    /// ball radius of 0.028575.
    /// </summary>
    const float X = 1.091425f, Y = 0.531425f;

    // Step(0) runs the pocket, cushion and collision checks without moving anything,
    // so a hand-placed ball meets exactly the cushion or pocket it is put at.

    [Fact]
    public void End_cushion_puts_the_ball_back_on_the_line_and_keeps_84_percent()
    {
        // Ball 7 starts at 1.1, already past X, because a zero-length step cannot carry it there.
        var sim = Tables.With((0, -0.5f, 0f), (7, 1.1f, 0f));
        sim.Ball(7).Velocity = new Vector2(1.5f, 0.2f);
        sim.Step(0f);
        var b = sim.Ball(7);
        Assert.Equal(new Vector2(X, 0f), b.Position);
        Assert.Equal(new Vector2(1.5f * -0.84f, 0.2f), b.Velocity);
        var impact = Assert.Single(sim.ImpactEvents);
        Assert.Equal(PoolSimulation.ImpactKind.Cushion, impact.Kind);
        // The event carries the full arrival speed, about 1.513, taken before the bounce and not
        // just its part across the cushion.
        Assert.Equal(new Vector2(1.5f, 0.2f).Length(), impact.Speed, 1e-6f);
        Assert.Equal(new Vector2(X, 0f), impact.Position);
        Assert.True(b.InPlay);
        Assert.False(sim.RailAfterContact); // no contact yet
    }

    /// <summary>
    /// Side spin adds speed along the cushion in proportion to the rebound: 2 × 0.84 = 1.68 comes
    /// back, and 1.68 × 0.5 × 0.12 = 0.1008 goes into Y.
    /// </summary>
    [Fact]
    public void Side_spin_kicks_off_the_foot_cushion_and_marks_the_cue_rails()
    {
        var sim = Tables.With((0, 1.1f, 0f));
        sim.Cue.Velocity = new Vector2(2f, 0f);
        sim.Cue.SideSpin = 0.5f;
        sim.Step(0f);
        Assert.Equal(-1.68f, sim.Cue.Velocity.X, 1e-6f);
        Assert.Equal(0.1008f, sim.Cue.Velocity.Y, 1e-6f);
        Assert.True(sim.CueTouchedFarRail);
        Assert.True(sim.CueRailBeforeContact);

        // The kick's direction follows the spin alone, whichever way the ball travels.
        var head = Tables.With((0, -1.1f, 0.2f));
        head.Cue.Velocity = new Vector2(-2f, 0f);
        head.Cue.SideSpin = 0.5f;
        head.Step(0f);
        Assert.Equal(1.68f, head.Cue.Velocity.X, 1e-6f);
        Assert.Equal(0.1008f, head.Cue.Velocity.Y, 1e-6f);
        // The far-rail flag belongs to the foot end at +X, so the head cushion leaves it unset.
        Assert.False(head.CueTouchedFarRail);
        Assert.Equal(-X, head.Cue.Position.X);
    }

    [Fact]
    public void Corner_bounce_reverses_both_components_from_the_end_bounce()
    {
        var sim = Tables.With((0, 0.9f, 0.54f));
        var b = sim.Cue;
        // Only a ball well past both lines (a landing, say) misses the corner pocket.
        b.Position = new Vector2(1.2f, -0.62f);
        b.Velocity = new Vector2(1f, -0.5f);
        b.SideSpin = 0.2f;
        Assert.True(Vector2.Distance(b.Position, sim.Pockets[2]) > 0.058f);
        sim.Step(0f);
        // The end cushion acts first and the side cushion works on its result: -0.5 + 0.84 × 0.2 ×
        // 0.12 = -0.47984 rebounds as 0.40307, which in turn adds 0.00967 to X. Bouncing in the
        // other order would give other numbers.
        float vx1 = 1f * -0.84f, vy1 = -0.5f + MathF.Abs(vx1) * 0.2f * 0.12f;
        float vy2 = vy1 * -0.84f, vx2 = vx1 + MathF.Abs(vy2) * 0.2f * 0.12f;
        Assert.Equal(new Vector2(vx2, vy2), b.Velocity);
        Assert.Equal(new Vector2(X, -Y), b.Position);
    }

    /// <summary>
    /// At (1.1, -0.54) the ball is past both cushion lines and inside the corner's capture circle
    /// as well, so both checks could claim it. The pocket wins and the ball leaves play.
    /// </summary>
    [Fact]
    public void Corner_pocket_is_reached_before_the_cushions_hold_the_ball()
    {
        var sim = Tables.With((0, 0.9f, 0.54f));
        sim.Cue.Position = new Vector2(1.1f, -0.54f);
        sim.Cue.Velocity = new Vector2(1f, -0.5f);
        sim.Step(0f);
        Assert.False(sim.Cue.InPlay);
        Assert.Equal(new PoolSimulation.PocketedBall(0, 2), Assert.Single(sim.Pocketed));
    }

    /// <summary>
    /// The speed limit filters just the event, and 0.1 itself stays silent. In both rows the ball
    /// is put back on the line and the rail flag is set.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0)]
    [InlineData(0.11f, 1)]
    public void Cushion_impact_is_reported_above_a_tenth_of_a_metre_per_second(float speed, int events)
    {
        var sim = Tables.With((0, 0.3f, -0.54f));
        sim.Cue.Velocity = new Vector2(0f, -speed);
        sim.Step(0f);
        Assert.Equal(-Y, sim.Cue.Position.Y);
        Assert.Equal(events, sim.ImpactEvents.Count);
        Assert.True(sim.CueRailBeforeContact);
    }

    [Theory]
    [InlineData(0.15f, false)]
    [InlineData(0.21f, true)]
    public void Banks_after_the_first_contact_are_kept_only_when_the_ball_arrives_with_pace(float speed, bool banked)
    {
        // The cue ball overlaps ball 2 and ball 6 stands past the side cushion, so a single step
        // yields both a rail touch and the first contact.
        var sim = Tables.With((0, 0f, 0f), (2, 0.05f, 0f), (6, 0.6f, 0.54f));
        sim.Cue.Velocity = new Vector2(0.5f, 0f);
        sim.Ball(6).Velocity = new Vector2(0f, speed);
        sim.Step(0f);
        Assert.Equal(2, sim.FirstContact);
        Assert.False(sim.RailAfterContact); // the cushion check of ball 6 ran before the contact
        // The first step put ball 6 back on the line, so it is set past the cushion again to get a
        // rail touch that follows the contact.
        sim.Ball(6).Position = new Vector2(0.6f, 0.54f);
        sim.Ball(6).Velocity = new Vector2(0f, speed);
        sim.Step(0f);
        Assert.True(sim.RailAfterContact);
        // A slow touch still sets the rail flag. Keeping the bank position takes more arrival
        // speed, with the limit somewhere between 0.15 and 0.21.
        Assert.Equal(banked, sim.BankPositions.ContainsKey(6));
        if (banked)
            Assert.Equal(new Vector2(0.6f, Y), sim.BankPositions[6]);
    }

    /// <summary>
    /// The ball has no speed, yet the pocket event reports 0.25, the floor for a drop. The event
    /// sits at the pocket centre, while the ball keeps the position where it was captured.
    /// </summary>
    [Fact]
    public void A_resting_ball_inside_a_capture_circle_drops_and_reports_a_minimum_speed()
    {
        var sim = Tables.With((0, 0f, 0f), (4, 1.09f, 0.53f));
        sim.Step(0.01f);
        var b = sim.Ball(4);
        Assert.False(b.InPlay);
        Assert.Equal(new PoolSimulation.PocketedBall(4, 5), Assert.Single(sim.Pocketed));
        var drop = Assert.Single(sim.ImpactEvents);
        Assert.Equal(new PoolSimulation.ImpactEvent(PoolSimulation.ImpactKind.Pocket, 0.25f, sim.Pockets[5]), drop);
        Assert.Equal(new Vector2(1.09f, 0.53f), b.Position);
        // Off the table it no longer moves, collides or drops again.
        sim.Step(0.01f);
        Assert.Single(sim.Pocketed);
    }

    /// <summary>
    /// Pockets 0 to 2 run from head to foot along negative Y, 3 to 5 along positive Y. At a side
    /// pocket a ball 0.05 off the middle drops, while at 0.052 it misses and the cushion holds it.
    /// </summary>
    [Theory]
    [InlineData(0.05f, 0.532f, true, 4)]
    [InlineData(-0.05f, -0.532f, true, 1)]
    [InlineData(0.052f, 0.532f, false, -1)]
    [InlineData(-1.09f, -0.53f, true, 0)]
    [InlineData(-1.09f, 0.53f, true, 3)]
    [InlineData(1.09f, -0.53f, true, 2)]
    public void Pockets_capture_within_their_mouths(float x, float y, bool drops, int pocket)
    {
        var sim = Tables.With((0, -0.3f, 0f), (9, x, y));
        var b = sim.Ball(9);
        // Outward speed gives the captured rows something to lose: a drop must set the velocity to
        // zero.
        b.Velocity = new Vector2(0f, MathF.Sign(y) * 0.1f);
        sim.Step(0f);
        Assert.Equal(!drops, b.InPlay);
        if (drops)
        {
            var drop = Assert.Single(sim.Pocketed);
            Assert.Equal(pocket, drop.Pocket);
            Assert.Equal(Vector2.Zero, b.Velocity);
        }
        else
            Assert.Equal(MathF.Sign(y) * Y, b.Position.Y);
    }

    /// <summary>
    /// The cushion holds a ball lower than 0.02143125, three quarters of its radius. Starting at
    /// 0.05 and rising, the cue ball crosses X in the air; once it has come down it must be back
    /// within the line and heading inward.
    /// </summary>
    [Fact]
    public void A_high_ball_flies_over_the_cushion_line_and_is_brought_back_when_it_comes_down()
    {
        var sim = Tables.With((0, 1.08f, 0f));
        sim.Cue.Velocity = new Vector2(1f, 0f);
        sim.Cue.Height = 0.05f;
        sim.Cue.VerticalVelocity = 0.5f;
        bool beyond = false;
        for (int i = 0; i < 60; i++)
        {
            sim.Step(0.01f);
            beyond |= sim.Cue.Position.X > X;
            if (sim.Cue.Height < 0.02143125f)
                Assert.True(sim.Cue.Position.X <= X);
        }
        Assert.True(beyond);
        Assert.True(sim.Cue.InPlay);
        Assert.True(sim.Cue.Velocity.X < 0f);
    }

    [Fact]
    public void First_strikes_are_recorded_once_with_their_contact_point()
    {
        var sim = Tables.With((0, 0f, 0f), (3, 0.05f, 0f), (5, 0.5f, 0f), (7, 0.9f, 0.3f));
        sim.Cue.Velocity = new Vector2(1f, 0f);
        sim.Step(0f); // cue strikes 3
        Assert.Equal(3, sim.FirstContact);
        Assert.Equal(new[] { 3 }, sim.DirectCueContacts);

        // Ball 3 still has the 0.97 it got from the cue ball, so placing it 0.05 short of ball 5
        // makes a fresh strike.
        sim.Ball(3).Position = new Vector2(0.45f, 0f);
        sim.Step(0f); // 3 strikes a resting 5
        Assert.Equal(3, sim.LastObjectSource[5]);
        var mid = (sim.Ball(3).Position + sim.Ball(5).Position) * 0.5f;
        Assert.Equal(mid, sim.LastObjectContact[5]);
        // The map holds strikes between object balls; the cue ball's hit on 3 went to FirstContact
        // and DirectCueContacts.
        Assert.False(sim.LastObjectSource.ContainsKey(3));

        // A later, faster strike of 5 by 7 changes neither map.
        sim.Ball(3).Position = new Vector2(-0.5f, 0.3f);
        sim.Ball(7).Position = sim.Ball(5).Position + new Vector2(0f, 0.05f);
        sim.Ball(7).Velocity = new Vector2(0f, -3f);
        sim.Step(0f);
        Assert.Contains(sim.ImpactEvents, e => e.Kind == PoolSimulation.ImpactKind.Ball);
        Assert.Equal(3, sim.LastObjectSource[5]);
        Assert.Equal(mid, sim.LastObjectContact[5]);
        Assert.Equal(3, sim.FirstContact);
    }

    /// <summary>
    /// The balls run at each other, so speed alone decides the roles: at 2 against 1, ball 3 is the
    /// source and ball 5 the struck one. The pair writes one entry, and FirstContact stays -1
    /// because the cue ball takes no part.
    /// </summary>
    [Theory]
    [InlineData(2f, 1f, 5, 3)] // the lower-index ball is faster: the other one is struck
    [InlineData(1f, 2f, 3, 5)]
    [InlineData(1f, 1f, 3, 5)] // a tie counts the lower-index ball as struck
    public void The_slower_ball_of_an_object_pair_is_the_struck_one(float speedOf3, float speedOf5, int struck, int source)
    {
        var sim = Tables.With((0, -0.8f, 0f), (3, 0f, 0f), (5, 0.05f, 0f));
        sim.Ball(3).Velocity = new Vector2(speedOf3, 0f);
        sim.Ball(5).Velocity = new Vector2(-speedOf5, 0f);
        sim.Step(0f);
        Assert.Equal(source, Assert.Single(sim.LastObjectSource, kv => kv.Key == struck).Value);
        Assert.Single(sim.LastObjectSource);
        Assert.Equal(-1, sim.FirstContact);
    }
}
