/*
 * Holds the score, turn and outcome of one Classic rack and judges settled shots; it moves balls
 * only to respot them. Call BeginShot before the balls move and Resolve once they have settled,
 * because the legality of the 8 is taken at the start and read at the end. Resolve treats the
 * break apart, then either punishes a foul or scores, and decides whether the rack goes on.
 * TimeOut passes the turn without a shot, and PlacedCue ends ball in hand. WriteTo and
 * ApplySnapshot carry the state to and from a snapshot.
 */
using Orbisdale.Physics;

namespace Orbisdale.Match;

/// <summary>
/// One rack of the Classic points game: every object ball of a legal shot scores a point, the turn passes
/// after every shot, the 8 ball only as the last ball, and a foul respots the scored balls and gives ball in hand.
/// </summary>
public sealed class CompetitiveRules
{
    public const string BreakMessage = "Разбейте пирамиду";
    public const string BotBreakMessage = "Бот разбивает пирамиду";

    const int RespotTries = 300;

    /// <summary>Points per seat in this rack; the array is never replaced.</summary>
    public readonly int[] Points = new int[2];

    /// <summary>Object balls scored per seat in this rack; the array is never replaced.</summary>
    public readonly int[] Pots = new int[2];

    /// <summary>
    /// Set only by BeginShot. Judged after the shot, an 8 potted together with the last other ball
    /// would wrongly look legal.
    /// </summary>
    bool eightLegalAtStart;

    public int Player { get; private set; }
    public int Winner { get; private set; } = -1;
    public bool Draw { get; private set; }
    public bool Break { get; private set; } = true;
    public bool BallInHand { get; private set; }
    public string Message { get; private set; } = BreakMessage;
    public int LastAward { get; private set; }
    public int LastPots { get; private set; }
    public int LastPocket { get; private set; } = -1;
    public int LastScoringBall { get; private set; } = -1;

    public bool Finished => Winner >= 0 || Draw;

    public void Restart(int breaker)
    {
        // The arrays are cleared in place, so a holder of Points or Pots sees the new rack.
        Points[0] = Points[1] = 0;
        Pots[0] = Pots[1] = 0;
        Player = breaker;
        Winner = -1;
        Draw = false;
        BallInHand = false;
        Break = true;
        LastAward = 0;
        LastPots = 0;
        LastPocket = -1;
        LastScoringBall = -1;
        Message = breaker != 0 ? BotBreakMessage : BreakMessage;
    }

    public void BeginShot(PoolSimulation sim)
    {
        ArgumentNullException.ThrowIfNull(sim);
        eightLegalAtStart = Eligible(8, sim);
    }

    /// <summary>Whether ball <paramref name="number"/> is a legal first target now.</summary>
    public bool Eligible(int number, PoolSimulation sim)
    {
        ArgumentNullException.ThrowIfNull(sim);
        if (number < 1 || number > 9)
            return false;
        // Apart from the 8 there is no order, and whether the ball is still on the table is not
        // checked here.
        if (number != 8)
            return true;
        if (Break)
            return false;
        // The 8 becomes legal only when no other object ball from 1 to 9 is in play.
        foreach (var b in sim.Balls)
        {
            if (b.InPlay && b.Number >= 1 && b.Number <= 9 && b.Number != 8)
                return false;
        }
        return true;
    }

    /// <summary>Rules on the settled shot.</summary>
    public void Resolve(PoolSimulation sim)
    {
        ArgumentNullException.ThrowIfNull(sim);
        if (Finished)
            return;

        LastAward = 0;
        LastPots = 0;
        LastPocket = -1;
        LastScoringBall = -1;
        // An empty table counts as a lost cue ball, which also avoids asking for a cue that is not
        // there.
        bool cueIn = sim.Balls.Count > 0 && sim.Cue.InPlay;

        if (Break)
        {
            Break = false;
            // Balls potted on the break go back and score nothing. After a good break the same
            // seat plays on; with no contact or a lost cue ball the opponent gets ball in hand.
            SpotPocketed(sim);
            if (cueIn && sim.FirstContact != -1)
            {
                Message = "Стол открыт: первый зачётный удар разбивающего";
                return;
            }
            Message = cueIn ? "Разбитие без касания: фол" : "Биток в лузе при разбитии";
            BallInHand = true;
            Player = 1 - Player;
            return;
        }

        bool eightDown = HasPotted(sim, 8, -1);
        // Contact of -1 means nothing was hit. Any other first ball is fine except an 8 that was
        // not yet legal at the start.
        bool wrongFirst = sim.FirstContact == -1 || (sim.FirstContact == 8 && !eightLegalAtStart);
        // A shot without contact is left to wrongFirst, so it gets that message and not the rail
        // one.
        bool noRail = sim.FirstContact != -1 && !sim.RailAfterContact && sim.Pocketed.Count == 0;
        bool clean = cueIn && !noRail && !wrongFirst;
        // Potting the 8 early is a foul even when the contact and rail were in order.
        bool foul = !clean || (eightDown && !eightLegalAtStart);

        if (foul)
        {
            // A foul scores nothing: the object balls return, and the opponent gets ball in hand
            // even if the cue ball is still on the table.
            SpotPocketed(sim);
            BallInHand = true;
            Player = 1 - Player;
            if (!cueIn)
                Message = "Биток в лузе: фол";
            else if (eightDown && !eightLegalAtStart)
                Message = "Завершающий шар забит рано: фол";
            else if (wrongFirst)
                Message = "Неверное первое касание: фол";
            else
                Message = "После касания не было борта: фол";
            return;
        }

        // The cue ball is skipped and each object ball is worth one point. The last entry in the
        // pocketed list ends up as LastScoringBall.
        foreach (var p in sim.Pocketed)
        {
            if (p.Number == 0)
                continue;
            LastScoringBall = p.Number;
            LastPocket = p.Pocket;
            LastPots++;
        }
        LastAward = LastPots;
        Points[Player] += LastPots;
        Pots[Player] += LastPots;

        int left = 0;
        foreach (var b in sim.Balls)
        {
            if (b.Number != 0 && b.InPlay)
                left++;
        }

        // Play goes on while the trailing seat can still draw level. At 4-1 with 3 balls left the
        // gap of 3 can be closed; at 5-1 with 3 left it cannot, and the rack ends early.
        if (left != 0 && Math.Abs(Points[0] - Points[1]) <= left)
        {
            BallInHand = false;
            Player = 1 - Player;
            Message = LastPots != 0
                ? "Забито " + LastPots.ToString(System.Globalization.CultureInfo.InvariantCulture)
                    + ": +" + LastAward.ToString(System.Globalization.CultureInfo.InvariantCulture) + " · ход соперника"
                : "Ход без забитого шара" + " · ход соперника";
            return;
        }

        // A tie gets here only with no ball left, since an equal score with balls remaining has
        // returned above.
        if (Points[0] == Points[1])
            Draw = true;
        else
            Winner = Points[0] > Points[1] ? 0 : 1;
        Message = Draw ? "Ничья: переигровка партии"
            : left != 0 ? "Отрыв недосягаем: партия завершена"
            : "Партия завершена";
    }

