/*
 * Finds ray hits among triangles without testing them all. The constructor computes bounds and
 * centroids, lets Build partition _order in place while filling _nodes, and then copies the
 * geometry in that final order, so a leaf is one contiguous run. Closest and Any share the walk:
 * Enter tests the boxes, the nearer child goes first, the farther one waits on a local stack, and
 * HitTriangle tests the leaves. Queries write only to locals, so several threads can use a
 * finished tree at once.
 */
using System.Numerics;

namespace Orbisdale.ClubArt;

/// <summary>
/// A bounding volume hierarchy over triangles (binned SAH, built serially, so the same input gives the same tree),
/// with closest-hit and any-hit ray queries. Triangles are reordered into leaf order; hits report the caller's index.
/// </summary>
internal sealed class Bvh
{
    private const int Bins = 16;
    private const int MaxLeaf = 4;
    /// <summary>
    /// At this depth a node becomes a leaf however many triangles it holds, so a leaf can exceed
    /// MaxLeaf.
    /// </summary>
    private const int MaxDepth = 60;
    /// <summary>
    /// Must stay at or above MaxDepth: a walk keeps at most one waiting sibling per level, so 60
    /// levels fit in 64 slots, and the pushes have no check of their own.
    /// </summary>
    private const int StackSize = 64;

    private struct Node
    {
        public Vector3 Min;
        public int LeftOrFirst;
        public Vector3 Max;
        public int Count; // > 0: leaf of Count triangles from LeftOrFirst; 0: children at LeftOrFirst and LeftOrFirst + 1
    }

    private readonly Node[] _nodes;
    private int _nodeCount;
    private readonly Vector3[] _v0;
    private readonly Vector3[] _e1;
    private readonly Vector3[] _e2;
    /// <summary>
    /// Maps a leaf slot to the caller's triangle index. _v0, _e1 and _e2 are indexed by slot, not
    /// by caller index.
    /// </summary>
    private readonly int[] _order;

    public Bvh(IReadOnlyList<(Vector3 A, Vector3 B, Vector3 C)> triangles)
    {
        int n = triangles.Count;
        var min = new Vector3[n];
        var max = new Vector3[n];
        var centroid = new Vector3[n];
        _order = new int[n];
        for (int i = 0; i < n; i++)
        {
            var (a, b, c) = triangles[i];
            min[i] = Vector3.Min(a, Vector3.Min(b, c));
            max[i] = Vector3.Max(a, Vector3.Max(b, c));
            centroid[i] = (a + b + c) / 3f;
            _order[i] = i;
        }

        // Splits never leave a side empty, so n triangles give at most n leaves and 2n - 1 nodes.
        // The array is never resized, which Build's ref into it relies on.
        _nodes = new Node[Math.Max(1, 2 * n)];
        _nodeCount = 1;
        // With Count 0 this root would read as an inner node, so both queries return before
        // touching it when there are no triangles.
        if (n == 0)
            _nodes[0] = new Node { Min = Vector3.Zero, Max = Vector3.Zero, LeftOrFirst = 0, Count = 0 };
        else
            Build(0, 0, n, 0, min, max, centroid);

        _v0 = new Vector3[n];
        _e1 = new Vector3[n];
        _e2 = new Vector3[n];
        // Has to come after Build, which permutes _order; copied earlier, the slots would not
        // match the leaf ranges.
        for (int i = 0; i < n; i++)
        {
            var (a, b, c) = triangles[_order[i]];
            _v0[i] = a;
            _e1[i] = b - a;
            _e2[i] = c - a;
        }
    }

    public int TriangleCount => _order.Length;

