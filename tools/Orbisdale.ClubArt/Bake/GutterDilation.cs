/*
 * Grows the filled area outwards so that texture filtering at a chart's edge does not blend in
 * background colour. Each pass gives an unfilled texel the mean of its filled neighbours in a 3 x
 * 3 window, and four passes reach four texels out. The colours change in place, while the caller's
 * mask is only cloned.
 */
using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>Spreads baked texels into the uncovered texels around the charts, one ring per pass.</summary>
internal static class GutterDilation
{
    /// <summary>The value of texels no chart reaches even after dilation.</summary>
    public static readonly Vector3 Empty = new(0.02f);

    public static void Dilate(Vector3[] color, bool[] covered, int size, int passes, ParallelOptions options)
    {
        bool[] current = (bool[])covered.Clone();
        for (int pass = 0; pass < passes; pass++)
        {
            // New texels are marked in a copy; marking them in source would let growth run on
            // within a pass, depending on row timing.
            bool[] next = (bool[])current.Clone();
            bool[] source = current;
            int grown = 0;
            // Each texel reads only texels covered before this pass and writes only itself.
            Parallel.For(0, size, options, y =>
            {
                int local = 0;
                for (int x = 0; x < size; x++)
                {
                    int index = y * size + x;
                    if (source[index])
                        continue;
                    Vector3 sum = Vector3.Zero;
                    int count = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        int ny = y + dy;
                        if ((uint)ny >= (uint)size)
                            continue;
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx;
                            if ((uint)nx >= (uint)size || !source[ny * size + nx])
                                continue;
                            sum += color[ny * size + nx];
                            count++;
                        }
                    }
                    if (count == 0)
                        continue;
                    color[index] = sum / count;
                    next[index] = true;
                    local++;
                }
                // Counting per row first needs only one atomic add per row.
                if (local > 0)
                    Interlocked.Add(ref grown, local);
            });
            current = next;
            // With no growth, further passes would change nothing either.
            if (grown == 0)
                break;
        }

        // Overwrites whatever the caller had in texels that are still unfilled.
        for (int i = 0; i < color.Length; i++)
        {
            if (!current[i])
                color[i] = Empty;
        }
    }
}
