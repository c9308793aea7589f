/*
 * Checks what is chosen for drawing, in which order, and how the shadow map is fitted and kept.
 * RenderList is tested for culling and sorting, renderer bounds for holding turned meshes,
 * ShadowFit for the light's projection, and ShadowCasters for deciding when a map has to be drawn
 * again. The scenes are built from the Box, CameraAt and Sun helpers inside a HeadlessGame, and
 * the tests call the rendering classes directly without running frames. ShadowCasters remembers
 * its last update, so the order of the calls in its tests is part of what they check.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;

namespace Orbisdale.Engine.Tests;

public class RenderListTests
{
    /// <summary>
    /// Sets the transparency on the cube's own material. The culling test counts on cubes not
    /// sharing one, since its glass box would otherwise turn the opaque box beside it transparent.
    /// </summary>
    static MeshRenderer Box(Scene scene, string name, Vector3 position, Vector3 scale, bool transparent = false)
    {
        var go = Primitives.CreateObject(PrimitiveType.Cube, scene);
        go.Name = name;
        go.Transform.Position = position;
        go.Transform.LocalScale = scale;
        var r = go.GetComponent<MeshRenderer>()!;
        r.Material!.Transparent = transparent;
        return r;
    }

    /// <summary>
    /// The far plane of 50 is what the placements below are measured against. The position is set
    /// before LookAt, because the direction to the target depends on where the camera stands.
    /// </summary>
    static Camera CameraAt(Scene scene, Vector3 position, Vector3 lookAt)
    {
        var cam = new GameObject("Camera", scene).AddComponent<Camera>();
        cam.FarClipPlane = 50;
        cam.Transform.Position = position;
        cam.Transform.LookAt(lookAt);
        return cam;
    }

    /// <summary>
    /// Copies the names out of the span in list order, so that a whole drawing order can be
    /// compared with one array.
    /// </summary>
    static string[] Names(ReadOnlySpan<DrawItem> items)
    {
        var names = new string[items.Length];
        for (int i = 0; i < items.Length; i++) names[i] = items[i].Renderer.GameObject.Name;
        return names;
    }

    /// <summary>
    /// The cubes are one unit wide, so each reaches 0.5 from its centre. At z = 50.4 the nearest
    /// face is at 49.9, inside the far plane of 50, while at 52 it is at 51.5 and outside. At z =
    /// -0.25 the front face gets to 0.25, past the camera but not as far as the near plane. Culling
    /// by centre alone would get the 50.4 row wrong.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Placements => new()
    {
        { "in front", 0, 0, 5, true },
        { "behind", 0, 0, -5, false },
        { "around the camera", 0, 0, 0, true },
        { "reaching past the camera, short of the near plane", 0, 0, -0.25f, false },
        { "beside, outside the field of view", 12, 0, 5, false },
        { "beyond the far plane", 0, 0, 52, false },
        { "reaching into the view from beyond the far plane", 0, 0, 50.4f, true },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void CullingKeepsWhatTouchesTheViewAndDropsTheRest(string where, float x, float y, float z, bool drawn)
    {
        using var g = new HeadlessGame(1280, 720);
        var cam = CameraAt(g.Scene, Vector3.Zero, Vector3.UnitZ);
        Box(g.Scene, where, new Vector3(x, y, z), Vector3.One, transparent: false);
        // A see-through twin in the same place shows that both lists are culled by the same rule.
        Box(g.Scene, where + " (glass)", new Vector3(x, y, z), Vector3.One, transparent: true);
        var list = new RenderList();
        list.Collect(g.Scene, cam, cam.Aspect);
        Assert.Equal(drawn ? 1 : 0, list.Opaque.Length);
        Assert.Equal(drawn ? 1 : 0, list.Transparent.Length);

        // a switched-off renderer is never drawn, wherever it stands
        foreach (var r in g.Scene.AllRenderers) r.Enabled = false;
        // The same list is collected again, so this also requires Collect to drop what the earlier
        // call found.
        list.Collect(g.Scene, cam, cam.Aspect);
        Assert.Equal(0, list.Opaque.Length + list.Transparent.Length);
    }

    [Fact]
    public void OpaqueComeFrontToBackByNearestPointAndTransparentBackToFrontByCentre()
    {
        using var g = new HeadlessGame(1280, 720);
        var cam = CameraAt(g.Scene, new Vector3(0, 1, 0), new Vector3(0, 1, 1));
        Box(g.Scene, "far cube", new Vector3(0, 1, 8), Vector3.One);
        // its centre is the farthest of all, but the camera stands over it
        Box(g.Scene, "floor", new Vector3(0, 0, 10), new Vector3(20, 0.1f, 30));
        // Its nearest face is 2.5 from the camera and the far cube's is 7.5. The floor's top at y
        // = 0.05 passes 0.95 below the camera, so the floor comes first although its centre is 10
        // away.
        Box(g.Scene, "near cube", new Vector3(0, 1, 3), Vector3.One);

        Box(g.Scene, "near glass", new Vector3(0.5f, 1, 4), Vector3.One, transparent: true);
        var line = new GameObject("line", g.Scene).AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-1, 1, 6), new Vector3(1, 1, 6) });
        Box(g.Scene, "far glass", new Vector3(-0.5f, 1, 9), Vector3.One, transparent: true);
        // Box makes it opaque, but without a material it is expected among the transparent items,
        // sorted there by its centre like the rest.
        Box(g.Scene, "no material", new Vector3(0.5f, 1.2f, 2), Vector3.One).Material = null;
        // a long glass pane that starts nearest of all still sorts by its centre
        Box(g.Scene, "long glass", new Vector3(-1, 1, 7.5f), new Vector3(0.1f, 1, 12), transparent: true);

        var list = new RenderList();
        list.Collect(g.Scene, cam, cam.Aspect);
        Assert.Equal(new[] { "floor", "near cube", "far cube" }, Names(list.Opaque));
        // The centres lie at z = 9, 7.5, 6, 4 and 2. The long pane spans 1.5 to 13.5, so sorting
        // by its nearest or farthest point would move it to another place; the line sorts by the
        // middle of its points.
        Assert.Equal(new[] { "far glass", "long glass", "line", "near glass", "no material" }, Names(list.Transparent));
        // The list keeps the view it was collected for, so whoever draws it uses the matrices that
        // the culling and sorting were based on.
        Assert.Equal(cam.Transform.Position, list.CameraPosition);
        Assert.Equal(cam.WorldToCameraMatrix * cam.Projection(cam.Aspect), list.ViewProjection);
    }

    /// <summary>
    /// Slants the light mostly downwards, so that objects on the table throw their shadows to the
    /// side and not just beneath themselves. The vector is not of unit length; it matters for its
    /// direction.
    /// </summary>
    static Light Sun(Scene scene)
    {
        var light = new GameObject("Sun", scene).AddComponent<Light>();
        light.Shadows = LightShadows.Soft;
        light.Transform.Forward = new Vector3(0.3f, -1, 0.4f);
        return light;
    }

    /// <summary>
    /// Takes a world point into the map's space, including the division by w. A point is on the map
    /// when x and y lie within -1 to 1, and within its depth when z does.
    /// </summary>
    static Vector3 Clip(Matrix4x4 viewProj, Vector3 p)
    {
        var c = Vector4.Transform(new Vector4(p, 1), viewProj);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }

    [Fact]
    public void ShadowFitCoversTheCastersInViewAndTheDepthOfEveryCaster()
    {
        using var g = new HeadlessGame(1280, 720);
        var cam = CameraAt(g.Scene, new Vector3(0, 1.6f, -2.4f), Vector3.Zero);
        // Keeps the tower, some 42 units away, nearer than the camera's far plane, so leaving it
        // out of the map's width is up to the shadow fit.
        cam.FarClipPlane = 200;
        var light = Sun(g.Scene);
        Box(g.Scene, "table", new Vector3(0, -0.05f, 0), new Vector3(2.6f, 0.1f, 1.4f));
        var inView = new List<Renderer>();
        foreach (var p in new[] { new Vector3(-1.2f, 0.03f, -0.6f), new Vector3(1.2f, 0.03f, 0.6f), new Vector3(0.4f, 0.03f, -0.1f) })
            inView.Add(Box(g.Scene, "ball", p, new Vector3(0.057f)));
        // a tall tower far past the shadow distance: outside the map's width, inside its depth
        var tower = Box(g.Scene, "tower", new Vector3(0, 10, 40), new Vector3(1, 20, 1));

        Assert.True(ShadowFit.TryFit(g.Scene, light, cam, 2048, out var fit));
        foreach (var r in inView)
        {
            var v = cam.WorldToViewportPoint(r.Bounds.Center);
            // Guards the scene itself: a ball that was out of view or past the shadow distance
            // would not have to be covered, and the check below would then prove nothing.
            Assert.True(v.X is > 0 and < 1 && v.Y is > 0 and < 1 && v.Z < g.Scene.Lighting.ShadowDistance, "set-up: the ball is in view");
            foreach (var corner in r.Bounds.Corners())
            {
                var c = Clip(fit.ViewProjection, corner);
                Assert.True(MathF.Abs(c.X) < 1 && MathF.Abs(c.Y) < 1 && MathF.Abs(c.Z) < 1, $"{corner} maps to {c}");
            }
        }
        // Being outside in either x or y is enough to show that the map was not stretched to reach
        // the tower. Its depth is still checked at all corners, since no caster may be cut off
        // along the light.
        var towerClip = Clip(fit.ViewProjection, tower.Bounds.Center);
        Assert.True(MathF.Abs(towerClip.X) > 1 || MathF.Abs(towerClip.Y) > 1, $"the tower widened the map: {towerClip}");
        foreach (var corner in tower.Bounds.Corners()) Assert.InRange(Clip(fit.ViewProjection, corner).Z, -1f, 1f);

        // With no casters left there is nothing to fit, which TryFit reports by returning false.
        foreach (var r in g.Scene.AllRenderers) r.CastShadows = false;
        Assert.False(ShadowFit.TryFit(g.Scene, light, cam, 2048, out _));
    }

    [Fact]
    public void ShadowCastersAskForANewMapOnlyWhenWhatTheyShowChanged()
    {
        using var g = new HeadlessGame(1280, 720);
        var cam = CameraAt(g.Scene, new Vector3(0, 1.6f, -2.4f), Vector3.Zero);
        var light = Sun(g.Scene);
        var ball = Box(g.Scene, "ball", new Vector3(0.2f, 0.03f, 0.1f), new Vector3(0.057f));
        Box(g.Scene, "table", new Vector3(0, -0.05f, 0), new Vector3(2.6f, 0.1f, 1.4f));
        Assert.True(ShadowFit.TryFit(g.Scene, light, cam, 1024, out var fit));
        var casters = new ShadowCasters();

        // The first update has no earlier state to compare with and so asks for a map. The second
        // sees the same scene and matrix and must not.
        Assert.True(casters.Update(g.Scene, fit.ViewProjection));
        Assert.Equal(2, casters.Drawn.Length);
        Assert.False(casters.Update(g.Scene, fit.ViewProjection));

        ball.Transform.Position += new Vector3(0.01f, 0, 0);
        Assert.True(casters.Update(g.Scene, fit.ViewProjection));
        Assert.False(casters.Update(g.Scene, fit.ViewProjection));

        // The copy has the same vertices and triangles, so the difference lies in which mesh
        // object is used, not in its shape. MarkChanged then covers the opposite case, the same
        // object with its contents declared new.
        ball.GetComponent<MeshFilter>()!.Mesh = new Mesh("ball copy") { Vertices = Primitives.Cube.Vertices, Triangles = Primitives.Cube.Triangles };
        Assert.True(casters.Update(g.Scene, fit.ViewProjection));
        ball.GetComponent<MeshFilter>()!.Mesh!.MarkChanged();
        Assert.True(casters.Update(g.Scene, fit.ViewProjection));

        // A shift of the light matrix is enough to ask for a new map. The second call with that
        // same matrix would return false if Invalidate had not thrown the remembered state away.
        Assert.True(casters.Update(g.Scene, fit.ViewProjection * Matrix4x4.CreateTranslation(0.001f, 0, 0)));
        casters.Invalidate();
        Assert.True(casters.Update(g.Scene, fit.ViewProjection * Matrix4x4.CreateTranslation(0.001f, 0, 0)));

        // A disabled renderer casts nothing, so the table alone remains in Drawn.
        ball.Enabled = false;
        Assert.True(casters.Update(g.Scene, fit.ViewProjection));
        Assert.Equal(1, casters.Drawn.Length);
    }

    [Theory]
    [InlineData("Sphere", 0f, 0f, 1f)]
    [InlineData("Sphere", 55f, 35f, 1f)]
    [InlineData("Sphere", 55f, 35f, 0.057f)]
    [InlineData("Cube", 55f, 35f, 1f)]
    [InlineData("Cylinder", 30f, 70f, 0.5f)]
    public void TurnedMeshBoundsHoldEveryVertexAndStayTightForRoundMeshes(string shape, float pitch, float yaw, float scale)
    {
        using var g = new HeadlessGame(1280, 720);
        var go = new GameObject(shape, g.Scene);
        // Any name other than Sphere or Cube falls through to the cylinder, so a new row with
        // another shape needs its own case here.
        var mesh = shape switch { "Sphere" => Primitives.Sphere, "Cube" => Primitives.Cube, _ => Primitives.Cylinder };
        go.AddComponent<MeshFilter>().Mesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        go.Transform.Position = new Vector3(0.3f, 0.1f, -0.2f);
        go.Transform.Rotation = MathUtil.Euler(pitch, yaw, 0f);
        // The uneven scale turns the sphere into an ellipsoid. At scale 1 its half-axes are 0.5,
        // 0.75 and 0.5, so no turn can carry a vertex more than 0.75 from the centre, the limit
        // used for the box's width and depth at the end.
        go.Transform.LocalScale = new Vector3(scale, scale * 1.5f, scale);
        var b = r.Bounds;
        var world = go.Transform.LocalToWorldMatrix;
        // Starting from the opposite extremes lets the first vertex set both ends; the loop then
        // finds the true box by brute force for comparison.
        var lo = new Vector3(float.MaxValue); var hi = new Vector3(float.MinValue);
        foreach (var v in mesh.Vertices)
        {
            var p = Vector3.Transform(v, world);
            lo = Vector3.Min(lo, p); hi = Vector3.Max(hi, p);
        }
        float eps = 1e-4f * MathF.Max(1, scale);
        // Counts just the amounts by which the bounds fall short of the true box. Bounds that are
        // too large pass here, which is why the sphere has a separate check for tightness.
        Assert.True(Vector3.Max(b.Min - lo, Vector3.Zero).Length() < eps && Vector3.Max(hi - b.Max, Vector3.Zero).Length() < eps,
            $"{shape}: {b.Min}..{b.Max} misses {lo}..{hi}");
        // a round mesh's box stays within the sphere around its vertices, however it is turned
        if (shape == "Sphere") Assert.True(b.Extents.X <= 0.5f * scale * 1.5f + eps && b.Extents.Z <= 0.5f * scale * 1.5f + eps, $"{b.Extents}");
    }

    [Fact]
    public void ShadowFitSpansTheStillReceiversSoOnlyMovingCastersDoNotResizeIt()
    {
        using var g = new HeadlessGame(1280, 720);
        // Looks almost straight down; the small offset in z keeps the view direction from being
        // exactly vertical.
        var cam = CameraAt(g.Scene, new Vector3(0, 3.2f, -0.01f), Vector3.Zero);
        var light = Sun(g.Scene);
        var table = Box(g.Scene, "table", new Vector3(0, -0.05f, 0), new Vector3(2.6f, 0.1f, 1.4f));
        // The table casts nothing but is still and can receive shadows, while the ball is the one
        // caster and a mover. A fit made from casters alone would follow the ball.
        table.CastShadows = false;
        var ball = Box(g.Scene, "ball", new Vector3(-1f, 0.03f, 0.1f), new Vector3(0.057f));
        ball.Dynamic = true;
        ShadowProjection? kept = null;
        float texel = 0;
        for (int i = 0; i < 100; i++)
        {
            // The ball rolls from x = -1 to 1 in 100 steps of 0.02 and so stays above the table,
            // which reaches 1.3 to either side.
            ball.Transform.Position += new Vector3(0.02f, 0, 0);
            Assert.True(ShadowFit.TryFit(g.Scene, light, cam, 1024, kept, out var fit));
            // The first fit, made with no earlier one to go by, sets the texel size that all later
            // frames must match exactly.
            if (i == 0) texel = fit.TexelWorld;
            Assert.Equal(texel, fit.TexelWorld); // the shadows keep their softness while the ball rolls
            foreach (var corner in table.Bounds.Corners())
            {
                var c = Clip(fit.ViewProjection, corner);
                Assert.True(MathF.Abs(c.X) <= 1 && MathF.Abs(c.Y) <= 1, $"frame {i}: the table's corner {corner} is off the map at {c}");
            }
            foreach (var corner in ball.Bounds.Corners()) Assert.InRange(Clip(fit.ViewProjection, corner).Z, -1f, 1f);
            // Passing each fit to the next call repeats what a running game does from frame to
            // frame; the table has to stay on the map in all of them.
            kept = fit;
        }
    }

    [Fact]
    public void AnEmptyStillMapIsNotDrawnAgainWhenOnlyTheLightMatrixMoves()
    {
        using var g = new HeadlessGame(1280, 720);
        var cam = CameraAt(g.Scene, new Vector3(0, 1.6f, -2.4f), Vector3.Zero);
        var light = Sun(g.Scene);
        var ball = Box(g.Scene, "ball", new Vector3(0.2f, 0.03f, 0.1f), new Vector3(0.057f));
        ball.Dynamic = true;
        Assert.True(ShadowFit.TryFit(g.Scene, light, cam, 1024, out var fit));
        var casters = new ShadowCasters();
        // Moves the projection by 0.001 in clip space, where the map is 2 wide: about half a texel
        // at a size of 1024.
        var shifted = fit.ViewProjection * Matrix4x4.CreateTranslation(0.001f, 0, 0);

        Assert.True(casters.Update(g.Scene, fit.ViewProjection, 1024));
        Assert.True(casters.StillChanged, "the first map is cleared once");
        // Drawn lists the still casters, and the ball is a mover, so the still map is cleared
        // without anything being drawn into it.
        Assert.Equal(0, casters.Drawn.Length);
        int draws = casters.StillDraws;

        // only movers: a new light matrix redraws the movers' map, the still one stays as cleared
        Assert.True(casters.Update(g.Scene, shifted, 1024));
        Assert.False(casters.StillChanged);
        Assert.True(casters.MoversChanged);
        // The movers' map is built over the still one, so the texels the ball covered before have
        // to be put back even though the still map did not change.
        Assert.False(casters.RestoreRect.IsEmpty);
        Assert.Equal(draws, casters.StillDraws);

        // a new target, a new map size or a still caster appearing clear or draw it again
        casters.Invalidate();
        Assert.True(casters.Update(g.Scene, shifted, 1024));
        Assert.True(casters.StillChanged);
        // The matrix is the same as in the call before, so the new size of 512 is the sole reason
        // to clear the map again.
        Assert.True(casters.Update(g.Scene, shifted, 512));
        Assert.True(casters.StillChanged);
        Box(g.Scene, "table", new Vector3(0, -0.05f, 0), new Vector3(2.6f, 0.1f, 1.4f));
        Assert.True(casters.Update(g.Scene, fit.ViewProjection, 512));
        Assert.True(casters.StillChanged);
        // The table is the one entry; the ball is kept out of Drawn for as long as it counts as a
        // mover.
        Assert.Equal(1, casters.Drawn.Length);
        // with a still caster in it the map follows the light matrix again
        Assert.True(casters.Update(g.Scene, shifted, 512));
        Assert.True(casters.StillChanged);
    }
}