    /// <summary>
    /// Handles the run of count entries in _order from first, and reorders only inside that run, so
    /// ranges already given to other nodes stay valid.
    /// </summary>
    private void Build(int nodeIndex, int first, int count, int depth, Vector3[] min, Vector3[] max, Vector3[] centroid)
    {
        // Two boxes are grown: the triangle bounds become the node's box, while the centroid
        // bounds choose the split axis and place the bins.
        Vector3 bMin = new(float.MaxValue), bMax = new(float.MinValue);
        Vector3 cMin = new(float.MaxValue), cMax = new(float.MinValue);
        for (int i = first; i < first + count; i++)
        {
            int t = _order[i];
            bMin = Vector3.Min(bMin, min[t]);
            bMax = Vector3.Max(bMax, max[t]);
            cMin = Vector3.Min(cMin, centroid[t]);
            cMax = Vector3.Max(cMax, centroid[t]);
        }

        ref Node node = ref _nodes[nodeIndex];
        node.Min = bMin;
        node.Max = bMax;
        if (count <= MaxLeaf || depth >= MaxDepth)
        {
            MakeLeaf(ref node, first, count);
            return;
        }

        Vector3 extent = cMax - cMin;
        int axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        float lo = Axis(cMin, axis), span = Axis(extent, axis);
        int mid;
        if (span <= 1e-9f)
        {
            // All centroids coincide: split the run in half so the depth stays bounded.
            mid = first + count / 2;
        }
        else
        {
            Span<int> binCount = stackalloc int[Bins];
            Span<Vector3> binMin = stackalloc Vector3[Bins];
            Span<Vector3> binMax = stackalloc Vector3[Bins];
            binMin.Fill(new Vector3(float.MaxValue));
            binMax.Fill(new Vector3(float.MinValue));
            // With a span of 8 the scale is 2, so a centroid 3 above lo lands in bin 6.
            float scale = Bins / span;
            for (int i = first; i < first + count; i++)
            {
                int t = _order[i];
                int b = BinOf(Axis(centroid[t], axis), lo, scale);
                binCount[b]++;
                binMin[b] = Vector3.Min(binMin[b], min[t]);
                binMax[b] = Vector3.Max(binMax[b], max[t]);
            }

            Span<float> leftCost = stackalloc float[Bins];
            Vector3 accMin = new(float.MaxValue), accMax = new(float.MinValue);
            int accCount = 0;
            // First sweep: leftCost[b] is the triangle count times box area for bins 0 to b.
            // float.MaxValue marks a left side with no triangles yet.
            for (int b = 0; b < Bins - 1; b++)
            {
                accCount += binCount[b];
                if (binCount[b] > 0)
                {
                    accMin = Vector3.Min(accMin, binMin[b]);
                    accMax = Vector3.Max(accMax, binMax[b]);
                }
                leftCost[b] = accCount == 0 ? float.MaxValue : accCount * Area(accMin, accMax);
            }

            float bestCost = float.MaxValue;
            int bestSplit = -1;
            accMin = new Vector3(float.MaxValue);
            accMax = new Vector3(float.MinValue);
            accCount = 0;
            // Second sweep, from the right: at b the right side holds bins b to 15 and pairs with
            // leftCost[b - 1]. Candidates with an empty side are skipped.
            for (int b = Bins - 1; b > 0; b--)
            {
                accCount += binCount[b];
                if (binCount[b] > 0)
                {
                    accMin = Vector3.Min(accMin, binMin[b]);
                    accMax = Vector3.Max(accMax, binMax[b]);
                }
                if (accCount == 0 || accCount == count || leftCost[b - 1] == float.MaxValue)
                    continue;
                // The parent's area and the traversal cost are left out because they are the same
                // for the candidates compared. The cost only ranks splits; it is not weighed
                // against making a leaf.
                float cost = leftCost[b - 1] + accCount * Area(accMin, accMax);
                if (cost < bestCost)
                {
                    bestCost = cost;
                    bestSplit = b;
                }
            }

            if (bestSplit < 0)
            {
                mid = first + count / 2;
            }
            else
            {
                // Partitions in place with the same BinOf the sweeps used, so a best split of 5
                // sends bins 0 to 4 left. After a swap i stays put, because the entry just moved
                // there has not been examined.
                int i = first, j = first + count - 1;
                while (i <= j)
                {
                    if (BinOf(Axis(centroid[_order[i]], axis), lo, scale) < bestSplit)
                        i++;
                    else
                    {
                        int swap = _order[i];
                        _order[i] = _order[j];
                        _order[j] = swap;
                        j--;
                    }
                }
                mid = i;
                // An empty child would break the node count that _nodes is sized for, so such a
                // split falls back to halves.
                if (mid == first || mid == first + count)
                    mid = first + count / 2;
            }
        }

        // Both children are reserved before recursing, so they sit side by side and one index is
        // enough. Reserving the right one later would let the left subtree take its slot.
        int left = _nodeCount;
        _nodeCount += 2;
        node.LeftOrFirst = left;
        node.Count = 0;
        Build(left, first, mid - first, depth + 1, min, max, centroid);
        Build(left + 1, mid, first + count - mid, depth + 1, min, max, centroid);
    }

