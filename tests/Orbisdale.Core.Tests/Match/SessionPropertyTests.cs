/*
 * Plays generated plans against a fresh session and has a Watch compare the new snapshot with the
 * previous one after each tick and command. A plan holds choices rather than finished commands:
 * Run resolves seat, number and kind against the current snapshot, so most commands suit the
 * moment whatever happened before. Both session types go through the same Run by way of
 * ILocalMatchSession, with a flag for the rules that differ. A failed assertion or an exception
 * fails the property.
 */
using System.Numerics;
using FsCheck;
using FsCheck.Fluent;
using FsCheck.Xunit;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Match;

/// <summary>
/// Random command sequences, valid and invalid, against both sessions: nothing throws and the invariants hold
/// (consecutive events, phases along the state diagram, points only growing, every ball finite and on the table or off it).
/// </summary>
public class SessionPropertyTests
{
    /// <summary>One step of a plan: a command (Steps 0) or a run of ticks.</summary>
    public readonly record struct PlanStep(int Steps, int SeatChoice, int NumberDelta, int KindChoice,
        float Angle, float Length, Vector2 Tip, Vector2 Spot, float Power, float Elevation);

    /// <summary>
    /// Also used for angles and vector parts, so a direction can turn into NaN: the cosine of NaN
    /// or of an infinity is NaN.
    /// </summary>
    static readonly float[] Odd = { float.NaN, float.PositiveInfinity, float.NegativeInfinity, -1f, 0f, 0.005f, 1.0001f, 56f, 1e30f, -0f };

    /// <summary>
    /// Four times in five an evenly spaced value with both ends included, otherwise an odd one.
    /// From -0.6 to 0.6, i = 0 gives -0.6, 500 gives 0 and 1000 gives 0.6.
    /// </summary>
    static Gen<float> Value(float lo, float hi) =>
        Gen.Frequency(
            (4, Gen.Choose(0, 1000).Select(i => lo + (hi - lo) * i / 1000f)),
            (1, Gen.Elements(Odd)));

    /// <summary>
    /// The weights keep matches moving: three steps in five are commands, six seats in nine are the
    /// current player's, and six kinds in seven fit the phase. The command fields are drawn for
    /// tick steps too, where Run ignores them.
    /// </summary>
    static Gen<PlanStep> StepGen() =>
        from ticks in Gen.Frequency((3, Gen.Constant(0)), (2, Gen.Choose(1, 300)))
        from seat in Gen.Frequency((6, Gen.Constant(0)), (2, Gen.Constant(1)), (1, Gen.Constant(2)))
        from delta in Gen.Elements(1, 1, 1, 2, 0, -1, -3)
        from kind in Gen.Frequency((6, Gen.Constant(0)), (1, Gen.Choose(1, 4)))
        from angle in Value(0f, 6.2831855f)
        from length in Gen.Frequency((5, Gen.Constant(1f)), (1, Value(0.95f, 1.05f)))
        from tx in Value(-0.6f, 0.6f)
        from ty in Value(-0.6f, 0.6f)
        from sx in Value(-1.2f, 1.2f)
        from sy in Value(-0.6f, 0.6f)
        from power in Value(0f, 1f)
        from elevation in Gen.Frequency((4, Gen.Constant(0f)), (1, Value(0f, 60f)))
        select new PlanStep(ticks, seat, delta, kind, angle, length, new Vector2(tx, ty), new Vector2(sx, sy), power, elevation);

    /// <summary>
    /// 24 steps of at most 300 ticks bound a plan to 7200 ticks, or 72 s of play.
    /// </summary>
    static Arbitrary<PlanStep[]> Plans() => Arb.From(StepGen().ArrayOf().Select(a => a.Take(24).ToArray()));

    /// <summary>
    /// Clocks of 1 to 4 s are 100 to 400 ticks, short enough to expire within one or two tick runs.
    /// </summary>
    [Property(MaxTest = 1000, QuietOnSuccess = true)]
    public Property ClassicSessionKeepsItsInvariants() =>
        Prop.ForAll(Plans(), Gen.Choose(1, 4).ToArbitrary(), (plan, seconds) =>
            Run(new MatchSession("p", plan.Length % 2, 5, seconds), plan, classic: true));

    /// <summary>
    /// One number sets three options: 7 gives a 7 s match clock, a 1 s shot clock and penalty value
    /// 1. Multiples of 3 give 0, which turns the shot clock off.
    /// </summary>
    [Property(MaxTest = 1000, QuietOnSuccess = true)]
    public Property RotationSessionKeepsItsInvariants() =>
        Prop.ForAll(Plans(), Gen.Choose(3, 20).ToArbitrary(), (plan, seconds) =>
            Run(new AlternatingRotationSession("p", plan.Length % 2,
                new RotationConfig(seconds, seconds % 3, (RotationScratchPenalty)(seconds % 2), RotationStarterPolicy.Alternate)),
                plan, classic: false));

