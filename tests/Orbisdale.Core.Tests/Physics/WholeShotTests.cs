/*
 * Plays whole shots on PoolSimulation, from the rack until the table settles, and checks the
 * outcome rather than single formulas. Each test racks its tables, shoots once on each and then
 * steps them by 0.01, through Tables.RunToRest or a loop of its own. The checks range from loose
 * to strict: positions stay finite and in bounds, equal tables stay equal at every step, and
 * recorded breaks end with the same bits.
 */
using System.Numerics;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Physics;

public class WholeShotTests
{
    /// <summary>
    /// Limits for the centre of a ball in play, measured both ways from the table's middle at (0,
    /// 0).
    /// </summary>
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

        // Checking after each step catches a NaN or a ball beyond the limits at the step where it
        // appears, even if the final state would look right.
        int steps = sim.RunToRest(6000, s =>
        {
            foreach (var b in s.Balls)
            {
                Assert.True(float.IsFinite(b.Position.X) && float.IsFinite(b.Position.Y), $"ball {b.Number} position");
                Assert.True(float.IsFinite(b.Velocity.X) && float.IsFinite(b.Velocity.Y), $"ball {b.Number} velocity");
                Assert.True(float.IsFinite(b.Height) && b.Height >= 0f);
                // Pocketed balls and balls at this height or above are exempt from the bounds; the
                // rest must stay within one radius of the limits.
                if (b.InPlay && b.Height < 0.02143125f)
                {
                    // Collision separation may push a ball past a line by at most half an overlap until the next step.
                    Assert.True(MathF.Abs(b.Position.X) <= X + PoolSimulation.Radius, $"ball {b.Number} at {b.Position}");
                    Assert.True(MathF.Abs(b.Position.Y) <= Y + PoolSimulation.Radius, $"ball {b.Number} at {b.Position}");
                }
            }
        });

        // RunToRest already throws past 6000, so the lower bound does the work: settling in under
        // 20 steps, 0.2 of simulated time, would mean the break hardly happened.
        Assert.InRange(steps, 20, 6000);
        Assert.NotEqual(-1, sim.FirstContact);
        foreach (var b in sim.Balls)
        {
            bool pocketed = sim.Pocketed.Any(p => p.Number == b.Number);
            // Unequal booleans mean exactly one is true: a ball may neither be missing from both
            // places nor be in both.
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
        // Copied before the shot, so all three tables play it themselves: b tests Copy, and c
        // tests that racking again gives the same start.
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
            // Comparing after every step makes a failure point at the first step that differs, not
            // at an end state many collisions later.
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
        // Adds up the list's size after every step, so an event still listed after a later step
        // would count again.
        sim.RunToRest(6000, s => impacts += s.ImpactEvents.Count);

        Assert.Equal(1, sim.FirstContact);
        Assert.Contains(1, sim.DirectCueContacts);
        Assert.True(sim.RailAfterContact);
        Assert.True(impacts > 20, $"only {impacts} impacts");
        // The pack is broken open: object balls left the rack's area.
        float spread = sim.Balls.Where(b => b.Number != 0 && b.InPlay).Select(b => Vector2.Distance(b.Position, new Vector2(0.65f, 0f))).DefaultIfEmpty(1f).Max();
        // If the break pockets every object ball, DefaultIfEmpty supplies 1, which passes; Max
        // alone would throw on the empty sequence.
        Assert.True(spread > 0.3f);
    }

    // Results of the plain, step-by-step form of the motion rules. Every table in the game (sessions, planner,
    // previews, server) must reproduce them exactly, so a reordered or "simplified" formula shows up here.
    [Theory]
    [InlineData(9, 0.01f, 0f, 0f, 0f,
        "9 791 PocketedBall { Number = 2, Pocket = 1 } | 0:3D765ECF/BEA392E7 1:3E9CD350/3F07756A 2:BCF56F0F/BF033ADE 3:3F743F98/3E168EB2 4:3F0F7DF6/3DC44F6F 8:3F65B730/3E87ABDE 5:3F894F4A/3EE8F5B3 6:3F85A186/BEAF33E2 7:3F0D98EE/3EC1AAAE 9:3F316257/3D62D091")]
    [InlineData(9, 0.0123f, 0.21f, -0.35f, 8f,
        "9 691 PocketedBall { Number = 6, Pocket = 2 },PocketedBall { Number = 4, Pocket = 1 } | 0:3E8494FA/3D0D0FB5 1:BEA86E04/3EA143A7 2:3EDF56B5/BF0669C8 3:3F55929E/BF07B124 4:3C78FA6E/BF01251A 8:3F28CBA9/BED518FE 5:3F5C72F3/3F061A74 6:3F8AE4FA/BF03A098 7:3F32579F/3EAA745C 9:BF83E9CC/3E25385C")]
    [InlineData(7, -0.02f, -0.5f, 0.5f, 30f,
        "7 845  | 0:BE34B107/BE84E3AE 1:3DF28327/3E879B84 2:3F86A163/BDA18087 8:3EBDB6F5/3EB67020 3:3F23974F/BEFFC70F 4:3F46462C/BE296446 5:BE6E853F/BE8FBF58 6:3F340E3C/3EB75720")]
    [InlineData(5, 0.03f, 0.1f, -0.6f, 40f,
        "5 786 PocketedBall { Number = 0, Pocket = 1 } | 0:BC30E02F/BF019369 1:3E4D4A75/BE73EB0D 2:BEFF4B02/3E6C97A4 3:3EFC9666/3D9500DC 8:3F6D517D/3EDC5C29 4:3E296148/BC5692E5")]
    public void Breaks_reproduce_their_recorded_outcome_bit_for_bit(int count, float aimY, float tipX, float tipY, float elevation, string expected)
    {
        var sim = new PoolSimulation();
        sim.Rack(count);
        sim.Shoot(new Vector2(1f, aimY), PoolSimulation.ShotSpeed(1f), new Vector2(tipX, tipY), elevation);
        int steps = 0;
        while (!sim.Settled && steps < 5000) { sim.Step(0.01f); steps++; }
        // Positions are written as the raw bits of each float in hex, so even a change in the last
        // bit shows. Balls appear in list order, pocketed ones included, so reordering the rack
        // changes the text too. With nothing pocketed the list is empty and two spaces stand
        // before the bar, as in "7 845  |".
        string actual = $"{count} {steps} {string.Join(",", sim.Pocketed)} | "
            + string.Join(" ", sim.Balls.Select(b => $"{b.Number}:{BitConverter.SingleToInt32Bits(b.Position.X):X8}/{BitConverter.SingleToInt32Bits(b.Position.Y):X8}"));
        Assert.Equal(expected, actual);
    }
}
