/*
 * Checks the table model around a shot: racking, free spots for the cue ball, the power curve,
 * copying, and the tests for movement and rest. Most tests build a table with Rack or Tables.With
 * and then query it, running Step or Shoot first where a used table is needed. Snapshot turns the
 * state of the balls into exact text, which lets a test prove that a call left the table alone or
 * that a copy matches its source.
 */
using System.Numerics;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Physics;

public class TableModelTests
{
    /// <summary>
    /// Spacing of racked balls: the diameter of 0.05715 plus 0.43 mm.
    /// </summary>
    const float S = 0.057578627f;

    [Theory]
    [InlineData(5, new[] { 1, 2, 3, 8, 4 }, new[] { 1, 2, 1, 1 })]
    [InlineData(7, new[] { 1, 2, 8, 3, 4, 5, 6 }, new[] { 1, 2, 1, 2, 1 })]
    [InlineData(9, new[] { 1, 2, 3, 4, 8, 5, 6, 7, 9 }, new[] { 1, 2, 3, 2, 1 })]
    public void Rack_places_rows_from_the_apex_in_number_order(int count, int[] numbers, int[] rows)
    {
        var sim = new PoolSimulation();
        sim.Rack(count);

        Assert.Equal(count + 1, sim.Balls.Count);
        Assert.Same(sim.Balls[0], sim.Cue);
        Assert.Equal(0, sim.Cue.Number);
        Assert.Equal(new Vector2(-0.56f, 0f), sim.Cue.Position);
        Assert.Equal(numbers, sim.Balls.Skip(1).Select(b => b.Number));

        // Index 0 is the cue ball, so the object balls start at 1; k runs on through the list
        // while i and j walk the rows.
        int k = 1;
        float rowX = 0.54f;
        for (int i = 0; i < rows.Length; i++)
        {
            // A row of another size nests in the gaps of the one before, S × sin 60° further on; a
            // row of the same size stands straight behind it at the full S. Five balls give rows
            // at 0.54, 0.5899, 0.6397 and 0.6973.
            if (i > 0)
                rowX = rows[i] == rows[i - 1] ? rowX + S : i * S * 0.8660254f + 0.54f;
            for (int j = 0; j < rows[i]; j++, k++)
            {
                var b = sim.Balls[k];
                Assert.Equal(rowX, b.Position.X);
                // Rows are centred on Y = 0, so a row of two stands at -S/2 and +S/2. The
                // comparison is exact, and reordering the arithmetic could change the last bit.
                Assert.Equal((j + (rows[i] - 1) * -0.5f) * S, b.Position.Y);
            }
        }
        Assert.All(sim.Balls, b =>
        {
            Assert.True(b.InPlay);
            Assert.Equal(Vector2.Zero, b.Velocity);
            Assert.Equal(0f, b.Height);
            Assert.Equal(0f, b.TopSpin);
            Assert.Equal(0f, b.SideSpin);
        });
        // Neighbouring balls stand 0.43 mm apart: no overlaps, so a rack at rest stays at rest.
        for (int a = 1; a < sim.Balls.Count; a++)
            for (int b = a + 1; b < sim.Balls.Count; b++)
                Assert.True(Vector2.Distance(sim.Balls[a].Position, sim.Balls[b].Position) > 2 * PoolSimulation.Radius);
    }

    /// <summary>
    /// The 8 is fifth in the rack's number order, and after rows of one and two the fifth ball is
    /// the middle of three.
    /// </summary>
    [Fact]
    public void Nine_ball_rack_puts_the_eight_in_the_middle_of_the_third_row()
    {
        var sim = new PoolSimulation();
        sim.Rack(9);
        Assert.Equal(new Vector2(0.54f, 0f), sim.Ball(1).Position);
        Assert.Equal(new Vector2(2 * S * 0.8660254f + 0.54f, 0f), sim.Ball(8).Position);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    [InlineData(10)]
    [InlineData(-7)]
    public void Rack_refuses_other_counts_and_keeps_the_table(int count)
    {
        var sim = new PoolSimulation();
        sim.Rack(7);
        sim.Shoot(new Vector2(1, 0), 3f, Vector2.Zero, 0f);
        // Eighty steps take the cue ball into the rack, so the refused call meets a table in
        // mid-shot. The last assertion makes sure that a contact had really been recorded.
        for (int i = 0; i < 80; i++)
            sim.Step(0.01f);
        var before = Snapshot(sim);
        int firstContact = sim.FirstContact;

        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => sim.Rack(count));
        Assert.Equal("objectBallCount", ex.ParamName);
        Assert.Equal(before, Snapshot(sim));
        Assert.Equal(firstContact, sim.FirstContact);
        Assert.NotEqual(-1, firstContact);
    }

