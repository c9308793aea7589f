/*
 * Checks which highlight kinds ShotHighlights.Collect names for a shot. Stage turns a short script
 * into a played-out PoolSimulation, one zero-length step per word, and Shots pairs such scripts
 * with the expected kinds. The simulation gathers its facts over the steps, so the order of the
 * words is the order of events in the shot. The last test plays a real shot instead of a staged
 * one.
 */
using System.Numerics;
using Orbisdale.Physics;
using K = Orbisdale.Physics.ShotHighlightKind;

namespace Orbisdale.Core.Tests.Physics;

public class ShotHighlightsTests
{
    /// <summary>
    /// Stages a shot's facts with Step(0) calls on hand-placed balls. Script words:
    /// "kick" (cue meets a cushion), "0>3" (cue strikes 3), "3>5" (3 strikes 5),
    /// "bank 4 0.2" (4 meets the cushion 0.2 from pocket 5), "pot 4 5" (4 drops in pocket 5).
    /// </summary>
    static PoolSimulation Stage(string script)
    {
        var sim = new PoolSimulation();
        for (int n = 0; n <= 9; n++)
            sim.Balls.Add(new PoolSimulation.Ball { Number = n, Position = Park(n) });

        foreach (var word in script.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = word.Split(' ');
            switch (parts[0])
            {
                case "kick":
                    // Just past the side cushion line at -0.531425 and well away from the pockets.
                    sim.Cue.Position = new Vector2(-0.3f, -0.535f);
                    sim.Cue.Velocity = new Vector2(0f, -1f);
                    break;
                case "bank":
                {
                    var b = sim.Ball(int.Parse(parts[1]));
                    float d = float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture);
                    // The cushion will hold the ball 0.028575 from the pocket's Y, so Pythagoras
                    // gives the X part: a distance of 0.2 leaves 0.198 and puts the ball at x =
                    // 0.922. A distance below 0.028575 would make the root NaN.
                    float dx = MathF.Sqrt(d * d - 0.028575f * 0.028575f);
                    b.Position = new Vector2(1.12f - dx, 0.532f);
                    // Fast enough for the bank to be kept, provided a cue contact came earlier in
                    // the script.
                    b.Velocity = new Vector2(0.5f, 0.5f);
                    break;
                }
                case "pot":
                {
                    var b = sim.Ball(int.Parse(parts[1]));
                    b.Position = sim.Pockets[int.Parse(parts[2])];
                    break;
                }
                default:
                {
                    var pair = word.Split('>');
                    var striker = sim.Ball(int.Parse(pair[0]));
                    var struck = sim.Ball(int.Parse(pair[1]));
                    // 0.05 is less than the ball diameter of 0.05715, so the step makes them
                    // collide. The struck ball rests because the slower ball of an object pair
                    // counts as the struck one.
                    striker.Position = struck.Position - new Vector2(0.05f, 0f);
                    striker.Velocity = new Vector2(2f, 0f);
                    struck.Velocity = Vector2.Zero;
                    break;
                }
            }
            sim.Step(0f);
            // Park every ball still in play again so the next stage meets only what it names.
            foreach (var b in sim.Balls.Where(b => b.InPlay))
            {
                b.Position = Park(b.Number);
                b.Velocity = Vector2.Zero;
            }
        }
        return sim;
    }

    /// <summary>
    /// Neighbours stand 0.2 apart in X and on opposite sides, clear of cushions and pockets, so
    /// parked balls touch nothing.
    /// </summary>
    static Vector2 Park(int n) => new(-0.9f + 0.2f * n, n % 2 == 0 ? -0.2f : 0.2f);

    /// <summary>
    /// A potted cue ball does not count towards the multiple: three drops with ball 0 among them
    /// give K.Double. K.Kick needs a contact but no pot, and K.Clean appears just where no other
    /// kind was found.
    /// </summary>
    public static TheoryData<string, ShotHighlightKind[]> Shots => new()
    {
        { "0>3, pot 3 2", new[] { K.Clean } },
        { "0>3, 3>5, pot 5 2, pot 3 5", new[] { K.Double, K.Skewer } },
        { "pot 0 1", Array.Empty<K>() },
        { "0>3", Array.Empty<K>() },
        { "kick, 0>3, pot 3 4", new[] { K.Kick } },
        { "kick, 0>3", new[] { K.Kick } },
        { "0>4, bank 4 0.2, pot 4 5", new[] { K.Bank } },
        { "0>4, bank 4 0.1, pot 4 5", new[] { K.Clean } },
        { "0>3, 3>5, pot 5 0", new[] { K.Pass } },
        { "0>3, 0>5, 3>5, pot 5 0", new[] { K.Clean } }, // the cue ball touched 5 itself: no pass
        { "0>1, pot 1 0, pot 2 1, pot 3 2", new[] { K.Triple } },
        { "0>1, pot 0 3, pot 1 0, pot 2 1", new[] { K.Double } },
        { "kick, 0>4, bank 4 0.3, pot 4 5", new[] { K.Bank } }, // bank outranks kick
        { "0>3, 3>5, bank 3 0.5, pot 5 0, pot 3 5", new[] { K.Double, K.Skewer } },
        { "0>3, 3>5, bank 6 0.5, pot 6 5, pot 5 1, pot 7 2", new[] { K.Triple, K.Pass } },
    };

    [Theory]
    [MemberData(nameof(Shots))]
    public void Collect_names_the_multi_ball_kind_then_the_first_matching_path_kind(string script, ShotHighlightKind[] expected)
    {
        Assert.Equal(expected, ShotHighlights.Collect(Stage(script)));
    }

    [Fact]
    public void A_bank_near_the_pocket_mouth_is_recorded_but_not_highlighted()
    {
        // The simulation stores this bank too; Collect is what passes over it, as the 0.1 row in
        // Shots shows.
        var sim = Stage("0>4, bank 4 0.1");
        Assert.True(sim.BankPositions.TryGetValue(4, out var at));
        Assert.Equal(0.1f, Vector2.Distance(at, sim.Pockets[5]), 1e-3f);
    }

    [Fact]
    public void A_real_pot_along_the_diagonal_is_clean()
    {
        // Cue, ball and pocket on one line: y = x - 0.56 runs into pocket 5.
        var sim = Tables.With((0, 0.5f, -0.06f), (1, 0.85f, 0.29f));
        // Both balls start on the line to pocket 5 at (1.12, 0.56). The single pocketed entry also
        // shows that the cue ball does not follow in.
        sim.Shoot(new Vector2(1f, 1f), 1.5f, Vector2.Zero, 0f);
        sim.RunToRest();
        Assert.Equal(new PoolSimulation.PocketedBall(1, 5), Assert.Single(sim.Pocketed));
        Assert.Equal(new[] { K.Clean }, ShotHighlights.Collect(sim));
    }
}
