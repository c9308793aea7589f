/*
 * Draws one small scene through a real window and judges the engine's materials by the colours of
 * single pixels. A flat box, a mirror ball, a see-through ball and a mesh loaded from disk are
 * shown by two cameras with the same pose, one per half of the window; only the right one has
 * post-processing on. The host runs a few frames, one frame is saved as a picture, and world
 * points are projected through a camera to find the pixels to check. The scene must be complete
 * before those frames run, since a single picture serves the pixel checks.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Engine.Services;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;
using EShader = Orbisdale.Engine.Rendering.Shader;

namespace Orbisdale.Engine.Tests;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the window tests under this name
/// do not overlap on the static current host.
/// </summary>
[Collection("Window")]
public class WindowMaterialTests
{
    /// <summary>
    /// Integer division sorts pixels into halves, and the parity of the two indices picks the
    /// colour: at size 64, pixel (40, 10) gives 1 + 0, which is odd, so b. The size must be at
    /// least 2, or size / 2 is zero and the division throws.
    /// </summary>
    static Texture2D Checker(int size, Color a, Color b)
    {
        var t = new Texture2D(size, size, TextureFormat.RGBA32, true) { Name = "Checker" };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x / (size / 2)) + (y / (size / 2))) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>
    /// The half-float format keeps the ceiling's value of 3, which an 8-bit format would cut to 1,
    /// so the reflection can be brighter than white.
    /// </summary>
    static Cubemap Room()
    {
        var cube = new Cubemap(16, TextureFormat.RGBAHalf, true) { Name = "Room" };
        for (int f = 0; f < 6; f++)
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 16; x++)
                    // bright ceiling, dark floor, warm walls
                    cube.SetPixel((CubemapFace)f, x, y, f == 2 ? new Color(3, 3, 3) : f == 3 ? new Color(0.02f, 0.02f, 0.02f) : new Color(0.9f, 0.5f, 0.2f));
        cube.Apply();
        return cube;
    }

    [WindowFact]
    public void TexturesNormalMapsReflectionsTransparencyModelsAndTheColourGradeShow()
    {
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-window-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(data, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "Club", "Models"));
        // a unit quad lying flat, as a model file
        File.WriteAllText(Path.Combine(assets, "Club", "Models", "Plate.obj"),
            "v -0.5 0 -0.5\nv 0.5 0 -0.5\nv 0.5 0 0.5\nv -0.5 0 0.5\nvn 0 1 0\nf 1//1 3//1 2//1\nf 1//1 4//1 3//1\n");
        // a triangle on the +x side facing up (counter-clockwise seen from above, as model files wind front faces)
        File.WriteAllText(Path.Combine(assets, "Club", "Models", "Wedge.obj"), "v 0.2 0 0\nv 0.2 0 0.4\nv 0.6 0 0\nvn 0 1 0\nf 1//1 2//1 3//1\n");
        // faces without normals, which would take raylib's OBJ reader down: refused, as if missing
        File.WriteAllText(Path.Combine(assets, "Club", "Models", "NoNormals.obj"), "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        var backend = new Backend(new RaylibWindowOptions { Width = 1024, Height = 512, HighDpi = false });
        using var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, AssetsPath = assets });
        var scene = host.Scene;

        var box = Primitives.CreateObject(PrimitiveType.Cube, scene);
        box.Transform.LocalScale = new Vector3(3, 0.1f, 2);
        box.Transform.Position = new Vector3(0, -0.05f, 0);
        var felt = box.GetComponent<MeshRenderer>()!.Material!;
        felt.MainTexture = Checker(64, new Color(1, 1, 1), new Color(0.1f, 0.1f, 0.1f));
        felt.MainTextureScale = new Vector2(6, 4);
        felt.Smoothness = 0.1f;
        var normal = new Texture2D(32, 32, TextureFormat.RGBA32, true, linear: true);
        for (int y = 0; y < 32; y++) for (int x = 0; x < 32; x++)
        {
            // a and b are the x and y of a unit normal, and z follows from them. Neither exceeds
            // 0.4 in size, so the root is taken of at least 0.68. Each part is then moved from
            // -1..1 to 0..1: 0.4 is stored as 0.7, and a flat spot as (0.5, 0.5, 1).
            float a = 0.4f * MathF.Sin(x * 0.8f), b = 0.4f * MathF.Sin(y * 0.6f);
            normal.SetPixel(x, y, new Color(0.5f * a + 0.5f, 0.5f * b + 0.5f, 0.5f * MathF.Sqrt(1 - a * a - b * b) + 0.5f));
        }
        normal.Apply();
        felt.NormalMap = normal;
        felt.NormalMapEnabled = true;
        felt.NormalStrength = 0.5f;

        var chrome = Primitives.CreateObject(PrimitiveType.Sphere, scene);
        chrome.Transform.Position = new Vector3(-0.7f, 0.35f, 0);
        chrome.Transform.LocalScale = new Vector3(0.7f, 0.7f, 0.7f);
        var cm = chrome.GetComponent<MeshRenderer>()!.Material!;
        cm.Color = new Color(0.9f, 0.9f, 0.9f);
        cm.Metallic = 1;
        cm.Smoothness = 0.9f;

        var ghost = Primitives.CreateObject(PrimitiveType.Sphere, scene);
        ghost.Transform.Position = new Vector3(0.7f, 0.35f, 0);
        ghost.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0.6f);
        var gr = ghost.GetComponent<MeshRenderer>()!;
        gr.Material = new Material(EShader.Unlit) { Color = new Color(0.1f, 0.4f, 1f, 0.5f) };
        gr.CastShadows = false;

        // model files are right-handed: the import mirrors x and keeps the front face up
        var wedge = Resources.Load<ModelAsset>("Club/Models/Wedge")!.Parts[0].Mesh;
        // The file's x range of 0.2 to 0.6 must come out as -0.6 to -0.2, with 0.001 of slack for
        // rounding.
        Assert.True(wedge.Bounds.Max.X <= -0.199f && wedge.Bounds.Min.X >= -0.601f, $"wedge bounds {wedge.Bounds.Min}..{wedge.Bounds.Max}");
        var wv = wedge.Vertices; var wt = wedge.Triangles;
        // Mirroring x alone would turn the triangle over: the file's corner order would then give
        // a cross product with y = -0.16. A positive y shows that the winding was reversed as
        // well.
        Assert.True(Vector3.Cross(wv[wt[1]] - wv[wt[0]], wv[wt[2]] - wv[wt[0]]).Y > 0);

        Assert.Null(Resources.Load<ModelAsset>("Club/Models/NoNormals"));

        var plateModel = Resources.Load<ModelAsset>("Club/Models/Plate");
        Assert.NotNull(plateModel);
        var plate = plateModel!.Instantiate();
        // Lifted 0.02 above the box's top at y = 0 so that the two surfaces do not coincide. Its
        // half width of 0.25 leaves the strip sampled at x = 0.3 uncovered.
        plate.Transform.Position = new Vector3(0, 0.02f, 0.7f);
        plate.Transform.LocalScale = new Vector3(0.5f, 1, 0.3f);
        foreach (var r in plate.GetComponentsInChildren<MeshRenderer>()) r.Material!.Color = new Color(1, 0.8f, 0.1f);

        var sun = new GameObject("Sun", scene).AddComponent<Light>();
        sun.Transform.Rotation = MathUtil.Euler(55, -30, 0);
        sun.Shadows = LightShadows.Soft;
        var fill = new GameObject("Fill", scene).AddComponent<Light>();
        fill.Transform.Rotation = MathUtil.Euler(28, 135, 0);
        fill.Intensity = 0.3f;
        scene.Lighting.CustomReflection = Room();
        scene.Lighting.ReflectionIntensity = 1;

        // Both cameras get the same pose and lens, so a difference between the two halves at the
        // same world point comes from the post-processing switch.
        Camera MakeCamera(string name, Rect rect, bool grade)
        {
            var go = new GameObject(name, scene);
            var cam = go.AddComponent<Camera>();
            cam.Rect = rect;
            cam.FieldOfView = 40;
            cam.NearClipPlane = 0.05f;
            cam.BackgroundColor = new Color(0.05f, 0.05f, 0.05f);
            cam.PostProcessing = grade;
            go.Transform.Position = new Vector3(0, 1.6f, 2.6f);
            go.Transform.LookAt(new Vector3(0, 0.1f, 0));
            return cam;
        }
        var plain = MakeCamera("Plain", new Rect(0, 0, 0.5f, 1), false);
        var graded = MakeCamera("Graded", new Rect(0.5f, 0, 0.5f, 1), true);
        plain.GameObject.Tag = "MainCamera";
        var volume = new GameObject("Diorama colour grade", scene).AddComponent<ColorGradeVolume>();
        volume.Priority = 20;
        volume.Profile = new ColorGradeProfile { ToneMapping = ToneMappingMode.Neutral, PostExposure = 1.5f, Contrast = 4, Saturation = 4 };

        var shot = Screenshots.PathFor("materials-reflections-grade");
        host.RunFrames(2, 1.0 / 60);
        // The capture is a request for the coming frame, so it has to be made before RunFrame.
        backend.CaptureNextFrame(shot);
        host.RunFrame(1.0 / 60);
        var image = RaylibAssetDecoder.Instance.DecodeImage(shot)!;

        // The projected point already includes the camera's viewport offset, so a point seen by
        // the graded camera lands in the right half. Its y is used unflipped, so screen and image
        // must count rows from the same edge.
        Color At(Camera cam, Vector3 p) { var s = cam.WorldToScreenPoint(p); return image.GetPixel((int)s.X, (int)s.Y); }
        static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;

        // the tiled checker: light and dark squares both appear across a strip of the box
        var strip = Enumerable.Range(0, 40).Select(i => Luma(At(plain, new Vector3(0.3f, 0, 0.9f - i * 0.02f)))).ToList();
        Assert.True(strip.Max() - strip.Min() > 0.5f, $"checker contrast {strip.Min()}..{strip.Max()}");
        // the chrome ball's top reflects the bright ceiling of the cube map
        var top = At(plain, chrome.Transform.Position + new Vector3(0, 0.3f, 0.1f));
        Assert.True(Luma(top) > 0.6f, $"chrome top {top}");
        // half-transparent blue over the background behind it
        var ghostPixel = At(plain, ghost.Transform.Position + new Vector3(0, 0.22f, 0));
        // The sight line passes about 0.17 above the box's far edge, so only the clear colour lies
        // behind this point. The upper bound on blue fails if the ball is drawn opaque.
        Assert.True(ghostPixel.B > ghostPixel.R + 0.2f && ghostPixel.B < 0.99f, $"ghost {ghostPixel}");
        // the model from the file is drawn
        var platePixel = At(plain, plate.Transform.Position);
        Assert.True(platePixel.R > 0.5f && platePixel.B < 0.4f, $"plate {platePixel}");
        // the graded camera is brighter for the same surface
        var p = new Vector3(0.3f, 0, -0.6f);
        Assert.True(Luma(At(graded, p)) > Luma(At(plain, p)) + 0.05f, $"graded {At(graded, p)} vs plain {At(plain, p)}");
        // The host is closed before its data folder is deleted, and the using disposes it a second
        // time, so Dispose must accept that. A folder that cannot be removed does not fail the
        // test.
        try { host.Dispose(); Directory.Delete(data, true); } catch (IOException) { }
    }
}