    [Fact]
    public void Rack_clears_the_previous_shot()
    {
        var sim = new PoolSimulation();
        sim.Rack(9);
        sim.Shoot(new Vector2(1, 0), 4.2f, Vector2.Zero, 0f);
        sim.RunToRest();
        Assert.NotEqual(-1, sim.FirstContact);

        // Racking fewer balls than before would expose leftovers: five and the cue ball make six.
        sim.Rack(5);
        Assert.Equal(-1, sim.FirstContact);
        Assert.Empty(sim.Pocketed);
        Assert.Empty(sim.DirectCueContacts);
        Assert.False(sim.RailAfterContact || sim.CueRailBeforeContact || sim.CueTouchedFarRail);
        Assert.Equal(6, sim.Balls.Count);
    }

    /// <summary>
    /// The limits are 1.12 and 0.56 less one ball diameter, 1.06285 and 0.50285, and a spot on the
    /// limit is still free. The kitchen rule applies when breakPosition is true, and a coordinate
    /// that is not finite gives false.
    /// </summary>
    [Theory]
    [InlineData(-0.56f, 0f, true, true)] // the cue ball's own spot never blocks it
    [InlineData(-0.55f, 0f, true, false)] // kitchen ends at the head string
    [InlineData(-0.55f, 0f, false, true)]
    [InlineData(1.06285f, 0f, false, true)]
    [InlineData(1.0629f, 0f, false, false)]
    [InlineData(-1.06285f, 0.50285f, true, true)]
    [InlineData(-1.0629f, 0f, true, false)]
    [InlineData(-0.9f, -0.503f, true, false)]
    [InlineData(float.NaN, 0f, false, false)]
    [InlineData(0f, float.PositiveInfinity, false, false)]
    public void IsFree_keeps_to_the_cushion_lines_and_the_kitchen(float x, float y, bool breakPosition, bool expected)
    {
        var sim = new PoolSimulation();
        sim.Rack(5); // ends well short of the foot, so only the bounds matter there
        Assert.Equal(expected, sim.IsFree(new Vector2(x, y), breakPosition));
    }

    [Fact]
    public void IsFree_keeps_clear_of_object_balls_only_while_they_are_in_play()
    {
        var sim = Tables.With((0, -0.5f, 0f), (3, 0.3f, 0.1f));
        // The root is 0.05856, the ball diameter plus about 1.4 mm, so a ball placed at the limit
        // does not touch its neighbour.
        float clearance = MathF.Sqrt(0.0034294284f);
        Assert.False(sim.IsFree(new Vector2(0.3f + clearance * 0.999f, 0.1f), false));
        Assert.True(sim.IsFree(new Vector2(0.3f + clearance * 1.001f, 0.1f), false));
        Assert.False(sim.IsFree(new Vector2(0.3f, 0.1f), false));

        sim.Ball(3).InPlay = false;
        Assert.True(sim.IsFree(new Vector2(0.3f, 0.1f), false));
    }

    /// <summary>
    /// NaN comes out as NaN and not as a clamped speed; Shoot then treats such a speed as a miss.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.2f)]
    [InlineData(0f, 0.2f)]
    [InlineData(1f, 4.2f)]
    [InlineData(2f, 4.2f)]
    [InlineData(float.NaN, float.NaN)]
    public void ShotSpeed_clamps_power(float power, float expected)
    {
        Assert.Equal(expected, PoolSimulation.ShotSpeed(power));
    }

    [Fact]
    public void Power_curve_and_its_inverse_round_trip()
    {
        // A straight line from 0.2 to 4.2 would give 2.2 at half power, so the curve leaves finer
        // control over soft shots.
        Assert.Equal(1.88f, PoolSimulation.ShotSpeed(0.5f), 0.01f);
        for (int i = 0; i <= 100; i++)
        {
            float p = i / 100f;
            Assert.Equal(p, PoolSimulation.PowerForShotSpeed(PoolSimulation.ShotSpeed(p)), 1e-5f);
        }
        // Speeds outside 0.2 to 4.2 match no power, and the inverse holds them at the ends.
        Assert.Equal(0f, PoolSimulation.PowerForShotSpeed(0f));
        Assert.Equal(1f, PoolSimulation.PowerForShotSpeed(9f));
        // The curve is monotone: a harder pull is never a softer shot.
        float last = 0f;
        for (int i = 0; i <= 1000; i++)
        {
            float s = PoolSimulation.ShotSpeed(i / 1000f);
            Assert.True(s >= last);
            last = s;
        }
    }