    private static void MakeLeaf(ref Node node, int first, int count)
    {
        node.LeftOrFirst = first;
        node.Count = count;
    }

    /// <summary>
    /// The clamp matters at the top end: the largest centroid computes to about 16 and belongs in
    /// bin 15.
    /// </summary>
    private static int BinOf(float c, float lo, float scale) => Math.Clamp((int)((c - lo) * scale), 0, Bins - 1);

    private static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    /// <summary>
    /// Half the surface area, which is enough because costs are only compared with each other. An
    /// inverted box counts as zero.
    /// </summary>
    private static float Area(Vector3 min, Vector3 max)
    {
        Vector3 d = Vector3.Max(max - min, Vector3.Zero);
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    /// <summary>
    /// Keeps components finite: an axis-parallel ray gets about 1e20 in place of infinity, which
    /// times a zero coordinate would give NaN in the slab test. The sign is preserved.
    /// </summary>
    private static Vector3 SafeInverse(Vector3 d)
    {
        static float Inv(float x) => 1f / (MathF.Abs(x) < 1e-20f ? MathF.CopySign(1e-20f, x) : x);
        return new Vector3(Inv(d.X), Inv(d.Y), Inv(d.Z));
    }

    /// <summary>Entry distance of the ray into the node's box within [0, tMax], or +infinity when it misses.</summary>
    private float Enter(int nodeIndex, Vector3 inv, Vector3 originScaled, float tMax)
    {
        ref Node n = ref _nodes[nodeIndex];
        // The caller computes origin * inv once per ray, leaving one multiply and subtract per
        // plane. From x = 0 along +X, a box from 2 to 5 gives 2 and 5; Min and Max put them in
        // order for negative directions.
        Vector3 t0 = n.Min * inv - originScaled;
        Vector3 t1 = n.Max * inv - originScaled;
        Vector3 near = Vector3.Min(t0, t1), far = Vector3.Max(t0, t1);
        float enter = MathF.Max(MathF.Max(near.X, near.Y), MathF.Max(near.Z, 0f));
        float exit = MathF.Min(MathF.Min(far.X, far.Y), MathF.Min(far.Z, tMax));
        return enter <= exit ? enter : float.PositiveInfinity;
    }

    /// <summary>The closest triangle the ray hits in (0, tMax): its caller index, distance and barycentrics of B and C.</summary>
    public bool Closest(Vector3 origin, Vector3 dir, float tMax, out int triangle, out float t, out float u, out float v)
    {
        triangle = -1;
        // t is both the result and the shrinking search limit. On a miss it is left at tMax, with
        // triangle at -1.
        t = tMax;
        u = v = 0f;
        if (_order.Length == 0)
            return false;
        Vector3 inv = SafeInverse(dir);
        Vector3 os = origin * inv;
        if (Enter(0, inv, os, t) == float.PositiveInfinity)
            return false;

        Span<int> stack = stackalloc int[StackSize];
        Span<float> stackT = stackalloc float[StackSize];
        int sp = 0, node = 0;
        while (true)
        {
            ref Node n = ref _nodes[node];
            if (n.Count > 0)
            {
                for (int i = n.LeftOrFirst, end = n.LeftOrFirst + n.Count; i < end; i++)
                {
                    // The hit goes into separate variables because HitTriangle overwrites its
                    // outputs even when it fails. Its test is strict, so at equal distances the
                    // triangle tested first stays.
                    if (HitTriangle(i, origin, dir, t, out float ti, out float ui, out float vi))
                    {
                        t = ti;
                        u = ui;
                        v = vi;
                        triangle = i;
                    }
                }
            }
            else
            {
                int a = n.LeftOrFirst, b = a + 1;
                float ta = Enter(a, inv, os, t), tb = Enter(b, inv, os, t);
                // Going into the nearer box first tends to shorten t early, which lets more
                // waiting boxes be dropped.
                if (tb < ta)
                {
                    (a, b) = (b, a);
                    (ta, tb) = (tb, ta);
                }
                if (ta != float.PositiveInfinity)
                {
                    if (tb != float.PositiveInfinity)
                    {
                        stack[sp] = b;
                        // The entry distance is kept so the box can be rejected later without
                        // testing it again.
                        stackT[sp++] = tb;
                    }
                    node = a;
                    continue;
                }
            }

            // Pop the next box that still starts before the closest hit so far.
            node = -1;
            while (sp > 0)
            {
                sp--;
                // t may have shrunk since the push: a box entered at 5 is discarded once a hit at
                // 3 is known.
                if (stackT[sp] <= t)
                {
                    node = stack[sp];
                    break;
                }
            }
            if (node < 0)
                break;
        }

        if (triangle < 0)
            return false;
        // Until here triangle is a leaf slot; callers need the index into the list they passed in.
        triangle = _order[triangle];
        return true;
    }

    /// <summary>Whether anything blocks the ray in (0, tMax).</summary>
    public bool Any(Vector3 origin, Vector3 dir, float tMax)
    {
        if (_order.Length == 0)
            return false;
        Vector3 inv = SafeInverse(dir);
        Vector3 os = origin * inv;
        if (Enter(0, inv, os, tMax) == float.PositiveInfinity)
            return false;

        // No entry distances are stored, since tMax does not shrink and the first hit ends the
        // walk. Visiting order affects only speed.
        Span<int> stack = stackalloc int[StackSize];
        int sp = 0, node = 0;
        while (true)
        {
            ref Node n = ref _nodes[node];
            if (n.Count > 0)
            {
                for (int i = n.LeftOrFirst, end = n.LeftOrFirst + n.Count; i < end; i++)
                {
                    if (HitTriangle(i, origin, dir, tMax, out _, out _, out _))
                        return true;
                }
            }
            else
            {
                int a = n.LeftOrFirst, b = a + 1;
                float ta = Enter(a, inv, os, tMax), tb = Enter(b, inv, os, tMax);
                if (tb < ta)
                {
                    (a, b) = (b, a);
                    (ta, tb) = (tb, ta);
                }
                if (ta != float.PositiveInfinity)
                {
                    if (tb != float.PositiveInfinity)
                        stack[sp++] = b;
                    node = a;
                    continue;
                }
            }
            if (sp == 0)
                return false;
            node = stack[--sp];
        }
    }

    /// <summary>
    /// Möller-Trumbore test for the triangle in slot i, hitting both sides. The hit point is (1 - u
    /// - v)A + uB + vC, and t is measured in lengths of dir, so it is a distance only for a unit
    /// dir.
    /// </summary>
    private bool HitTriangle(int i, Vector3 origin, Vector3 dir, float tMax, out float t, out float u, out float v)
    {
        t = u = v = 0f;
        Vector3 e1 = _e1[i], e2 = _e2[i];
        Vector3 p = Vector3.Cross(dir, e2);
        float det = Vector3.Dot(e1, p);
        // A near-zero determinant means the ray runs parallel to the plane or the triangle has no
        // area, and dividing by it would blow up.
        if (MathF.Abs(det) < 1e-14f)
            return false;
        float invDet = 1f / det;
        Vector3 s = origin - _v0[i];
        u = Vector3.Dot(s, p) * invDet;
        if (u < 0f || u > 1f)
            return false;
        Vector3 q = Vector3.Cross(s, e1);
        v = Vector3.Dot(dir, q) * invDet;
        if (v < 0f || u + v > 1f)
            return false;
        t = Vector3.Dot(e2, q) * invDet;
        return t > 0f && t < tMax;
    }
}
