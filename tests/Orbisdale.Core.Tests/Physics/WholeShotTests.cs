using System.Numerics;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Physics;

public class WholeShotTests
{
    const float X = 1.091425f, Y = 0.531425f;

    public static TheoryData<int, float, float, float, float, float> Breaks => new()
    {
        { 9, 0f, 1f, 0f, 0f, 0f },
        { 9, 0.004f, 1f, 0.3f, -0.4f, 12f },
        { 7, -0.01f, 0.85f, -0.6f, 0.5f, 0f },
        { 5, 0.02f, 0.7f, 0f, -0.7f, 35f },
        { 9, 0.5f, 1f, 0.8f, 0.8f, 55f },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void A_break_settles_with_every_ball_finite_on_the_table_or_in_a_pocket(
        int count, float aimY, float power, float tipX, float tipY, float elevation)
    {
        var sim = new PoolSimulation();
        sim.Rack(count);
        sim.Shoot(new Vector2(1f, aimY), PoolSimulation.ShotSpeed(power), new Vector2(tipX, tipY), elevation);

        int steps = sim.RunToRest(6000, s =>
        {
            foreach (var b in s.Balls)
            {
                Assert.True(float.IsFinite(b.Position.X) && float.IsFinite(b.Position.Y), $"ball {b.Number} position");
                Assert.True(float.IsFinite(b.Velocity.X) && float.IsFinite(b.Velocity.Y), $"ball {b.Number} velocity");
                Assert.True(float.IsFinite(b.Height) && b.Height >= 0f);
                if (b.InPlay && b.Height < 0.02143125f)
                {
                    // Collision separation may push a ball past a line by at most half an overlap until the next step.
                    Assert.True(MathF.Abs(b.Position.X) <= X + PoolSimulation.Radius, $"ball {b.Number} at {b.Position}");
                    Assert.True(MathF.Abs(b.Position.Y) <= Y + PoolSimulation.Radius, $"ball {b.Number} at {b.Position}");
                }
            }
        });

        Assert.InRange(steps, 20, 6000);
        Assert.NotEqual(-1, sim.FirstContact);
        foreach (var b in sim.Balls)
        {
            bool pocketed = sim.Pocketed.Any(p => p.Number == b.Number);
            Assert.True(b.InPlay != pocketed, $"ball {b.Number}: in play {b.InPlay}, pocketed {pocketed}");
            if (b.InPlay)
            {
                Assert.True(MathF.Abs(b.Position.X) <= X + 1e-6f && MathF.Abs(b.Position.Y) <= Y + 1e-6f, $"ball {b.Number} rests at {b.Position}");
                Assert.Equal(0f, b.Height);
            }
        }
        Assert.Equal(sim.Pocketed.Count, sim.Pocketed.Select(p => p.Number).Distinct().Count());
        Assert.All(sim.Pocketed, p => Assert.InRange(p.Pocket, 0, 5));
        // At rest no two balls overlap by more than floating-point noise.
        var onTable = sim.Balls.Where(b => b.InPlay).ToList();
        for (int i = 0; i < onTable.Count; i++)
            for (int j = i + 1; j < onTable.Count; j++)
                Assert.True(Vector2.Distance(onTable[i].Position, onTable[j].Position) > 0.0571f);
    }

    [Fact]
    public void The_same_shot_on_the_table_and_on_its_copy_agrees_bit_for_bit()
    {
        var a = new PoolSimulation();
        a.Rack(9);
        var b = a.Copy();
        var c = new PoolSimulation();
        c.Rack(9);

        foreach (var sim in new[] { a, b, c })
            sim.Shoot(new Vector2(1f, 0.0123f), 4.2f, new Vector2(0.21f, -0.35f), 8f);

        for (int step = 0; step < 3000 && !(a.Settled && b.Settled && c.Settled); step++)
        {
            a.Step(0.01f);
            b.Step(0.01f);
            c.Step(0.01f);
            string sa = TableModelTests.Snapshot(a);
            Assert.Equal(sa, TableModelTests.Snapshot(b));
            Assert.Equal(sa, TableModelTests.Snapshot(c));
            Assert.Equal(a.ImpactEvents, b.ImpactEvents);
        }
        Assert.True(a.Settled);
        Assert.Equal(a.Pocketed, b.Pocketed);
        Assert.Equal(a.FirstContact, b.FirstContact);
        Assert.Equal(a.BankPositions, b.BankPositions);
        Assert.Equal(a.LastObjectSource, b.LastObjectSource);
        Assert.Equal(a.RailAfterContact, b.RailAfterContact);
    }

    [Fact]
    public void A_full_break_spreads_the_rack_and_hits_the_apex_first()
    {
        var sim = new PoolSimulation();
        sim.Rack(9);
        sim.Shoot(new Vector2(1f, 0f), PoolSimulation.ShotSpeed(1f), Vector2.Zero, 0f);
        int impacts = 0;
        sim.RunToRest(6000, s => impacts += s.ImpactEvents.Count);

        Assert.Equal(1, sim.FirstContact);
        Assert.Contains(1, sim.DirectCueContacts);
        Assert.True(sim.RailAfterContact);
        Assert.True(impacts > 20, $"only {impacts} impacts");
        // The pack is broken open: object balls left the rack's area.
        float spread = sim.Balls.Where(b => b.Number != 0 && b.InPlay).Select(b => Vector2.Distance(b.Position, new Vector2(0.65f, 0f))).DefaultIfEmpty(1f).Max();
        Assert.True(spread > 0.3f);
    }
}
