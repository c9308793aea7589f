/*
 * Tests how UI quads are drawn over a frame and what the window backend draws and keeps in GPU
 * memory. The headless test reads quads and clips from a recorder; the window tests run a real
 * backend and check screenshot pixels, draw calls or the number of freed resources. Handlers are
 * attached before the frame they observe, since RunFrame raises the events. Each window test has
 * its own data folder and disposes its host before deleting it.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.RaylibBackend;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;

namespace Orbisdale.Engine.Tests;

public class UiStageTests
{
    [Fact]
    public void TheUiStageRunsAfterTheLateUpdatesAndItsQuadsAndClipsAreRecordedHeadless()
    {
        using var g = new HeadlessGame(800, 600);
        var order = new List<string>();
        var probe = new GameObject("p").AddComponent<Probe>();
        probe.OnUpdate = () => order.Add("update");
        g.Host.InputPolled += () => order.Add("input");
        g.Host.RenderUi += () =>
        {
            order.Add("ui");
            var p = g.Host.UiPainter;
            Assert.Equal(new Vector2(800, 600), p.ScreenSize);
            // Nested clips intersect: x 100 to 150 with 120 to 620 leaves 120 to 150, and y 100 to
            // 150 lies within 0 to 500, so the first quad is recorded with a 30 × 50 clip at (120,
            // 100).
            p.PushClip(new Rect(100, 100, 50, 50));
            p.PushClip(new Rect(120, 0, 500, 500));
            p.DrawQuad(UiQuad.Axis(new Rect(0, 0, 800, 600), Color.White));
            p.PopClip();
            p.PopClip();
            // Both clips are popped by now, so this quad's recorded clip is the whole screen.
            p.DrawQuad(UiQuad.Axis(new Rect(1, 2, 3, 4), Color.Black));
        };
        g.Host.RunFrame(0.01);
        Assert.Equal(new[] { "input", "update", "ui" }, order);
        Assert.Equal(2, g.Backend.Recorder.Quads.Count);
        Assert.Equal(new Rect(120, 100, 30, 50), g.Backend.Recorder.QuadClips[0]);
        Assert.Equal(new Rect(0, 0, 800, 600), g.Backend.Recorder.QuadClips[1]);
        g.Host.RunFrame(0.01);
        Assert.Equal(2, g.Backend.Recorder.Quads.Count); // a frame's quads, not an ever-growing list
    }
}

[Collection("Window")]
public class WindowUiStageTests
{
    [WindowFact]
    public void UiQuadsDrawInBottomLeftPixelsOverThe3DPassWithTexturesAndClipping()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-window-" + Guid.NewGuid().ToString("N"));
        var backend = new Backend(new RaylibWindowOptions { Width = 640, Height = 360, HighDpi = false });
        using var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, AssetsPath = data });
        var cam = new GameObject("Cam", host.Scene).AddComponent<Camera>();
        // The camera's colour is converted to sRGB for the screen, so 0.5 blue appears as about
        // 0.73. The quads' colours are expected in the picture as given.
        cam.BackgroundColor = new Color(0, 0, 0.5f);
        // Point filtering keeps the texels hard-edged. Over 64 pixels each covers 32, so x = 110
        // falls in the left column and x = 150 in the right one, and both can be compared exactly.
        var checker = new Texture2D(2, 2, TextureFormat.RGBA32, false) { FilterMode = FilterMode.Point };
        checker.SetPixel(0, 0, new Color(1, 1, 0)); // bottom left yellow
        checker.SetPixel(1, 0, Color.Black);
        checker.SetPixel(0, 1, Color.Black);
        checker.SetPixel(1, 1, new Color(1, 1, 0));
        checker.Apply();
        host.RenderUi += () =>
        {
            var p = host.UiPainter;
            p.DrawQuad(UiQuad.Axis(new Rect(10, 10, 50, 30), new Color(1, 0, 0)));
            p.DrawQuad(UiQuad.Axis(new Rect(100, 100, 64, 64), Color.White, checker));
            // Only this 20 × 20 window of the green quad may show: (305, 205) lies inside it,
            // while (260, 160) is inside the quad but outside the clip.
            p.PushClip(new Rect(300, 200, 20, 20));
            p.DrawQuad(UiQuad.Axis(new Rect(250, 150, 100, 100), new Color(0, 1, 0)));
            p.PopClip();
            p.DrawQuad(UiQuad.Axis(new Rect(400, 50, 40, 40), new Color(1, 1, 1, 0.5f)));
        };
        var shot = Screenshots.PathFor("ui-quads");
        host.RunFrame(1.0 / 60);
        // Must come before the frame it captures; the frame above has already been drawn without
        // it.
        backend.CaptureNextFrame(shot);
        host.RunFrame(1.0 / 60);
        var img = RaylibAssetDecoder.Instance.DecodeImage(shot)!;

        Assert.Equal(new Color(1, 0, 0), img.GetPixel(20, 20));
        Assert.Equal(new Color(1, 1, 0), img.GetPixel(110, 110)); // texture's bottom-left texel at the quad's bottom left
        Assert.Equal(Color.Black, img.GetPixel(150, 110));
        Assert.Equal(new Color(0, 1, 0), img.GetPixel(305, 205));
        Assert.Equal(0f, img.GetPixel(260, 160).G); // clipped away: the background shows
        var half = img.GetPixel(420, 70);
        Assert.InRange(half.R, 0.45f, 0.55f);
        // 0.5 × 1 + 0.5 × 0.73 ≈ 0.87, so the blend is done on the sRGB values. Red has no
        // background share and stays near 0.5.
        Assert.InRange(half.B, 0.8f, 0.92f); // white at half over the sRGB background 0.73
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

[Collection("Window")]
public class WindowCullingTests
{
    [WindowFact]
    public void ObjectsOutsideTheViewAreNotDrawnAndMeshBoundsFollowTheirVertices()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-window-" + Guid.NewGuid().ToString("N"));
        var backend = new Backend(new RaylibWindowOptions { Width = 320, Height = 240, HighDpi = false });
        using var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, AssetsPath = data });
        var cam = new GameObject("Cam", host.Scene).AddComponent<Camera>();
        // The camera looks along +z: from z = -5 the cube at the origin is ahead of it and the one
        // at z = -10 is behind.
        cam.Transform.Position = new Vector3(0, 0, -5);
        Primitives.CreateObject(PrimitiveType.Cube, host.Scene); // at the origin, in view
        var behind = Primitives.CreateObject(PrimitiveType.Cube, host.Scene);
        behind.Transform.Position = new Vector3(0, 0, -10);
        // a hand-made mesh far off its object's origin: its bounds must come from its vertices
        var tri = new GameObject("Triangle", host.Scene);
        // The offset of -100 cancels the vertices' x of 100 to 101, so the triangle appears at x 0
        // to 1, in view. Bounds taken around the object's own position would lie at -100 and the
        // triangle would be culled.
        tri.Transform.Position = new Vector3(-100, 0, 0);
        var mesh = new Mesh("Far triangle") { Vertices = new[] { new Vector3(100, 0, 0), new Vector3(101, 0, 0), new Vector3(100, 1, 0) } };
        mesh.Triangles = new[] { 0, 2, 1 };
        tri.AddComponent<MeshFilter>().Mesh = mesh;
        tri.AddComponent<MeshRenderer>().Material = new Material(Rendering.Shader.Lit);
        host.RunFrame(1.0 / 60);
        // The cube at the origin and the triangle; the cube behind the camera adds no draw call.
        Assert.Equal(2, backend.LastDrawCalls);
        // Moving the same cube into view raises the count to 3, which shows that culling is
        // decided anew for a later frame.
        behind.Transform.Position = new Vector3(0, 2, 0);
        host.RunFrame(1.0 / 60);
        Assert.Equal(3, backend.LastDrawCalls);
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}

[Collection("Window")]
public class WindowGpuMemoryTests
{
    /// <summary>
    /// Kept apart from the test so that the references to the object, mesh and texture end when it
    /// returns; locals in the test itself could keep them alive through the collection. The first
    /// frame draws the object, which creates the GPU copies, and the second runs after it is
    /// destroyed.
    /// </summary>
    static void DrawAndForget(GameHost host)
    {
        var go = new GameObject("Temporary", host.Scene);
        var mesh = new Mesh("Temporary mesh") { Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY } };
        mesh.Triangles = new[] { 0, 2, 1 };
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().Material = new Material(Rendering.Shader.Lit) { MainTexture = new Texture2D(4, 4) };
        host.RunFrame(1.0 / 60);
        GameObject.Destroy(go);
        host.RunFrame(1.0 / 60);
    }

    [WindowFact]
    public void GpuCopiesOfMeshesAndTexturesNothingUsesAreFreed()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-window-" + Guid.NewGuid().ToString("N"));
        var backend = new Backend(new RaylibWindowOptions { Width = 320, Height = 240, HighDpi = false });
        using var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, AssetsPath = data });
        var cam = new GameObject("Cam", host.Scene).AddComponent<Camera>();
        // The triangle at the origin has to be in view, since one that is culled would leave no
        // GPU copies to free.
        cam.Transform.Position = new Vector3(0, 0, -3);
        DrawAndForget(host);
        // The second collection picks up objects that were still held for their finalizers during
        // the first.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.Equal(2, backend.ReleaseUnusedGpuResources()); // the mesh and its texture
        // Released copies must leave the backend's books, so a repeated call finds nothing.
        Assert.Equal(0, backend.ReleaseUnusedGpuResources());
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }
}
