namespace Orbisdale.Match;

/// <summary>
/// Rotation on a 7-ball rack: balls in the order 1 to 6 then 8; a shot counts the target and the unbroken
/// run after it, every other dropped ball goes back on the table.
/// </summary>
public static class AlternatingRotationRules
{
    public const string Id = "ORBISDALE_ALTERNATING_ROTATION_0_1";

    /// <summary>The ball after <paramref name="number"/> in the order; -1 after the 8.</summary>
    public static int Next(int number) => number switch
    {
        6 => 8,
        8 => -1,
        _ => number + 1,
    };

    /// <summary>Divides the dropped balls of a shot into counted and respotted ones; the cue ball is ignored.</summary>
    public static void Split(int target, IReadOnlyList<int> potted, bool foul, out int[] counted, out int[] respotted)
    {
        ArgumentNullException.ThrowIfNull(potted);
        var dropped = new HashSet<int>();
        foreach (int n in potted)
        {
            if (n != 0)
                dropped.Add(n);
        }

        var run = new List<int>();
        if (!foul)
        {
            // t only grows while the dropped set still holds it, so the run ends.
            for (int t = target; t > 0 && dropped.Contains(t); t = Next(t))
                run.Add(t);
        }

        var rest = new List<int>();
        foreach (int n in potted)
        {
            if (n != 0 && !run.Contains(n) && !rest.Contains(n))
                rest.Add(n);
        }
        counted = run.ToArray();
        respotted = rest.ToArray();
    }
}