    /// <summary>
    /// Ball states carry over bit for bit, spin and height included, while the record of the shot
    /// starts empty. The copy has Ball objects of its own, so moving one there leaves the source
    /// alone.
    /// </summary>
    [Fact]
    public void Copy_is_independent_and_starts_without_shot_facts()
    {
        var sim = new PoolSimulation();
        sim.Rack(9);
        sim.Shoot(new Vector2(1, 0.01f), 4f, new Vector2(0.3f, 0.2f), 10f);
        for (int i = 0; i < 60; i++)
            sim.Step(0.01f);
        Assert.NotEqual(-1, sim.FirstContact);

        var copy = sim.Copy();
        Assert.Equal(Snapshot(sim), Snapshot(copy));
        Assert.Equal(-1, copy.FirstContact);
        Assert.Empty(copy.DirectCueContacts);
        Assert.Empty(copy.LastObjectSource);
        for (int i = 0; i < sim.Balls.Count; i++)
            Assert.NotSame(sim.Balls[i], copy.Balls[i]);

        copy.Balls[3].Position += new Vector2(0.1f, 0f);
        copy.Step(0.01f);
        Assert.NotEqual(Snapshot(sim), Snapshot(copy));
    }

    /// <summary>
    /// Moving ignores side spin, so the steps count as still from the first one. Settled needs
    /// twenty of them, which is why RunToRest takes 20 steps on a table where nothing moves.
    /// </summary>
    [Fact]
    public void Side_spin_alone_does_not_keep_the_table_moving_and_stillness_takes_twenty_steps()
    {
        var sim = Tables.With((0, 0f, 0f));
        sim.Cue.SideSpin = 0.8f;
        Assert.False(sim.Moving);

        for (int i = 1; i <= 19; i++)
        {
            sim.Step(0.01f);
            Assert.False(sim.Settled, $"settled after {i} steps");
        }
        sim.Step(0.01f);
        Assert.True(sim.Settled);
    }

    /// <summary>
    /// One quantity past its limit is enough to count as moving: the speed limit lies between
    /// 0.0019 and 0.0021, that of top spin between 0.029 and 0.031. Falling counts like rising and
    /// back spin like top spin. A ball out of play is ignored.
    /// </summary>
    [Theory]
    [InlineData(0.0021f, 0f, 0f, 0f, true)]
    [InlineData(0.0019f, 0f, 0f, 0f, false)]
    [InlineData(0f, 0.021f, 0f, 0f, true)]
    [InlineData(0f, -0.021f, 0f, 0f, true)]
    [InlineData(0f, 0f, 0.0011f, 0f, true)]
    [InlineData(0f, 0f, 0f, -0.031f, true)]
    [InlineData(0f, 0f, 0f, 0.029f, false)]
    public void Moving_thresholds(float speed, float verticalVelocity, float height, float topSpin, bool moving)
    {
        var sim = Tables.With((0, 0f, 0f), (5, 0.5f, 0f));
        var b = sim.Ball(5);
        b.Velocity = new Vector2(speed, 0f);
        b.VerticalVelocity = verticalVelocity;
        b.Height = height;
        b.TopSpin = topSpin;
        Assert.Equal(moving, sim.Moving);
        b.InPlay = false;
        Assert.False(sim.Moving);
    }

    /// <summary>
    /// Lists the balls in table order with their whole motion state. Shot facts such as
    /// FirstContact are not in it and need assertions of their own. ShotAndMotionTests calls it
    /// too, so it cannot be private.
    /// </summary>
    internal static string Snapshot(PoolSimulation sim) =>
        string.Join(";", sim.Balls.Select(b =>
            $"{b.Number}|{Bits(b.Position.X)}|{Bits(b.Position.Y)}|{Bits(b.Velocity.X)}|{Bits(b.Velocity.Y)}|{Bits(b.SideSpin)}|{Bits(b.TopSpin)}|{Bits(b.SpinDirection.X)}|{Bits(b.SpinDirection.Y)}|{Bits(b.Height)}|{Bits(b.VerticalVelocity)}|{b.InPlay}"));

    /// <summary>
    /// Raw bits keep the comparison exact: even 0 and -0 come out different.
    /// </summary>
    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);
}
