/*
 * Checks the mesh that LineRenderer.BuildRibbon makes from a list of points for a given viewer
 * position. The tests call it directly with a viewer and a Mesh to fill, so neither a camera nor a
 * drawn frame is needed. One covers width, colour and facing along the ribbon, the other local
 * points and lines too short to draw.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;

namespace Orbisdale.Engine.Tests;

public class LineRendererTests
{
    [Fact]
    public void RibbonWidthAndColourRunFromStartToEndByLengthAndFaceTheViewer()
    {
        using var g = new HeadlessGame();
        var line = new GameObject("Cue preview").AddComponent<LineRenderer>();
        line.SetWidth(0.006f, 0.0027f);
        line.SetColors(new Color(1, 1, 1, 0.72f), new Color(1, 1, 1, 0.05f));
        // segments of length 1 and 3: the middle point is a quarter of the way along
        line.SetPositions(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(4, 0, 0) });
        var viewer = new Vector3(2, 5, 0);
        var mesh = new Mesh();
        Assert.True(line.BuildRibbon(viewer, mesh));

        // Two vertices per point and two triangles per segment: 3 points give 6 vertices, and 2
        // segments give 4 triangles, or 12 indices.
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(12, mesh.Triangles.Length);
        // Vertices 2i and 2i + 1 are the two edges of the ribbon at point i.
        float Width(int i) => Vector3.Distance(mesh.Vertices[2 * i], mesh.Vertices[2 * i + 1]);
        Assert.Equal(0.006f, Width(0), 6);
        // 0.006 - 0.0033 * 0.25 = 0.005175. Interpolating by point index instead of length would
        // give the halfway value, 0.00435.
        Assert.Equal(0.006f + (0.0027f - 0.006f) * 0.25f, Width(1), 6);
        Assert.Equal(0.0027f, Width(2), 6);
        // Vertex 2 belongs to the middle point: 0.72 - 0.67 * 0.25 = 0.5525.
        Assert.Equal(0.72f + (0.05f - 0.72f) * 0.25f, mesh.Colors[2].A, 5);
        Assert.Equal(0.05f, mesh.Colors[5].A, 5);

        // the ribbon lies across the line, centred on it, in the plane seen by the viewer
        for (int i = 0; i < 3; i++)
        {
            var mid = (mesh.Vertices[2 * i] + mesh.Vertices[2 * i + 1]) * 0.5f;
            Assert.True(Vector3.Distance(mid, line.GetPosition(i)) < 1e-6f);
            var across = mesh.Vertices[2 * i + 1] - mesh.Vertices[2 * i];
            // The line runs along X, so a ribbon edge square to it has no X part.
            Assert.True(MathF.Abs(across.X) < 1e-6f);
            Assert.True(MathF.Abs(Vector3.Dot(Vector3.Normalize(across), Vector3.Normalize(viewer - line.GetPosition(i)))) < 1e-5f);
        }
        // every triangle's front (cross of its edges) points towards the viewer
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Triangles[t]]; var b = mesh.Vertices[mesh.Triangles[t + 1]]; var c = mesh.Vertices[mesh.Triangles[t + 2]];
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), viewer - a) > 0);
        }
    }

    [Fact]
    public void LocalPointsFollowTheObjectAndFewerThanTwoPointsDrawNothing()
    {
        using var g = new HeadlessGame();
        var go = new GameObject("line");
        go.Transform.Position = new Vector3(0, 1, 0);
        var line = go.AddComponent<LineRenderer>();
        var mesh = new Mesh();
        // A single point has no direction to build a ribbon along: the result is false and the
        // mesh stays empty.
        line.SetPositions(new[] { Vector3.Zero });
        Assert.False(line.BuildRibbon(Vector3.UnitZ * 5, mesh));
        Assert.Equal(0, mesh.VertexCount);

        line.UseWorldSpace = false;
        line.SetPositions(new[] { Vector3.Zero, Vector3.UnitX });
        Assert.True(line.BuildRibbon(new Vector3(0, 1, 5), mesh));
        // The points have Y = 0 in local space and the object stands at Y = 1; read as world
        // points they would give a centre at 0.
        Assert.Equal(1f, mesh.Bounds.Center.Y, 5);
    }
}
