/*
 * Pins the behaviour of two match sessions by replaying seeded scripts and comparing a summary of
 * each run with a recorded one. The test maps a script name to a session and a seed, and a Replay
 * factory plays the whole match before it returns. Run picks each step from a Generator, Tick or
 * Command performs it, and Record turns the outcome into one line of text fed to a running
 * SHA-256. Steps are chosen from both the generator and the latest snapshot, so one extra, missing
 * or reordered draw changes everything after it.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Core.Tests.Match;

/// <summary>
/// Scripted matches of both sessions, driven by a seeded generator through shots, aims, placements, bad commands,
/// idle clocks and (Classic) a host fault. Every command result, every event, every snapshot after every command and
/// every tick, the session counters and the Rotation turn records are hashed; the digests were recorded from the
/// sessions as they stand and pin them bit for bit. The event counts say what each script reaches.
/// </summary>
public class SessionReplayTests
{
    /// <summary>
    /// Each row holds a script name, the event counts and the digest. The name must match an arm of
    /// the switch in the test, and the counts must be spelled as Run builds them: kinds in enum
    /// value order, zero counts included.
    /// </summary>
    public static TheoryData<string, string, string> Scripts => new()
    {
        {
            "classic-5-balls-3s-turns",
            "TurnStarted:51 AimUpdated:11 ShotCommitted:15 BallPocketed:6 CuePlaced:9 Foul:9 TurnResolved:51 MatchFinished:1 Faulted:0",
            "B7E3A208C782A3B116ACC789F915110BB172351EA4205D1C5ACA5362235D3343"
        },
        {
            "classic-9-balls-300s-turns",
            "TurnStarted:58 AimUpdated:21 ShotCommitted:58 BallPocketed:16 CuePlaced:30 Foul:30 TurnResolved:58 MatchFinished:1 Faulted:0",
            "6C2635699CCEE1E94774C65F816CED112DD75A2D28D3630A2D4AA459B70A7BBC"
        },
        {
            "classic-7-balls-faulted",
            "TurnStarted:17 AimUpdated:13 ShotCommitted:17 BallPocketed:8 CuePlaced:7 Foul:7 TurnResolved:16 MatchFinished:0 Faulted:1",
            "F9C366BAFC64CFFCEE7ECCB36479B8714344958C8CBBF34BF9C1F0E48975C6A3"
        },
        {
            "rotation-600s-kitchen",
            "TurnStarted:56 AimUpdated:23 ShotCommitted:56 BallPocketed:19 CuePlaced:13 Foul:37 TurnResolved:56 MatchFinished:1 Faulted:0",
            "22833AE494242964061A6F57876C79EF8C0F9AB16BB77FCC805D8448AE64D4B2"
        },
        {
            "rotation-40s-shot-clock-full-table",
            "TurnStarted:11 AimUpdated:1 ShotCommitted:9 BallPocketed:3 CuePlaced:2 Foul:9 TurnResolved:10 MatchFinished:1 Faulted:0",
            "7FBCDE7AEFAF251C942C098C3D88A7759FAA98A7FE26AE2BA9D99304D57692F9"
        },
        {
            "rotation-120s-shot-clock-kitchen",
            "TurnStarted:20 AimUpdated:4 ShotCommitted:16 BallPocketed:8 CuePlaced:3 Foul:13 TurnResolved:19 MatchFinished:1 Faulted:0",
            "6D91A4561BC3003A54CA8C6D8C5C9C16522109741F5C375B8A8F6DD0C568CC03"
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void A_scripted_match_replays_to_the_recorded_events_and_snapshots(string script, string kinds, string digest)
    {
        // The session settings, the seed and the fault point together define a script, so changing
        // any of them calls for new recorded values.
        var run = script switch
        {
            "classic-5-balls-3s-turns" => Replay.Classic(new MatchSession("replay-a", 0, 5, 3f), seed: 11, faultAfter: -1),
            "classic-9-balls-300s-turns" => Replay.Classic(new MatchSession("replay-b", 1, 9, 300f), seed: 23, faultAfter: -1),
            "classic-7-balls-faulted" => Replay.Classic(new MatchSession("replay-c", 0, 7, 60f), seed: 37, faultAfter: 90),
            "rotation-600s-kitchen" => Replay.Rotation(new AlternatingRotationSession("replay-d", 0,
                new RotationConfig(600, 0, RotationScratchPenalty.Kitchen, RotationStarterPolicy.Alternate)), seed: 41),
            "rotation-40s-shot-clock-full-table" => Replay.Rotation(new AlternatingRotationSession("replay-e", 1,
                new RotationConfig(40, 6, RotationScratchPenalty.FullTable, RotationStarterPolicy.First)), seed: 53),
            "rotation-120s-shot-clock-kitchen" => Replay.Rotation(new AlternatingRotationSession("replay-f", 0,
                new RotationConfig(120, 20, RotationScratchPenalty.Kitchen, RotationStarterPolicy.Alternate)), seed: 67),
            _ => throw new ArgumentOutOfRangeException(nameof(script)),
        };

        // The counts are compared first because a mismatch there is readable, whereas a differing
        // digest only says that something changed.
        Assert.Equal(kinds, run.Kinds);
        Assert.Equal(digest, run.Digest);
    }

    /// <summary>SplitMix64: the same numbers on every runtime.</summary>
    sealed class Generator(ulong seed)
    {
        /// <summary>
        /// The only state; equal seeds therefore give equal sequences.
        /// </summary>
        ulong state = seed;

        ulong Next()
        {
            // Advances the state and copies it in one step; the mixing below works on the copy.
            // The sums and products rely on 64-bit wrap-around.
            ulong z = state += 0x9E3779B97F4A7C15UL;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            return z ^ (z >> 31);
        }

        /// <summary>
        /// Gives 0 to n - 1, so n must be positive; zero would divide by zero.
        /// </summary>
        public int Below(int n) => (int)(Next() % (ulong)n);

        /// <summary>
        /// Uses up one draw whatever the percentage, and is true for draws 0 to percent - 1.
        /// </summary>
        public bool Chance(int percent) => Below(100) < percent;

        /// <summary>A float in [lo, hi] on a grid of 1/4096 steps.</summary>
        public float Range(float lo, float hi) => lo + (hi - lo) * Below(4097) / 4096f;
    }

    sealed class Replay
    {
        readonly ILocalMatchSession session;
        readonly Generator random;
        readonly IncrementalHash hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        /// <summary>
        /// Text of the step under way. Command writes its part first, then Record completes the
        /// line, hashes it and clears the buffer.
        /// </summary>
        readonly StringBuilder line = new();
        readonly List<MatchEvent> read = new();
        /// <summary>
        /// Indexed by the numeric value of the event kind, which works only while the kinds are
        /// numbered from 0 without gaps.
        /// </summary>
        readonly int[] counts = new int[Enum.GetValues<MatchEventKind>().Length];
        /// <summary>
        /// Last accepted command number of each seat. Starting at -1 makes the first fresh number
        /// 0, 1 or 2.
        /// </summary>
        readonly long[] numbers = { -1, -1 };
        readonly Func<MatchSnapshot, int> target;
        readonly Action<StringBuilder> counters;
        /// <summary>
        /// Number of the newest event already recorded, passed to EventsSince so that no event is
        /// counted twice.
        /// </summary>
        long lastSeen;

        Replay(ILocalMatchSession session, ulong seed, Func<MatchSnapshot, int> target, Action<StringBuilder> counters)
        {
            this.session = session;
            random = new Generator(seed);
            this.target = target;
            this.counters = counters;
        }

        /// <summary>
        /// Kinds and Digest stay empty until Run ends; the factories call Run before handing out
        /// the replay.
        /// </summary>
        public string Kinds { get; private set; } = "";
        public string Digest { get; private set; } = "";

        public static Replay Classic(MatchSession session, ulong seed, int faultAfter)
        {
            var replay = new Replay(session, seed, ClassicTarget, sb =>
                sb.Append("classic ").Append(session.Phase).Append(' ').Append(session.CurrentPlayer)
                    .Append(' ').Append(session.Faulted).Append(' ').Append(session.TickNumber));
            // A negative faultAfter passes no fault action, and Run's action counter never equals
            // it.
            replay.Run(faultAfter < 0 ? null : () => session.Fault(), faultAfter);
            return replay;
        }

        public static Replay Rotation(AlternatingRotationSession session, ulong seed)
        {
            var replay = new Replay(session, seed, s => s.TargetBall, sb =>
            {
                sb.Append("rotation ").Append(session.TickNumber).Append(' ').Append(session.Starter)
                    .Append(' ').Append(session.KitchenPlacement).Append(' ').Append(session.TotalShots)
                    .Append(' ').Append(session.FoulCount).Append(' ').Append(session.DoubleCount)
                    .Append(' ').Append(session.TripleCount);
                // Drains the waiting turn records into the current line. Taking them changes the
                // session, so this callback must run exactly once per recorded step.
                while (session.TryTakeShot(out var record))
                {
                    sb.Append(" record ");
                    Write(sb, record);
                }
            });
            replay.Run(null, -1);
            return replay;
        }

        void Run(Action? fault, int faultAfter)
        {
            Record("start");
            int afterEnd = 0;
            // Stops after 700 actions, or once 12 actions have started in a finished or faulted
            // match. Those 12 pin how an ended session answers further ticks and commands.
            for (int action = 0; action < 700 && afterEnd < 12; action++)
            {
                if (action == faultAfter)
                {
                    fault!();
                    Record("fault");
                }
                // Read after the fault step, so that a fault already shapes the choice of this
                // same action.
                var snapshot = session.Snapshot();
                if (snapshot.Phase is MatchPhase.Finished or MatchPhase.Faulted)
                    afterEnd++;

                if (snapshot.Phase == MatchPhase.ShotInMotion)
                {
                    // Plays the shot out without drawing random numbers. The cap of 6000 ticks
                    // keeps a shot that does not settle from looping forever; the next action
                    // would then carry on with it.
                    for (int i = 0; i < 6000 && session.Snapshot().Phase == MatchPhase.ShotInMotion; i++)
                        Tick();
                    continue;
                }
                if (random.Chance(30))
                {
                    // Idle time in ticks: half the waits last 1 to 20, three in ten 20 to 419, and
                    // two in ten 400 to 3399.
                    int ticks = random.Below(10) switch
                    {
                        < 5 => 1 + random.Below(20),
                        < 8 => 20 + random.Below(400),
                        _ => 400 + random.Below(3000),
                    };
                    for (int i = 0; i < ticks; i++)
                        Tick();
                    continue;
                }
                Command(snapshot);
            }

            var sb = new StringBuilder();
            // Counts only separate the entries with a space after the first, so the string has no
            // leading blank to upset the comparison.
            foreach (var kind in Enum.GetValues<MatchEventKind>())
                sb.Append(sb.Length == 0 ? "" : " ").Append(kind).Append(':').Append(counts[(int)kind]);
            Kinds = sb.ToString();
            Digest = Convert.ToHexString(hash.GetHashAndReset());
        }

        void Tick()
        {
            // Recording after every single step lets the digest catch a difference that would have
            // vanished by the end of a wait.
            session.Step();
            Record("tick");
        }

        void Command(MatchSnapshot snapshot)
        {
            // Out of 100 commands about 86 come from the player to move, 10 from the opponent, and
            // 2 each from the seats -1 and 2, which do not exist in the numbers array.
            int seat = random.Below(100) switch
            {
                < 86 => snapshot.Player,
                < 96 => 1 - snapshot.Player,
                < 98 => -1,
                _ => 2,
            };
            long number = 0;
            if (seat is 0 or 1)
            {
                // With 4 as the last accepted number, this gives 5 to 7 in most cases, else a
                // repeated 4, an older 3 or 2, or a negative from -1 to -5. Other seats keep 0,
                // since indexing numbers with them would throw.
                number = random.Below(100) switch
                {
                    < 86 => numbers[seat] + 1 + random.Below(3),
                    < 93 => numbers[seat],
                    < 97 => numbers[seat] - 1 - random.Below(2),
                    _ => -1 - random.Below(5),
                };
            }

            var command = NewCommand(snapshot);
            var result = session.Apply(seat, number, command);
            // Only acceptance moves the number on, so a number that was refused can be sent again
            // later.
            if (result == MatchCommandResult.Accepted)
                numbers[seat] = number;
            // Written before Record so that the command, its result and the events it raised are
            // hashed as one line.
            line.Append("apply ").Append(seat).Append(' ').Append(number).Append(' ');
            Write(line, command);
            line.Append(' ').Append(result);
            Record("command");
        }

        MatchCommand NewCommand(MatchSnapshot snapshot)
        {
            int pick = random.Below(100);
            // Casts 3 to 7 to a command kind, whether or not the enum names such a value.
            if (pick < 3)
                return new MatchCommand((MatchCommandKind)(3 + random.Below(5)), Vector2.UnitX, default, default, 0.5f, 0f);

            // Reuses the same pick, already known to be at least 3. A placement is thus sent in 72
            // of 100 cases with the ball in hand (3 to 74) and in 5 of 100 otherwise (3 to 7),
            // which also tries placements in the wrong phase.
            if (snapshot.Phase == MatchPhase.BallInHand ? pick < 75 : pick < 8)
            {
                var spot = random.Below(100) switch
                {
                    < 55 => new Vector2(random.Range(-1.08f, -0.57f), random.Range(-0.52f, 0.52f)),
                    < 95 => new Vector2(random.Range(-1.1f, 1.1f), random.Range(-0.55f, 0.55f)),
                    _ => new Vector2(float.NaN, 0f),
                };
                return new MatchCommand(MatchCommandKind.PlaceCue, default, default, spot, 0f, 0f);
            }

            // The chance is drawn only while aiming, because the phase test comes first; swapping
            // the two would shift the sequence in other phases.
            if (snapshot.Phase == MatchPhase.Aiming && random.Chance(6))
            {
                // A steep jump stroke low on the ball at the nearest cushion, to send the cue ball off the table.
                var at = snapshot.Balls[0].Position;
                // Compares the gaps to the cushions along x and y and aims square at the nearer
                // one. A ball at negative x with gaps of 0.2 and 0.3 gives (-1, 0).
                var square = PoolSimulation.HalfLength - MathF.Abs(at.X) < PoolSimulation.HalfWidth - MathF.Abs(at.Y)
                    ? new Vector2(MathF.Sign(at.X), 0f)
                    : new Vector2(0f, MathF.Sign(at.Y));
                // Sign returns 0 for a ball exactly on the centre line of the chosen axis, which
                // would leave no direction.
                if (square == Vector2.Zero)
                    square = Vector2.UnitX;
                return new MatchCommand(MatchCommandKind.Shoot, square, new Vector2(0f, -0.8f), default, 1f, 55f);
            }

            var direction = random.Chance(75) ? GhostBallAim(snapshot) : Angle(random.Range(0f, 6.2831855f));
            // One direction in 25 is spoiled: half of these are shortened to 0.9, the rest become
            // infinite, with NaN wherever a component was 0.
            if (random.Chance(4))
                direction *= random.Chance(50) ? 0.9f : float.PositiveInfinity;
            var tip = random.Chance(50) ? Vector2.Zero : new Vector2(random.Range(-0.6f, 0.6f), random.Range(-0.6f, 0.6f));

            if (random.Chance(35))
                return new MatchCommand(MatchCommandKind.Aim, direction, tip, default, 0f, 0f);

            // Out of 100 shots, 20 are soft, 74 cover 0.12 to 1, 3 use 0.005, below the soft
            // range, and 3 use NaN.
            float power = random.Below(100) switch
            {
                < 20 => random.Range(0.01f, 0.12f),
                < 94 => random.Range(0.12f, 1f),
                < 97 => 0.005f,
                _ => float.NaN,
            };
            // Most shots are level; 3 in 100 use 56, one above the highest value the ranges reach.
            float elevation = random.Below(100) switch
            {
                < 70 => 0f,
                < 90 => random.Range(0f, 40f),
                < 97 => random.Range(40f, 55f),
                _ => 56f,
            };
            return new MatchCommand(MatchCommandKind.Shoot, direction, tip, default, power, elevation);
        }

        /// <summary>Roughly at the ghost ball that sends the target towards a random pocket.</summary>
        Vector2 GhostBallAim(MatchSnapshot snapshot)
        {
            var pocket = Pockets[random.Below(Pockets.Count)];
            int number = target(snapshot);
            MatchBallState? cue = null, ball = null;
            foreach (var b in snapshot.Balls)
            {
                if (b.Number == 0 && b.InPlay)
                    cue = b;
                else if (b.Number == number && b.InPlay)
                    ball = b;
            }
            // Without both balls in play there is no line to compute, so any angle will do.
            if (cue == null || ball == null)
                return Angle(random.Range(0f, 6.2831855f));
            var toPocket = pocket - ball.Value.Position;
            // Two radii behind the ball, seen from the pocket, is where the cue ball's centre sits
            // at contact. For a ball at (0, 0) and a pocket at (1, 0) that is (-2 * Radius, 0).
            var ghost = ball.Value.Position - Vector2.Normalize(toPocket) * (2f * PoolSimulation.Radius);
            var aim = ghost - cue.Value.Position;
            // Closer than 0.001 to the ghost position, the aim is too short to normalize reliably.
            if (aim.LengthSquared() < 1e-6f)
                return Angle(random.Range(0f, 6.2831855f));
            // Scaling the jitter by the distance keeps the angular error alike for near and far
            // shots, at most about 0.014 radians.
            return Vector2.Normalize(aim + new Vector2(random.Range(-0.01f, 0.01f), random.Range(-0.01f, 0.01f)) * aim.Length());
        }

        /// <summary>
        /// Picked by index, so the order in which the simulation lists its pockets is part of every
        /// script.
        /// </summary>
        static readonly IReadOnlyList<Vector2> Pockets = new PoolSimulation().Pockets;

        static Vector2 Angle(float a) => new(MathF.Cos(a), MathF.Sin(a));

        static int ClassicTarget(MatchSnapshot snapshot)
        {
            int best = -1;
            foreach (var b in snapshot.Balls)
            {
                // Finds the lowest ball in play, leaving 8 until last: 3, 8 and 9 give 3, then 8
                // and 9 give 9, and 8 alone gives 8.
                if (b.InPlay && b.Number is >= 1 and <= 9 and not 8 && (best < 0 || b.Number < best))
                    best = b.Number;
            }
            return best < 0 ? 8 : best;
        }

        void Record(string what)
        {
            // EventsSince fills the read list as the line is being built, so the loop below sees
            // this step's events; its return value is hashed too.
            line.Append(' ').Append(what).Append(" events ").Append(session.EventsSince(lastSeen, read));
            foreach (var e in read)
            {
                counts[(int)e.Kind]++;
                lastSeen = e.Number;
                line.Append(' ');
                Write(line, e);
            }
            line.Append(" snapshot ");
            Write(line, session.Snapshot());
            line.Append(' ');
            counters(line);
            line.Append('\n');
            hash.AppendData(Encoding.UTF8.GetBytes(line.ToString()));
            // Without this the next step would hash this line again.
            line.Clear();
        }

        /// <summary>Every public property in declaration order; floats by their bits.</summary>
        static void Write(StringBuilder sb, object? value)
        {
            // Order matters: float, Vector2 and Enum are also IFormattable, so their own cases
            // must come before the general one.
            switch (value)
            {
                case null:
                    sb.Append('~');
                    break;
                case float f:
                    // The bit pattern shows differences that rounded text could hide, such as 0
                    // against -0; 1f becomes 3F800000.
                    sb.Append(BitConverter.SingleToInt32Bits(f).ToString("X8", CultureInfo.InvariantCulture));
                    break;
                case Vector2 v:
                    Write(sb, v.X);
                    sb.Append('/');
                    Write(sb, v.Y);
                    break;
                case string s:
                    sb.Append('"').Append(s).Append('"');
                    break;
                case Enum e:
                    // Writes the numeric value, so renaming an enum member leaves this text alone
                    // while renumbering changes it.
                    sb.Append(e.ToString("D"));
                    break;
                case IFormattable n:
                    sb.Append(n.ToString(null, CultureInfo.InvariantCulture));
                    break;
                case bool b:
                    sb.Append(b ? 'T' : 'F');
                    break;
                case Array a:
                    sb.Append('[');
                    foreach (var item in a)
                    {
                        Write(sb, item);
                        sb.Append(',');
                    }
                    sb.Append(']');
                    break;
                default:
                    sb.Append('{');
                    // Recurses into nested values, so adding, renaming or reordering a public
                    // property changes the digests. Collections need to be arrays: a list would
                    // land here, and reading its indexer without an index throws.
                    foreach (var p in value.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance)
                                 .OrderBy(p => p.MetadataToken))
                    {
                        sb.Append(p.Name).Append('=');
                        Write(sb, p.GetValue(value));
                        sb.Append(';');
                    }
                    sb.Append('}');
                    break;
            }
        }
    }
}