    /// <summary>The seat to play ran out of time; the balls are not touched.</summary>
    public void TimeOut()
    {
        if (Finished)
            return;
        // A missed break is not replayed: Break is cleared, so the opponent's first shot at the
        // full rack is judged and scored as a normal one.
        if (Break)
        {
            Break = false;
            Message = "Разбитие пропущено: биток с руки у соперника";
            BallInHand = true;
        }
        else
        {
            // BallInHand is left alone, so an opponent takes over a cue ball that was not yet
            // placed.
            Message = "Время вышло: ход соперника";
        }
        Player = 1 - Player;
    }

    public void PlacedCue() => BallInHand = false;

    /// <summary>Writes the rack state into <paramref name="snapshot"/>; the arrays are copies.</summary>
    public void WriteTo(MatchSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        snapshot.Player = Player;
        // Cloned because the rack goes on changing its own arrays after the snapshot is handed
        // out.
        snapshot.Points = (int[])Points.Clone();
        snapshot.Pots = (int[])Pots.Clone();
        snapshot.Break = Break;
        snapshot.Winner = Winner;
        snapshot.Draw = Draw;
        snapshot.Message = Message;
        snapshot.LastAward = LastAward;
        snapshot.LastPots = LastPots;
        snapshot.LastPocket = LastPocket;
        snapshot.LastScoringBall = LastScoringBall;
    }

    /// <summary>Takes the rack state of a Classic snapshot.</summary>
    public void ApplySnapshot(MatchSnapshot snapshot)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        Player = snapshot.Player;
        Winner = snapshot.Winner;
        Draw = snapshot.Draw;
        Break = snapshot.Break;
        Message = snapshot.Message ?? "";
        LastAward = snapshot.LastAward;
        LastPots = snapshot.LastPots;
        LastPocket = snapshot.LastPocket;
        LastScoringBall = snapshot.LastScoringBall;
        // WriteTo does not store this flag, so it is derived from the snapshot's phase.
        BallInHand = snapshot.Phase == MatchPhase.BallInHand;
        // Values are copied into the existing arrays, which keeps references held elsewhere valid.
        CopyPair(snapshot.Points, Points);
        CopyPair(snapshot.Pots, Pots);
    }

    static void CopyPair(int[]? source, int[] target)
    {
        // A missing array leaves the old values, and a short one replaces only the entries it has.
        if (source == null)
            return;
        for (int i = 0; i < 2 && i < source.Length; i++)
            target[i] = source[i];
    }

    static bool HasPotted(PoolSimulation sim, int number, int pocket)
    {
        foreach (var p in sim.Pocketed)
        {
            // A pocket of -1 matches any pocket.
            if (p.Number == number && (pocket == -1 || p.Pocket == pocket))
                return true;
        }
        return false;
    }

    /// <summary>Puts every object ball scored in this shot back on the table, one at a time.</summary>
    static void SpotPocketed(PoolSimulation sim)
    {
        foreach (var p in sim.Pocketed)
        {
            // The cue ball is not respotted; the callers give ball in hand instead.
            if (p.Number == 0)
                continue;
            PoolSimulation.Ball? ball = null;
            foreach (var b in sim.Balls)
            {
                if (b.Number == p.Number)
                {
                    ball = b;
                    break;
                }
            }
            if (ball == null)
                continue;
            ball.InPlay = false;
            ball.Velocity = System.Numerics.Vector2.Zero;
            // If no spot is found within the tries, the ball stays out of play and the shot is
            // still resolved.
            if (MatchCommandChecks.TryFindRespot(sim, RespotTries, out var spot))
            {
                ball.Position = spot;
                ball.InPlay = true;
            }
        }
    }
}
