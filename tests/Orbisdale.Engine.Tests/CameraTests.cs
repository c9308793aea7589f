/*
 * Checks how Camera maps between world, viewport and screen, and which camera counts as the main
 * one. Each test creates a HeadlessGame first, because its size is the screen the pixel results
 * are measured against. The round-trip cases send points to the screen and back; the others
 * compare with positions worked out by hand.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;

namespace Orbisdale.Engine.Tests;

public class CameraTests
{
    /// <summary>
    /// Sets both the field of view and the orthographic size, so one helper serves both
    /// projections. The position must come before LookAt, which aims from where the camera stands.
    /// The view is tilted and off-centre, so a mixed-up axis cannot cancel out.
    /// </summary>
    static Camera MakeCamera(bool ortho, Rect rect)
    {
        var go = new GameObject("Cam");
        var cam = go.AddComponent<Camera>();
        cam.Orthographic = ortho;
        cam.FieldOfView = 47;
        cam.NearClipPlane = 0.01f;
        cam.OrthographicSize = 1.5f;
        cam.Rect = rect;
        go.Transform.Position = new Vector3(0.4f, 2.2f, -1.7f);
        go.Transform.LookAt(new Vector3(0.1f, 0, 0.2f));
        return cam;
    }

    /// <summary>
    /// Partial rectangles with an offset are included because a full-screen one would hide a
    /// missing offset or scale.
    /// </summary>
    public static TheoryData<bool, float, float, float, float> Cases => new()
    {
        { false, 0, 0, 1, 1 },
        { false, 0, 0, 1, 0.8f },
        { false, 0.5f, 0.5f, 0.5f, 0.5f },
        { true, 0, 0, 1, 1 },
        { true, 0.25f, 0.1f, 0.5f, 0.7f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WorldToScreenAndBackThroughTheRayReturnsThePoint(bool ortho, float x, float y, float w, float h)
    {
        using var g = new HeadlessGame(1080, 1920);
        var cam = MakeCamera(ortho, new Rect(x, y, w, h));
        foreach (var p in new[] { new Vector3(0.1f, 0, 0.2f), new Vector3(-0.9f, 0.05f, 0.43f), new Vector3(1.1f, -0.2f, -0.5f) })
        {
            var s = cam.WorldToScreenPoint(p);
            // A positive depth means the point is in front of the camera, without which the way
            // back would mean nothing.
            Assert.True(s.Z > 0);
            var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
            // the point lies on the ray, at the depth the projection reported
            float t = Vector3.Dot(p - ray.Origin, ray.Direction);
            Assert.True(Vector3.Distance(ray.GetPoint(t), p) < 1e-3f, $"{ray.GetPoint(t)} vs {p}");
            // Uses the depth kept in s.Z, so no ray is needed here.
            var back = cam.ScreenToWorldPoint(s);
            Assert.True(Vector3.Distance(back, p) < 1e-3f, $"{back} vs {p}");
        }
    }

    [Fact]
    public void ScreenPixelsRunFromTheBottomLeftWithRightAndUpOfTheCamera()
    {
        using var g = new HeadlessGame(800, 600);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Rect = new Rect(0.5f, 0, 0.5f, 1); // right half
        var focus = new Vector3(0, 0, 5);
        var c = cam.WorldToScreenPoint(focus);
        // The right half of 800 pixels runs from 400 to 800, so its centre is 600; the full height
        // of 600 puts Y at 300.
        Assert.Equal(600f, c.X, 3);
        Assert.Equal(300f, c.Y, 3);
        Assert.Equal(5f, c.Z, 4);
        Assert.True(cam.WorldToScreenPoint(focus + Vector3.UnitX).X > 600);
        Assert.True(cam.WorldToScreenPoint(focus + Vector3.UnitY).Y > 300);
        // Viewport coordinates are relative to the camera's rectangle; as a share of the whole
        // screen this would be 0.75.
        Assert.Equal(0.5f, cam.WorldToViewportPoint(focus).X, 4);
    }

    [Fact]
    public void TopDownOrthographicViewShowsTheTableLengthAcrossALandscapeScreen()
    {
        using var g = new HeadlessGame(1600, 900);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 0.75f;
        // looking straight down with the picture's up along +z, as the top view does in landscape
        cam.Transform.Rotation = MathUtil.LookRotation(-Vector3.UnitY, Vector3.UnitZ);
        cam.Transform.Position = new Vector3(0, 5, 0);
        var head = cam.WorldToViewportPoint(new Vector3(-1.12f, 0, 0));
        var foot = cam.WorldToViewportPoint(new Vector3(1.12f, 0, 0));
        var side = cam.WorldToViewportPoint(new Vector3(0, 0, 0.56f));
        Assert.True(head.X < 0.5f && foot.X > 0.5f);
        // OrthographicSize is half the visible height, so 0.56 of 0.75 lies 0.373 above the
        // middle, at about 0.873.
        Assert.Equal(0.5f + 0.56f / 0.75f * 0.5f, side.Y, 4);
        Assert.Equal(5f, head.Z, 4);
    }

    [Fact]
    public void MainCameraIsTheActiveOneTaggedMainCamera()
    {
        using var g = new HeadlessGame();
        Assert.Null(Camera.Main);
        var other = new GameObject("Other").AddComponent<Camera>();
        var main = new GameObject("Main");
        main.Tag = "MainCamera";
        var cam = main.AddComponent<Camera>();
        // The untagged camera was created first, so the tag decides and not the order.
        Assert.Same(cam, Camera.Main);
        main.SetActive(false);
        // With the tagged camera inactive there is no fallback to the other one.
        Assert.Null(Camera.Main);
        Assert.NotNull(other);
    }
}
