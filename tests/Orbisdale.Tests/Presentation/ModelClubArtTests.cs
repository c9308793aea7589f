/*
 * Checks how the game chooses between the modelled club and the procedural one according to which
 * asset files exist. ClubAssetFolder writes a temporary asset folder and can leave named files
 * out; StandInModels answers the model requests without a window, from fixed primitives. The
 * nested Game class joins the two: it creates the folder, starts a headless host on it, runs one
 * frame and cleans up on disposal. Each test omits nothing or one file, then reads the resulting
 * objects, materials and lights by name to see which parts fell back.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Hosting;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.RaylibBackend;
using Orbisdale.Engine.Services;
using Orbisdale.Game;
using Orbisdale.Presentation;
using Raylib_cs;

namespace Orbisdale.Tests.Presentation;

/// <summary>Writes a small club asset folder: empty-named model files (read by <see cref="StandInModels"/>), real PNG
/// textures and a GLSL pair, leaving out the files named.</summary>
public static class ClubAssetFolder
{
    /// <summary>
    /// Paths are relative to the asset root and use forward slashes; the tests name the same
    /// strings when they leave a model out.
    /// </summary>
    public static readonly string[] Models = { "Club/Models/ClubTable.glb", "Club/Models/ClubRoom.glb", "Club/Models/ClubCue.glb", "Club/Models/ClubBall.glb" };

    /// <summary>
    /// Creates a uniquely named folder and returns its path; the caller has to delete it. A file is
    /// skipped only when its relative path equals an entry in omit exactly, so a misspelt entry
    /// leaves the folder complete.
    /// </summary>
    public static string Create(params string[] omit)
    {
        var root = Path.Combine(Path.GetTempPath(), "orbisdale-club-assets-" + Guid.NewGuid().ToString("N"));
        void Write(string relative, Action<string> write)
        {
            if (omit.Contains(relative)) return;
            var path = Path.Combine(root, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            write(path);
        }
        // StandInModels checks only that the file exists and uses its name, so these four bytes
        // are never parsed as a model there.
        foreach (var model in Models) Write(model, p => File.WriteAllBytes(p, new byte[] { 0x67, 0x6C, 0x54, 0x46 }));
        for (int n = 0; n < 16; n++)
        {
            int number = n;
            // Red is the number times 16, from 0 for ball 0 to 240 for ball 15, which fits a byte
            // and gives every ball its own colour. The 00 format pads the name, so 7 is written as
            // Ball_07.png.
            Write($"Club/Textures/Ball_{n:00}.png", p => Png(p, new Raylib_cs.Color(number * 16, 40, 200, 255)));
        }
        Write("Club/Textures/ClubTable_Lighting.png", p => Png(p, new Raylib_cs.Color(200, 180, 150, 255)));
        Write("Club/Textures/ClubRoom_Lighting.png", p => Png(p, new Raylib_cs.Color(90, 80, 70, 255)));
        Write("Club/Shaders/BakedClub.vs", p => File.WriteAllText(p, BakedVertex));
        Write("Club/Shaders/BakedClub.fs", p => File.WriteAllText(p, BakedFragment));
        return root;
    }

    /// <summary>
    /// Generates and exports the picture on the CPU, so no window is needed. The image is unmanaged
    /// memory, so it is released in the finally block even when the export check fails.
    /// </summary>
    static void Png(string path, Raylib_cs.Color colour)
    {
        var image = Raylib.GenImageColor(4, 4, colour);
        try { Assert.True(Raylib.ExportImage(image, path), "PNG written"); }
        finally { Raylib.UnloadImage(image); }
    }

    /// <summary>
    /// The attribute names and mvp are raylib's default names, which it binds by itself when it
    /// loads a shader.
    /// </summary>
    public const string BakedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// Multiplies base colour, texture, baked light and exposure, with no light computed at run
    /// time. With white colour and texture, a baked value of 0.8 at exposure 1.15 gives 0.92. Alpha
    /// is fixed at 1, so the surface is opaque.
    /// </summary>
    public const string BakedFragment = """
        #version 330
        in vec2 uv;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform sampler2D _BakedMap;
        uniform vec4 uBaseColor;
        uniform float _Exposure;
        void main()
        {
            vec3 baked = texture(_BakedMap, uv).rgb;
            finalColor = vec4(uBaseColor.rgb * texture(texture0, uv).rgb * baked * _Exposure, 1.0);
        }
        """;

    public static void Delete(string root)
    {
        // A folder that was never created raises DirectoryNotFoundException, which is an
        // IOException, so deleting it is harmless.
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}

/// <summary>A headless decoder: real images through raylib's CPU loader; each model file becomes a two-part stand-in
/// (its own material per file) because model files need the window's GL context to load.</summary>
public sealed class StandInModels : IAssetDecoder
{
    public Engine.Rendering.Texture2D? DecodeImage(string path) => RaylibAssetDecoder.Instance.DecodeImage(path);
    /// <summary>
    /// No font is ever supplied, so the game has to start and run its frames without one in these
    /// tests.
    /// </summary>
    public Engine.Services.Font? LoadFont(string path, int pixelSize, int[] codepoints) => null;

    public ModelAsset? LoadModel(string path)
    {
        // Returning null for an absent file is what turns an omitted model into a missing one for
        // the game.
        if (!File.Exists(path)) return null;
        var name = Path.GetFileNameWithoutExtension(path);
        // The names are built from the file name, such as "ClubTable own material", so a test can
        // tell whether a renderer kept the model's material or was given another. Both parts share
        // this one template.
        var template = new Engine.Rendering.Material(Engine.Rendering.Shader.Lit) { Name = name + " own material", MainTexture = new Engine.Rendering.Texture2D(2, 2) { Name = name + " own texture" } };
        // The second part has its own offset, turn and scale, and two parts make the tests that
        // walk the renderers cover more than one per model.
        return new ModelAsset(name, new[]
        {
            new ModelPart(name + " body", Primitives.Cube, template, Vector3.Zero, Quaternion.Identity, Vector3.One),
            new ModelPart(name + " trim", Primitives.Cylinder, template, new Vector3(0, 0.5f, 0), MathUtil.Euler(0, 90, 0), Vector3.One * 0.5f),
        });
    }
}

public sealed class ModelClubArtTests
{
    /// <summary>
    /// Owns the two temporary folders and the running host for one test; use it with using so that
    /// Dispose runs even when an assertion fails.
    /// </summary>
    sealed class Game : IDisposable
    {
        readonly string assets;
        readonly string data = Path.Combine(Path.GetTempPath(), "orbisdale-model-game-" + Guid.NewGuid().ToString("N"));

        public Game(params string[] omit)
        {
            // The folder must be complete before the host starts, since the first frame below
            // already builds the club from the files it finds.
            assets = ClubAssetFolder.Create(omit);
            Host = new GameHost(new HeadlessBackend(1280, 720, new StandInModels()), new GameHostOptions
            {
                PersistentDataPath = data,
                LogToFile = false,
                AssetsPath = assets,
                CommandLineArgs = new[] { "Orbisdale" },
            });
            Program.InstallStartupHooks(Host);
            Host.RunFrame(1.0 / 60);
        }

        public GameHost Host { get; }
        public Scene Scene => Host.Scene;
        public OrbisdaleGame Controller => Scene.FindObjectOfType<OrbisdaleGame>()!;
        /// <summary>
        /// Fails when the name is missing and also when it occurs twice, so each use proves as well
        /// that the object was not created again.
        /// </summary>
        public GameObject Only(string name) => Assert.Single(Scene.FindAll(name));

        public void Dispose()
        {
            // The host goes first because it works with both folders; only then are they deleted.
            Host.Dispose();
            ClubAssetFolder.Delete(assets);
            ClubAssetFolder.Delete(data);
        }
    }

    /// <summary>
    /// With nothing omitted, the table and room models hang under the same art root the procedural
    /// look uses. The plain pieces stay in the scene with their renderers off, and the procedural
    /// floor and rails are not built.
    /// </summary>
    [Fact]
    public void With_every_model_the_club_is_shown_from_them_over_hidden_plain_pieces()
    {
        using var g = new Game();
        var root = g.Only(BilliardsArt.RootName);
        Assert.Same(root.Transform, g.Only(BlenderClubArt.TableName).Transform.Parent);
        Assert.Same(root.Transform, g.Only(BlenderClubArt.RoomName).Transform.Parent);
        foreach (var piece in new[] { "Leg", "Cloth", "Frame", "Pocket", "End cushion", "Long cushion", "Table pedestal" })
            Assert.All(g.Scene.FindAll(piece), p => Assert.False(p.GetComponent<Renderer>()!.Enabled, piece + " hidden"));
        Assert.Empty(g.Scene.FindAll("Club floor"));
        Assert.Empty(g.Scene.FindAll("Walnut side rail"));

        var cue = g.Only("Cue stick");
        Assert.False(cue.GetComponent<Renderer>()!.Enabled);
        var holder = g.Only(BlenderClubArt.CueName);
        Assert.Same(cue.Transform, holder.Transform.Parent);
        // Scale and position are local to the cue stick, so they depend on its own transform, and
        // the comparison has no tolerance.
        Assert.Equal(new Vector3(90.90909f, 3.125f, 90.90909f), holder.Transform.LocalScale);
        Assert.Equal(new Vector3(0f, -1.265625f, 0f), holder.Transform.LocalPosition);
        Assert.Equal("ClubCue", Assert.Single(holder.Transform.Children).GameObject.Name);
    }

    [Fact]
    public void The_model_club_gets_its_own_lights_ambient_bake_and_grade()
    {
        using var g = new Game();
        var lights = g.Scene.FindObjectsOfType<Light>(true);
        // The search takes in lights that are switched off, so the filter matters; the names must
        // also come in this order, key light first.
        Assert.Equal(new[] { "Soft table key", "Cool window bounce" }, lights.Where(l => l.IsActive).Select(l => l.GameObject.Name).ToArray());
        // The procedural softbox still exists here with its light disabled, so finding the object
        // does not show which look is active.
        Assert.False(g.Only("Warm club softbox").GetComponent<Light>()!.Enabled);
        var key = g.Only("Soft table key").GetComponent<Light>()!;
        Assert.Same(key, g.Scene.Lighting.Sun);
        Assert.Equal((0.005f, 0.008f, 0.6f), (key.ShadowBias, key.ShadowNormalBias, key.ShadowStrength));
        Assert.Equal(LightShadows.None, g.Only("Cool window bounce").GetComponent<Light>()!.Shadows);
        Assert.Equal(new Engine.Color(0.38f, 0.4f, 0.42f), g.Scene.Lighting.AmbientSkyColor);
        Assert.Equal(0.85f, g.Scene.Lighting.ReflectionIntensity);
        Assert.Equal("Club softbox reflections", g.Scene.Lighting.CustomReflection!.Name);

        // The expected names come from the model's file name: ClubTable must use
        // ClubTable_Lighting as its baked map, and ClubRoom its own. A swapped pair would fail
        // here. Renderers with baked light must not cast shadows.
        foreach (var (obj, name) in new[] { (BlenderClubArt.TableName, "ClubTable"), (BlenderClubArt.RoomName, "ClubRoom") })
            foreach (var r in g.Only(obj).GetComponentsInChildren<Renderer>())
            {
                var m = r.Material!;
                Assert.Equal(name + " baked diorama", m.Name);
                Assert.Equal(ClubLighting.BakedShaderPath, m.Shader.Name);
                Assert.Equal(name + "_Lighting", m.GetTexture("_BakedMap")!.Name);
                Assert.Equal(1.15f, m.GetFloat("_Exposure"));
                Assert.False(r.CastShadows);
            }

        var camera = g.Only("Game Camera").GetComponent<Camera>()!;
        Assert.Equal(new Engine.Color(0.095f, 0.12f, 0.115f), camera.BackgroundColor);
        Assert.True(camera.PostProcessing && camera.AllowHdr && camera.AllowMsaa);
        var grade = ColorGradeVolume.Current(g.Scene)!;
        Assert.Equal(ToneMappingMode.Neutral, grade.ToneMapping);
        Assert.Equal((0.12f, 4f, 4f), (grade.PostExposure, grade.Contrast, grade.Saturation));
        Assert.Equal(20f, g.Only(ClubLighting.GradeName).GetComponent<ColorGradeVolume>()!.Priority);
    }

    [Fact]
    public void Balls_show_the_numbered_model_and_a_missing_number_keeps_the_template_texture()
    {
        // Leaving out one ball picture shows that the fallback works per number: ball 7 keeps the
        // model's own texture while the others get theirs.
        using var g = new Game("Club/Textures/Ball_07.png");
        var views = g.Controller.BallViews;
        foreach (var (number, view) in views)
        {
            Assert.False(view.GetComponent<Renderer>()!.Enabled);
            var model = Assert.Single(view.Transform.Children);
            Assert.Equal(BlenderClubArt.BallName, model.GameObject.Name);
            var turn = MathUtil.Euler(55f, 35f, 0f);
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is dropped. A value above 0.9999 allows a difference of about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(turn, model.LocalRotation)) > 0.9999f);
            foreach (var r in model.GameObject.GetComponentsInChildren<Renderer>())
            {
                Assert.Equal("Numbered phenolic ball " + number, r.Material!.Name);
                Assert.Equal(number == 7 ? "ClubBall own texture" : $"Ball_{number:00}", r.Material.MainTexture!.Name);
                Assert.True(r.CastShadows && r.ReceiveShadows);
            }
        }

        // Dresses a fresh sphere and returns a renderer from the model placed as its first child,
        // which makes numbers outside the rack testable.
        Renderer Dressed(int number)
        {
            var extra = Primitives.CreateObject(PrimitiveType.Sphere, g.Scene);
            BilliardsArt.DressBall(extra, number);
            return extra.Transform.GetChild(0).GameObject.GetComponentInChildren<Renderer>()!;
        }
        var seven = Dressed(7).Material!;
        Assert.Equal("Numbered phenolic ball 7", seven.Name);
        Assert.Equal("ClubBall own texture", seven.MainTexture!.Name);
        // Ball 16 is past the end and is clamped to 15. Asking for 15 itself afterwards must
        // return the same material object, so the material is kept per clamped number.
        var past = Dressed(16).Material!;
        Assert.Equal("Numbered phenolic ball 15", past.Name);
        Assert.Equal("Ball_15", past.MainTexture!.Name);
        Assert.Same(past, Dressed(15).Material);
    }

    /// <summary>
    /// The table and room files are present here, yet neither is shown: lacking the cue model alone
    /// sends the whole club back to the procedural look. The balls are decided separately.
    /// </summary>
    [Fact]
    public void Without_the_cue_model_the_procedural_look_is_used_throughout()
    {
        using var g = new Game("Club/Models/ClubCue.glb");
        Assert.Empty(g.Scene.FindAll(BlenderClubArt.TableName));
        Assert.Empty(g.Scene.FindAll(BlenderClubArt.CueName));
        Assert.Equal("Oiled American walnut", g.Only("Frame").GetComponent<Renderer>()!.Material!.Name);
        Assert.NotNull(g.Scene.Find("Warm club softbox"));
        Assert.Null(g.Scene.Find("Soft table key"));
        // the ball model is there, so the balls still use it
        Assert.All(g.Controller.BallViews.Values, v => Assert.Equal(BlenderClubArt.BallName, v.Transform.GetChild(0).GameObject.Name));
    }

    /// <summary>
    /// The reverse case: table and room still come from their models, while each ball gets the
    /// procedural material on its own renderer and no child model.
    /// </summary>
    [Fact]
    public void Without_the_ball_model_the_procedural_balls_dress_the_model_club()
    {
        using var g = new Game("Club/Models/ClubBall.glb");
        Assert.NotNull(g.Scene.Find(BlenderClubArt.TableName));
        foreach (var (number, view) in g.Controller.BallViews)
        {
            Assert.Equal(0, view.Transform.ChildCount);
            Assert.Equal("Polished phenolic ball " + number, view.GetComponent<Renderer>()!.Material!.Name);
        }
    }

    /// <summary>
    /// Each bake affects only its own model, so without the room's picture the table is still
    /// baked. The fragment shader is needed by both, so without it neither is.
    /// </summary>
    [Theory]
    [InlineData("Club/Textures/ClubRoom_Lighting.png", true, false)]
    [InlineData("Club/Textures/ClubTable_Lighting.png", false, true)]
    [InlineData("Club/Shaders/BakedClub.fs", false, false)]
    public void A_missing_bake_or_shader_leaves_that_model_its_own_materials(string omitted, bool tableBaked, bool roomBaked)
    {
        using var g = new Game(omitted);
        void Check(string obj, string own, bool baked)
        {
            foreach (var r in g.Only(obj).GetComponentsInChildren<Renderer>())
            {
                Assert.Equal(baked ? own + " baked diorama" : own + " own material", r.Material!.Name);
                // Shadow casting goes with the material: a model left with its own material casts
                // shadows, and a baked one does not.
                Assert.Equal(!baked, r.CastShadows);
            }
        }
        Check(BlenderClubArt.TableName, "ClubTable", tableBaked);
        Check(BlenderClubArt.RoomName, "ClubRoom", roomBaked);
    }
}