    static void Run(ILocalMatchSession session, PlanStep[] plan, bool classic)
    {
        var state = new Watch(session, classic);
        // Highest command number sent so far by each seat, whether or not the command was
        // accepted.
        long[] counter = { 0, 0 };
        foreach (var step in plan)
        {
            if (step.Steps > 0)
            {
                for (int i = 0; i < step.Steps; i++)
                {
                    session.Step();
                    state.Check();
                }
                continue;
            }

            var snapshot = session.Snapshot();
            // The last case makes a seat outside the table, -1 or 2, which has no counter and
            // sends number 0.
            int seat = step.SeatChoice switch
            {
                0 => snapshot.Player,
                1 => 1 - snapshot.Player,
                _ => step.NumberDelta < 0 ? -1 : 2,
            };
            long number = 0;
            if (seat is 0 or 1)
            {
                number = counter[seat] + step.NumberDelta;
                // Keeps a stale number from pulling the counter back: at 5, a delta of -3 sends 2
                // and the counter stays 5.
                counter[seat] = Math.Max(counter[seat], number);
            }
            // The last case casts a raw value from 1 to 6, whether or not the enum names it.
            var kind = step.KindChoice switch
            {
                0 => snapshot.Phase == MatchPhase.BallInHand ? MatchCommandKind.PlaceCue : MatchCommandKind.Shoot,
                1 => MatchCommandKind.Aim,
                2 => MatchCommandKind.Shoot,
                3 => MatchCommandKind.PlaceCue,
                _ => (MatchCommandKind)(step.NumberDelta + 4),
            };
            var direction = new Vector2(MathF.Cos(step.Angle), MathF.Sin(step.Angle)) * step.Length;
            var command = new MatchCommand(kind, direction, step.Tip, step.Spot, step.Power, step.Elevation);
            var result = session.Apply(seat, number, command);
            Assert.True(Enum.IsDefined(result) && result != MatchCommandResult.Obstructed, $"result {result}");
            state.CheckCommand(result);
        }
    }

    /// <summary>Follows one session and checks it after every call.</summary>
    sealed class Watch
    {
        readonly ILocalMatchSession session;
        readonly bool classic;
        /// <summary>
        /// Reused between checks, which relies on EventsSince replacing the contents: leftover
        /// entries would break the numbering test in Check.
        /// </summary>
        readonly List<MatchEvent> events = new();
        MatchSnapshot last;
        long lastSeen;

        public Watch(ILocalMatchSession session, bool classic)
        {
            this.session = session;
            this.classic = classic;
            // Has to be set before Check, which reads the previous phase and points from it; the
            // first check compares the start with itself.
            last = session.Snapshot();
            Check();
        }

        public void CheckCommand(MatchCommandResult result)
        {
            // Check overwrites last, so the state before the command is kept here. A refused
            // command must leave the log and the phase as they were.
            var before = last;
            Check();
            if (result != MatchCommandResult.Accepted)
            {
                Assert.Equal(before.LastEvent, last.LastEvent);
                Assert.Equal(before.Phase, last.Phase);
            }
        }

        public void Check()
        {
            var s = session.Snapshot();
            Assert.Equal(session.TickNumber, s.Tick);
            Assert.True(Allowed(last.Phase, s.Phase), $"{last.Phase} -> {s.Phase}");
            if (last.Phase == MatchPhase.Finished)
                Assert.Equal(last.Tick, s.Tick);

            for (int seat = 0; seat < 2; seat++)
            {
                Assert.True(s.Points[seat] >= last.Points[seat]);
                Assert.Equal(s.Points[seat], s.Pots[seat]);
            }
            Assert.True(s.Player is 0 or 1);
            Assert.Equal(s.Phase == MatchPhase.Finished, s.Winner >= 0 || s.Draw);

            // A false result would mean that the log no longer reaches back to the last event
            // seen.
            Assert.True(session.EventsSince(lastSeen, events));
            long expected = lastSeen + 1;
            foreach (var e in events)
            {
                Assert.Equal(expected++, e.Number);
                Assert.True(e.Tick <= s.Tick);
            }
            // The loop leaves expected one past the last event read; with no new events this
            // reduces to lastSeen, so LastEvent must not have moved.
            Assert.Equal(s.LastEvent, expected - 1);
            lastSeen = s.LastEvent;

            bool rolling = s.Phase == MatchPhase.ShotInMotion;
            foreach (var b in s.Balls)
            {
                Assert.True(float.IsFinite(b.Position.X) && float.IsFinite(b.Position.Y)
                    && float.IsFinite(b.Velocity.X) && float.IsFinite(b.Velocity.Y) && float.IsFinite(b.Height));
                // Bounds are checked only at rest, since a shot may carry a ball past the edge.
                // The finite test above covers balls out of play too.
                if (b.InPlay && !rolling)
                {
                    Assert.True(MathF.Abs(b.Position.X) <= PoolSimulation.HalfLength
                        && MathF.Abs(b.Position.Y) <= PoolSimulation.HalfWidth, $"ball {b.Number} at {b.Position}");
                }
            }
            if (!classic)
            {
                Assert.Equal(AlternatingRotationRules.Id, s.RulesetId);
                Assert.All(s.PlayerSeconds!, c => Assert.True(c >= 0f));
                // Seven object balls at one point each.
                Assert.True(s.Points[0] + s.Points[1] <= 7);
            }
            last = s;
        }

        bool Allowed(MatchPhase from, MatchPhase to)
        {
            if (from == to)
                return true;
            // Checks follow single calls, so a skipped phase would show. BallInHand must pass
            // through Aiming before a shot. Only Rotation can finish without a rolling shot, when
            // a player's clock runs out; the Classic clock just passes the turn. Finished has no
            // way out.
            return from switch
            {
                MatchPhase.Aiming => to is MatchPhase.ShotInMotion or MatchPhase.BallInHand || (!classic && to == MatchPhase.Finished),
                MatchPhase.BallInHand => to == MatchPhase.Aiming || (!classic && to == MatchPhase.Finished),
                MatchPhase.ShotInMotion => to is MatchPhase.Aiming or MatchPhase.BallInHand or MatchPhase.Finished,
                _ => false,
            };
        }
    }
}
