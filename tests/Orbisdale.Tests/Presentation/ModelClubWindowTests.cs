/*
 * Builds small box models as binary data, puts them in a temporary asset folder and runs the game
 * in a real window to check that they reach the scene and the screen. BoxGlb lays out the vertex
 * data first, because the JSON has to quote its byte lengths, and then wraps both in one
 * container. In the test the order matters: the models are written before the host is created,
 * frames run before the scene is inspected, and the screenshot is requested before the frame it
 * captures. The host is disposed before its folders are deleted.
 */
using System.Numerics;
using System.Text;
using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Game;
using Orbisdale.Tests.Hud;
using Orbisdale.Presentation;
using Backend = Orbisdale.Engine.RaylibBackend.RaylibBackend;

namespace Orbisdale.Tests.Presentation;

/// <summary>The packaged formats for real: generated glTF binary boxes, PNG textures and the GLSL pair, loaded by the
/// window backend and drawn.</summary>
[Collection("Window")]
public class ModelClubWindowTests
{
    /// <summary>A glTF 2.0 binary holding one box (24 vertices with normals and texture coordinates, 36 indices) and one
    /// material of <paramref name="colour"/>.</summary>
    static byte[] BoxGlb(Vector3 centre, Vector3 size, Vector4 colour)
    {
        var positions = new List<Vector3>(); var normals = new List<Vector3>(); var uvs = new List<Vector2>(); var indices = new List<ushort>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The helper axis must not be parallel to n, or the cross product would be zero and
            // the face would collapse; only the ±Y faces need X instead of Y.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // With w = n × u, u × w points back along n, so the corner order below runs
            // counter-clockwise on all six faces.
            var w = Vector3.Cross(n, u);
            ushort b = (ushort)positions.Count;
            foreach (var (su, sw) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // The corner is scaled per axis by half the size: for size (2.5, 0.1, 1.35) the +Y
                // face lies 0.05 above the centre.
                positions.Add(centre + (n + u * su + w * sw) * size * 0.5f);
                normals.Add(n);
                uvs.Add(new Vector2((su + 1) / 2, (sw + 1) / 2));
            }
            // counter-clockwise seen from outside
            indices.AddRange(new[] { b, (ushort)(b + 1), (ushort)(b + 2), b, (ushort)(b + 2), (ushort)(b + 3) });
        }
        var bin = new MemoryStream();
        var writer = new BinaryWriter(bin);
        // Positions, normals, texture coordinates and indices follow one another unmixed; the byte
        // offsets in the JSON rely on exactly this order.
        foreach (var p in positions) { writer.Write(p.X); writer.Write(p.Y); writer.Write(p.Z); }
        foreach (var n in normals) { writer.Write(n.X); writer.Write(n.Y); writer.Write(n.Z); }
        foreach (var t in uvs) { writer.Write(t.X); writer.Write(t.Y); }
        foreach (var i in indices) writer.Write(i);
        while (bin.Length % 4 != 0) writer.Write((byte)0);
        // For 24 vertices and 36 indices this gives 288, 192 and 72 bytes, so the four views start
        // at 0, 288, 576 and 768.
        int v = positions.Count, posBytes = v * 12, uvBytes = v * 8, idxBytes = indices.Count * 2;
        // glTF requires the bounds on the position accessor, so they are taken from the vertices
        // actually written.
        var min = positions.Aggregate(Vector3.Min); var max = positions.Aggregate(Vector3.Max);
        // The invariant culture keeps the decimal point; a comma from the machine's locale would
        // split one JSON number into two.
        string F(float f) => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture);
        var json = "{\"asset\":{\"version\":\"2.0\"},\"scene\":0,\"scenes\":[{\"nodes\":[0]}],\"nodes\":[{\"mesh\":0}],"
            + "\"meshes\":[{\"primitives\":[{\"attributes\":{\"POSITION\":0,\"NORMAL\":1,\"TEXCOORD_0\":2},\"indices\":3,\"material\":0}]}],"
            + $"\"materials\":[{{\"pbrMetallicRoughness\":{{\"baseColorFactor\":[{F(colour.X)},{F(colour.Y)},{F(colour.Z)},{F(colour.W)}],\"metallicFactor\":0,\"roughnessFactor\":0.5}}}}],"
            + $"\"buffers\":[{{\"byteLength\":{bin.Length}}}],"
            + $"\"bufferViews\":[{{\"buffer\":0,\"byteOffset\":0,\"byteLength\":{posBytes}}},{{\"buffer\":0,\"byteOffset\":{posBytes},\"byteLength\":{posBytes}}},"
            + $"{{\"buffer\":0,\"byteOffset\":{2 * posBytes},\"byteLength\":{uvBytes}}},{{\"buffer\":0,\"byteOffset\":{2 * posBytes + uvBytes},\"byteLength\":{idxBytes}}}],"
            + $"\"accessors\":[{{\"bufferView\":0,\"componentType\":5126,\"count\":{v},\"type\":\"VEC3\",\"min\":[{F(min.X)},{F(min.Y)},{F(min.Z)}],\"max\":[{F(max.X)},{F(max.Y)},{F(max.Z)}]}},"
            + $"{{\"bufferView\":1,\"componentType\":5126,\"count\":{v},\"type\":\"VEC3\"}},{{\"bufferView\":2,\"componentType\":5126,\"count\":{v},\"type\":\"VEC2\"}},"
            + $"{{\"bufferView\":3,\"componentType\":5123,\"count\":{indices.Count},\"type\":\"SCALAR\"}}]}}";
        var jsonBytes = Encoding.UTF8.GetBytes(json);
        // Chunk lengths must be multiples of four, so the length is rounded up: 1001 bytes become
        // 1004. The gap is filled with spaces, which JSON parsers ignore.
        int jsonPadded = (jsonBytes.Length + 3) / 4 * 4;
        var glb = new MemoryStream();
        var g = new BinaryWriter(glb);
        // The total counts the 12-byte file header, two 8-byte chunk headers and both padded
        // chunks.
        g.Write(0x46546C67u); g.Write(2u); g.Write((uint)(12 + 8 + jsonPadded + 8 + bin.Length));
        g.Write((uint)jsonPadded); g.Write(0x4E4F534Au); g.Write(jsonBytes);
        for (int i = jsonBytes.Length; i < jsonPadded; i++) g.Write((byte)' ');
        g.Write((uint)bin.Length); g.Write(0x004E4942u); g.Write(bin.ToArray());
        return glb.ToArray();
    }

    [WindowFact]
    public void Generated_glb_models_png_textures_and_the_glsl_pair_load_and_draw()
    {
        var assets = ClubAssetFolder.Create(ClubAssetFolder.Models);
        var models = Path.Combine(assets, "Club", "Models");
        Directory.CreateDirectory(models);
        // A centre at −0.05 with height 0.1 puts the top face at y = 0, the height at which the
        // pixel is sampled later.
        File.WriteAllBytes(Path.Combine(models, "ClubTable.glb"), BoxGlb(new Vector3(0, -0.05f, 0), new Vector3(2.5f, 0.1f, 1.35f), new Vector4(0.1f, 0.4f, 0.15f, 1)));
        File.WriteAllBytes(Path.Combine(models, "ClubRoom.glb"), BoxGlb(new Vector3(0, -0.76f, 0), new Vector3(12f, 0.02f, 12f), new Vector4(0.3f, 0.2f, 0.1f, 1)));
        File.WriteAllBytes(Path.Combine(models, "ClubCue.glb"), BoxGlb(new Vector3(0, 0.3f, 0), new Vector3(0.01f, 0.6f, 0.01f), new Vector4(0.8f, 0.6f, 0.3f, 1)));
        File.WriteAllBytes(Path.Combine(models, "ClubBall.glb"), BoxGlb(Vector3.Zero, Vector3.One, new Vector4(1, 1, 1, 1)));
        // The fresh GUID keeps saved data from earlier or parallel runs out of this one.
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-model-window-" + Guid.NewGuid().ToString("N"));
        var backend = new Backend(new RaylibWindowOptions { Width = 1280, Height = 720, HighDpi = false });
        using (var host = new GameHost(backend, new GameHostOptions { PersistentDataPath = data, LogToFile = false, AssetsPath = assets, CommandLineArgs = new[] { "Orbisdale" } }))
        {
            Program.InstallStartupHooks(host);
            host.RunFrames(3, 1.0 / 60);
            HudDriver.ShowTableOnly(host);
            var scene = host.Scene;
            var table = scene.Find(BlenderClubArt.TableName)!;
            Assert.NotNull(table);
            var tableRenderer = table.GetComponentInChildren<MeshRenderer>()!;
            // Six faces of four vertices: the count ties the mesh in the scene to the generated
            // box.
            Assert.Equal(24, tableRenderer.Mesh!.VertexCount);
            Assert.Equal("ClubTable baked diorama", tableRenderer.Material!.Name);
            Assert.Equal(ClubLighting.BakedShaderPath, tableRenderer.Material.Shader.Name);
            var ball = scene.FindObjectOfType<OrbisdaleGame>()!.BallViews[0];
            var ballMaterial = ball.Transform.GetChild(0).GameObject.GetComponentInChildren<Renderer>()!.Material!;
            Assert.Equal("Ball_00", ballMaterial.MainTexture!.Name);

            var shot = GameWindowTests.ScreenshotPath("club-models-generated");
            // A screenshot left from an earlier run would otherwise be decoded if the capture
            // wrote nothing.
            if (File.Exists(shot)) File.Delete(shot);
            // The request only takes effect on the next frame, hence the extra RunFrame before the
            // file is read.
            backend.CaptureNextFrame(shot);
            host.RunFrame(1.0 / 60);
            var image = RaylibAssetDecoder.Instance.DecodeImage(shot)!;
            var camera = scene.Find("Game Camera")!.GetComponent<Camera>()!;
            // This point is on the box's top face, which spans ±1.25 in X and ±0.675 in Z. The
            // box's own material has red 0.1 and blue 0.15, so that plain colour would fail both
            // halves of the check below.
            var s = camera.WorldToScreenPoint(new Vector3(-0.3f, 0f, 0.3f));
            var top = image.GetPixel((int)s.X, (int)s.Y);
            // the baked shader draws the table: white base × lighting texture (200, 180, 150) × exposure, warm and light
            Assert.True(top.R > 0.5f && top.R > top.B, $"baked table top {top}");
        }
        ClubAssetFolder.Delete(assets);
        ClubAssetFolder.Delete(data);
    }
}
