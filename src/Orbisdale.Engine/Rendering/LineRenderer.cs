/*
 * Keeps an editable list of points and turns it into a flat strip of triangles facing a given
 * viewer. BuildRibbon resolves the points to world space, measures the length along them, then
 * offsets each point to both sides, at right angles to the line and to the direction of the
 * viewer. The mesh is a snapshot, so it has to be built again when the viewer, points, widths or
 * colours change. Bounds uses the same world points but needs no viewer.
 */
using System.Numerics;

namespace Orbisdale.Engine.Rendering;

/// <summary>A ribbon through a list of points, turned to face the camera, whose width and colour run from the
/// start values at the first point to the end values at the last (by length along the line).</summary>
public sealed class LineRenderer : Renderer
{
    readonly List<Vector3> positions = new();

    public LineRenderer() { CastShadows = false; ReceiveShadows = false; }

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Points are world positions when true, local to the object otherwise.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount
    {
        get => positions.Count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value));
            while (positions.Count > value) positions.RemoveAt(positions.Count - 1);
            while (positions.Count < value) positions.Add(Vector3.Zero);
        }
    }

    /// <summary>
    /// The index must be below PositionCount; setting a point does not lengthen the list, so set
    /// the count first.
    /// </summary>
    public void SetPosition(int index, Vector3 p) => positions[index] = p;
    public Vector3 GetPosition(int index) => positions[index];

    public void SetPositions(ReadOnlySpan<Vector3> points)
    {
        positions.Clear();
        foreach (var p in points) positions.Add(p);
    }

    public void SetPositions(IEnumerable<Vector3> points)
    {
        positions.Clear();
        positions.AddRange(points);
    }

    public void SetWidth(float start, float end) { StartWidth = start; EndWidth = end; }
    public void SetColors(Color start, Color end) { StartColor = start; EndColor = end; }

    Vector3 World(int i) => UseWorldSpace ? positions[i] : Transform.TransformPoint(positions[i]);

    public override Bounds Bounds
    {
        get
        {
            if (positions.Count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(World(0), Vector3.Zero);
            for (int i = 1; i < positions.Count; i++) b.Encapsulate(World(i));
            // The ribbon's sideways direction depends on the viewer, so the box is padded on all
            // three axes by half the larger width: widths 0.1 and 0.3 add 0.15.
            float w = MathF.Max(StartWidth, EndWidth) * 0.5f;
            b.Extents += new Vector3(w);
            return b;
        }
    }

    /// <summary>Fills <paramref name="mesh"/> with the ribbon seen from <paramref name="viewer"/> (world space): two vertices
    /// per point (left, right), two triangles per segment. Returns false when there is nothing to draw.</summary>
    public bool BuildRibbon(Vector3 viewer, Mesh mesh)
    {
        int n = positions.Count;
        if (n < 2) { mesh.Clear(); return false; }
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++) pts[i] = World(i);
        var along = new float[n];
        for (int i = 1; i < n; i++) along[i] = along[i - 1] + Vector3.Distance(pts[i - 1], pts[i]);
        float total = along[n - 1];

        var verts = new Vector3[n * 2];
        var cols = new Color[n * 2];
        var uvs = new Vector2[n * 2];
        var norms = new Vector3[n * 2];
        Vector3 lastSide = Vector3.UnitX;
        for (int i = 0; i < n; i++)
        {
            // Inner points take the direction from the previous to the next neighbour, which
            // shares a bend between both segments; the end points use their single segment.
            var tangent = pts[Math.Min(i + 1, n - 1)] - pts[Math.Max(i - 1, 0)];
            var toViewer = viewer - pts[i];
            var side = Vector3.Cross(tangent, toViewer);
            // The cross product vanishes when the line points straight at the viewer or the
            // tangent is zero. Reusing the previous point's side avoids normalising a zero vector
            // and keeps the strip from twisting there.
            if (side.LengthSquared() < 1e-18f) side = lastSide;
            else side = Vector3.Normalize(side);
            lastSide = side;
            // Points at lengths 0, 1 and 4 get t = 0, 0.25 and 1, so widths 0.1 to 0.3 give 0.15
            // at the middle one. When the points all coincide, t follows the index, which avoids
            // dividing by zero.
            float t = total > 1e-9f ? along[i] / total : (n > 1 ? i / (float)(n - 1) : 0f);
            float width = StartWidth + (EndWidth - StartWidth) * t;
            var color = Color.Lerp(StartColor, EndColor, t);
            verts[2 * i] = pts[i] - side * (width * 0.5f);
            verts[2 * i + 1] = pts[i] + side * (width * 0.5f);
            cols[2 * i] = cols[2 * i + 1] = color;
            uvs[2 * i] = new Vector2(t, 0);
            uvs[2 * i + 1] = new Vector2(t, 1);
            var nrm = toViewer.LengthSquared() > 1e-18f ? Vector3.Normalize(toViewer) : Vector3.UnitY;
            norms[2 * i] = norms[2 * i + 1] = nrm;
        }
        var tris = new int[(n - 1) * 6];
        for (int i = 0; i < n - 1; i++)
        {
            int a = 2 * i;
            // Point i owns vertices 2i and 2i + 1, so segment 0 yields (0,1,2) and (1,3,2), both
            // wound the same way.
            tris[6 * i] = a; tris[6 * i + 1] = a + 1; tris[6 * i + 2] = a + 2;
            tris[6 * i + 3] = a + 1; tris[6 * i + 4] = a + 3; tris[6 * i + 5] = a + 2;
        }
        mesh.Clear();
        mesh.Vertices = verts;
        mesh.Colors = cols;
        mesh.UV = uvs;
        mesh.Normals = norms;
        mesh.Triangles = tris;
        mesh.RecalculateBounds();
        return true;
    }
}
