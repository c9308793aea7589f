using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>Packs every chart of a model into one square UV map without overlap: one texel density for all, rows of
/// charts (tallest first), a gutter of texels around each.</summary>
public static class ObjAtlas
{
    public static void Pack(ModelBuilder model, int size, int gutter)
    {
        var charts = model.Charts.Where(c => c.Triangles.Count > 0 && !c.Direct).ToList();
        foreach (var c in charts)
        {
            c.MeasureLocal();
            c.Swapped = c.LocalSize.Y > c.LocalSize.X;
        }
        // largest density that still fits, by bisection
        double lo = 1, hi = 100000;
        for (int i = 0; i < 40; i++)
        {
            double mid = (lo + hi) / 2;
            if (TryPlace(charts, size, gutter, (float)mid, null)) lo = mid; else hi = mid;
        }
        if (!TryPlace(charts, size, gutter, (float)lo, charts))
            throw new InvalidOperationException("The charts of " + model.Name + " do not fit a " + size + " map.");
    }

    static (int W, int H) Cells(Chart c, float density, int gutter)
    {
        var s = c.Swapped ? new Vector2(c.LocalSize.Y, c.LocalSize.X) : c.LocalSize;
        return ((int)MathF.Ceiling(s.X * density) + 1 + 2 * gutter, (int)MathF.Ceiling(s.Y * density) + 1 + 2 * gutter);
    }

    static bool TryPlace(List<Chart> charts, int size, int gutter, float density, List<Chart>? apply)
    {
        var order = Enumerable.Range(0, charts.Count)
            .Select(i => (Index: i, Cells: Cells(charts[i], density, gutter)))
            .OrderByDescending(t => t.Cells.H).ThenByDescending(t => t.Cells.W).ThenBy(t => t.Index).ToList();
        // skyline: the filled height of every column; each chart goes where its top ends lowest (then leftmost)
        var sky = new int[size];
        foreach (var (index, (w, h)) in order)
        {
            if (w > size) return false;
            int bestX = -1, bestY = int.MaxValue;
            for (int x = 0; x + w <= size; x++)
            {
                // only the starts of skyline steps can be best
                if (x > 0 && sky[x] == sky[x - 1]) continue;
                int y = 0;
                for (int i = x; i < x + w; i++) if (sky[i] > y) { y = sky[i]; if (y >= bestY) break; }
                if (y < bestY) { bestY = y; bestX = x; }
            }
            if (bestX < 0 || bestY + h > size) return false;
            for (int i = bestX; i < bestX + w; i++) sky[i] = bestY + h;
            if (apply != null)
            {
                var c = charts[index];
                // texel space counts rows from the top of the image; uv has v = 1 at the top
                c.Offset = new Vector2((bestX + gutter + 0.5f) / size, 0f);
                c.TopRow = bestY + gutter + 0.5f;
                c.Density = density;
                c.AtlasSize = size;
            }
        }
        return true;
    }
}
