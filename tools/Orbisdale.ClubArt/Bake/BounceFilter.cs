/*
 * Evens out bounce noise by reading one array and writing another, so rows run in parallel without
 * seeing each other's output. Each covered texel gathers matching neighbours from a 5 x 5 window,
 * caps their luma against the window's median and takes their plain mean. Uncovered texels stay
 * zero.
 */
using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>
/// Smooths the bounced light over each texel's neighbours on the same surface (close in space, alike in normal),
/// first holding every neighbour to a few times their median so a rare bright path does not leave a speck.
/// </summary>
internal static class BounceFilter
{
    private const int Radius = 2;
    private const float MinNormalDot = 0.9f;
    private const float SpikeLimit = 2.5f;

    public static Vector3[] Apply(Vector3[] bounce, TexelSurface[] surfaces, int size, ParallelOptions options)
    {
        var result = new Vector3[bounce.Length];
        Parallel.For(0, size, options, y =>
        {
            // These buffers are taken once per row; inside the x loop, stackalloc would keep
            // growing the stack until the row ends.
            Span<int> members = stackalloc int[(2 * Radius + 1) * (2 * Radius + 1)];
            Span<float> luma = stackalloc float[members.Length];
            Span<float> sorted = stackalloc float[members.Length];
            for (int x = 0; x < size; x++)
            {
                int index = y * size + x;
                ref readonly TexelSurface centre = ref surfaces[index];
                if (!centre.Covered)
                    continue;
                // Three footprints, just over the 2.83 texel steps from the centre to a window
                // corner.
                float reach = (Radius + 1) * centre.Footprint;

                int count = 0;
                for (int dy = -Radius; dy <= Radius; dy++)
                {
                    int ny = y + dy;
                    if ((uint)ny >= (uint)size)
                        continue;
                    for (int dx = -Radius; dx <= Radius; dx++)
                    {
                        int nx = x + dx;
                        if ((uint)nx >= (uint)size)
                            continue;
                        int j = ny * size + nx;
                        if (!Alike(in centre, in surfaces[j], reach))
                            continue;
                        members[count] = j;
                        luma[count++] = Luma(bounce[j]);
                    }
                }

                luma[..count].CopyTo(sorted);
                sorted[..count].Sort();
                // A centre with a unit normal matches itself, so count is at least 1. For a median
                // of 0.2 the limit is 0.5.
                float limit = SpikeLimit * sorted[count / 2];
                Vector3 sum = Vector3.Zero;
                for (int k = 0; k < count; k++)
                {
                    Vector3 b = bounce[members[k]];
                    // Scaling the whole colour keeps its hue: luma 2 against limit 0.5 is
                    // multiplied by 0.25. A zero median removes lit neighbours entirely.
                    sum += luma[k] > limit ? b * (limit / luma[k]) : b;
                }
                result[index] = sum / count;
            }
        });
        return result;
    }

    private static float Luma(Vector3 c) => 0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z;

    private static bool Alike(in TexelSurface centre, in TexelSurface other, float reach) =>
        other.Covered && Vector3.Dot(centre.Normal, other.Normal) >= MinNormalDot &&
        Vector3.DistanceSquared(centre.Position, other.Position) <= reach * reach;
}
