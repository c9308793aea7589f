using System.Numerics;
using Orbisdale.Physics;

namespace Orbisdale.Bot;

/// <summary>
/// A reusable scratch table for look-ahead shots. Loading it gives the same play as a fresh <c>Copy()</c>:
/// every ball field is copied, and <c>Shoot</c> clears the shot facts and the still time. Balls off the table
/// are left out: every loop of the simulation skips them, and the balls that remain keep their order, so the
/// pairs meet in the same order and every shot fact comes out the same. The cue ball keeps index 0.
/// </summary>
internal sealed class LookAheadTable
{
    public const int MaxSteps = 1100;
    public const float StepSeconds = 0.01f;

    [ThreadStatic] static LookAheadTable? spare;

    readonly List<PoolSimulation.Ball> pool = new(16);

    public PoolSimulation Table { get; } = new();

    /// <summary>Reused candidate list of the Classic look-ahead.</summary>
    public List<BotShotPlan> Candidates { get; } = new(24);

    /// <summary>Reused spot buffers of the Rotation placement search.</summary>
    public List<(int Index, Vector2 Spot, float Bound)> Spots { get; } = new(160);

    /// <summary>Takes this thread's spare table, or a new one when it is in use.</summary>
    public static LookAheadTable Rent()
    {
        var table = spare ?? new LookAheadTable();
        spare = null;
        return table;
    }

    public static void Return(LookAheadTable table) => spare = table;

    /// <summary>Sets the table to the balls of <paramref name="source"/> that take part in a shot.</summary>
    public PoolSimulation Load(PoolSimulation source)
    {
        var balls = Table.Balls;
        balls.Clear();
        var from = source.Balls;
        int used = 0;
        for (int i = 0; i < from.Count; i++)
        {
            var s = from[i];
            if (i > 0 && !s.InPlay)
                continue;
            if (used == pool.Count)
                pool.Add(new PoolSimulation.Ball());
            var d = pool[used++];
            d.CopyFrom(s);
            balls.Add(d);
        }
        return Table;
    }
}
