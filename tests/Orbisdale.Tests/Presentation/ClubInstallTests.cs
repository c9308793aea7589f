/*
 * Checks the procedural club look on a headless host by finding scene objects by name and
 * comparing their materials, counts, transforms and light settings with fixed values. Tests that
 * need the whole game start it through a GameHarness, while the scene without a cue is put
 * together by hand on a bare host. The ball tests call BilliardsArt.DressBall on fresh spheres,
 * which lets them ask for numbers outside the rack and read the generated texture's pixels
 * directly. Each test builds its own scene, so objects added or changed in one are not seen by
 * another.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;
using Orbisdale.Game;
using Orbisdale.Presentation;

namespace Orbisdale.Tests.Presentation;

/// <summary>The procedural look installed by the real start-up on a headless host (no packaged models).</summary>
public class ClubInstallTests
{
    /// <summary>
    /// Looks the object up by name and reads the material from its renderer; a missing object,
    /// renderer or material ends the calling test with an exception and not with a failed
    /// assertion.
    /// </summary>
    static Material MaterialOf(Scene scene, string name) => scene.Find(name)!.GetComponent<Renderer>()!.Material!;

    [Fact]
    public void Start_up_dresses_the_table_pieces_and_builds_the_room()
    {
        using var h = new GameHarness();
        var scene = h.Scene;
        Assert.Equal("Oiled American walnut", MaterialOf(scene, "Frame").Name);
        Assert.Equal("Oiled American walnut", MaterialOf(scene, "Leg").Name);
        Assert.Equal("Forest tournament baize", MaterialOf(scene, "Cloth").Name);
        Assert.Equal("Forest tournament baize", MaterialOf(scene, "Long cushion").Name);
        Assert.Equal("Espresso leather", MaterialOf(scene, "Pocket").Name);
        var felt = MaterialOf(scene, "Cloth");
        Assert.Equal(new Vector2(18, 9), felt.MainTextureScale);
        Assert.True(felt.NormalMapEnabled);

        var root = scene.Find(BilliardsArt.RootName)!;
        // Counts exact name matches below the art root only, so pieces of the same name elsewhere
        // in the scene do not add to the figure.
        int Count(string name) => root.GetComponentsInChildren<Transform>().Count(t => t.GameObject.Name == name);
        Assert.Equal(18, Count("Ivory diamond"));
        Assert.Equal(6, Count("Leather pocket collar"));
        Assert.Equal(2, Count("Walnut side rail"));
        Assert.Equal(2, Count("Apron brass line"));
        var diamond = root.GetComponentsInChildren<Transform>().First(t => t.GameObject.Name == "Ivory diamond");
        Assert.Equal(45f, diamond.LocalEulerAngles.Y, 3);
        var floor = scene.Find("Club floor")!;
        Assert.Equal(new Vector3(30f, 0.02f, 30f), floor.Transform.LocalScale);
        Assert.Equal(new Vector2(8, 8), floor.GetComponent<Renderer>()!.Material!.MainTextureScale);
        Assert.Equal("Woven charcoal rug", MaterialOf(scene, "Table rug").Name);

        // the pocket collars sit on the model's pocket centres
        var collars = root.GetComponentsInChildren<Transform>().Where(t => t.GameObject.Name == "Leather pocket collar").ToList();
        // The simulation's pockets are two-dimensional: their Y becomes world Z, and 0.016 is the
        // collar's height. Each pocket needs a collar within 0.00001 units, whatever order the
        // collars were created in.
        foreach (var pocket in h.Game.Simulation.Pockets)
            Assert.Contains(collars, c => Vector3.Distance(c.Position, new Vector3(pocket.X, 0.016f, pocket.Y)) < 1e-5f);

        // the cue is turned as five sections and its own cylinder hidden
        var cue = scene.FindAll("Cue stick")[0];
        Assert.False(cue.GetComponent<Renderer>()!.Enabled);
        // Compares a sequence, so the order of the cue's children matters as well as their names;
        // adding, removing or reordering a section breaks this.
        Assert.Equal(new[] { "Ebony grip", "Brass joint", "Maple shaft", "Ivory ferrule", "Chalked tip" },
            cue.Transform.Children.Select(c => c.GameObject.Name).ToArray());
    }

    [Fact]
    public void Lights_ambient_reflections_and_camera_follow_the_club_set_up()
    {
        using var h = new GameHarness();
        var scene = h.Scene;
        var lighting = scene.Lighting;
        var softbox = scene.Find("Warm club softbox")!.GetComponent<Light>()!;
        Assert.Same(softbox, lighting.Sun);
        Assert.Equal(LightShadows.Soft, softbox.Shadows);
        Assert.Equal(0.65f, softbox.ShadowStrength);
        // For a unit direction, a Y below -0.8 means the light is tilted less than about 37
        // degrees from straight down.
        Assert.True(softbox.Direction.Y < -0.8f, "the softbox shines down onto the table");
        var bounce = scene.Find("Muted warm room bounce")!.GetComponent<Light>()!;
        Assert.Equal(LightShadows.None, bounce.Shadows);
        // only the two club lights shine; the controller's plain light, if any, is off
        Assert.Equal(2, scene.FindObjectsOfType<Light>(true).Count(l => l.IsActive));
        // The exact values from here on pin the look, so a deliberate change to the ambient
        // colour, reflection strength or camera background has to be made here too.
        Assert.Equal(AmbientMode.Trilight, lighting.AmbientMode);
        Assert.Equal(new Color(0.19f, 0.19f, 0.16f), lighting.AmbientSkyColor);
        Assert.Equal("Club softbox reflections", lighting.CustomReflection!.Name);
        Assert.Equal(0.64f, lighting.ReflectionIntensity);
        var camera = scene.Find("Game Camera")!.GetComponent<Camera>()!;
        Assert.Equal(new Color(0.022f, 0.028f, 0.026f), camera.BackgroundColor);
        Assert.True(camera.AllowHdr && camera.AllowMsaa);
    }

    [Fact]
    public void Installing_a_second_time_changes_nothing()
    {
        using var h = new GameHarness();
        var scene = h.Scene;
        var camera = scene.Find("Game Camera")!.GetComponent<Camera>()!;
        // The harness start-up has already installed the look once, so the counts and the sun are
        // recorded before the explicit second call.
        int objects = scene.Objects.Count;
        var sun = scene.Lighting.Sun;
        // This grey differs from the background the club set-up gives the camera, so a repeated
        // install that applied its settings again would overwrite it and be caught below.
        camera.BackgroundColor = new Color(0.5f, 0.5f, 0.5f);
        BilliardsArt.Install(camera);
        Assert.Equal(objects, scene.Objects.Count);
        Assert.Same(sun, scene.Lighting.Sun);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f), camera.BackgroundColor);
        Assert.Single(scene.FindAll(BilliardsArt.RootName));
    }

    [Fact]
    public void A_scene_without_a_cue_is_dressed_without_one()
    {
        // A bare host without the start-up hooks holds only what is added here, so no cue exists.
        // The new folder also serves as the assets path and is given no model files, which leaves
        // the procedural look.
        var backend = new Engine.Hosting.HeadlessBackend();
        var data = Path.Combine(Path.GetTempPath(), "orbisdale-art-" + Guid.NewGuid().ToString("N"));
        using (var host = new Engine.Hosting.GameHost(backend, new Engine.Hosting.GameHostOptions { PersistentDataPath = data, LogToFile = false, AssetsPath = data }))
        {
            var camera = new GameObject("Camera", host.Scene).AddComponent<Camera>();
            var frame = Primitives.CreateObject(PrimitiveType.Cube, host.Scene);
            // The dressing finds table pieces by object name; without this name the cube would not
            // receive the walnut.
            frame.Name = "Frame";
            BilliardsArt.Install(camera);
            Assert.Equal("Oiled American walnut", frame.GetComponent<Renderer>()!.Material!.Name);
            Assert.Empty(host.Scene.FindAll("Ebony grip"));
            Assert.NotNull(host.Scene.Find("Club floor"));
        }
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Numbers below 0 become 0 and those above 15 become 15, so -3 gives the material of ball 0
    /// and 20 that of ball 15. The rows for 0 and 15 show that the ends of the range are kept as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData(-3, 0)]
    [InlineData(0, 0)]
    [InlineData(8, 8)]
    [InlineData(15, 15)]
    [InlineData(20, 15)]
    public void Ball_numbers_are_clamped_to_the_sixteen_materials(int number, int expected)
    {
        using var h = new GameHarness();
        var ball = Primitives.CreateObject(PrimitiveType.Sphere, h.Scene);
        BilliardsArt.DressBall(ball, number);
        var renderer = ball.GetComponent<MeshRenderer>()!;
        Assert.Equal("Polished phenolic ball " + expected, renderer.Material!.Name);
        Assert.Equal("Ball " + expected + " colour and stripe", renderer.Material.MainTexture!.Name);
        Assert.Equal(1025, renderer.Mesh!.VertexCount);
        Assert.True(renderer.CastShadows && renderer.ReceiveShadows);
        Assert.Equal(0.91f, renderer.Material.Smoothness);
    }

    [Fact]
    public void Rack_views_share_one_mesh_and_one_material_per_number()
    {
        using var h = new GameHarness();
        var views = h.Game.BallViews;
        Assert.NotEmpty(views);
        // Distinct leaves one entry only if every view holds an equal mesh, so a mesh built
        // separately for each ball would fail the Single check.
        var meshes = views.Values.Select(v => v.GetComponent<MeshRenderer>()!.Mesh).Distinct().ToList();
        Assert.Single(meshes);
        var again = Primitives.CreateObject(PrimitiveType.Sphere, h.Scene);
        // Takes a number that is already racked, so dressing another sphere with it must hand back
        // the existing material. A change made to that material therefore shows on every ball
        // using it.
        int number = views.Keys.First();
        BilliardsArt.DressBall(again, number);
        Assert.Same(views[number].GetComponent<Renderer>()!.Material, again.GetComponent<Renderer>()!.Material);
    }

    [Fact]
    public void Striped_numbers_are_the_solid_colour_paled_towards_ivory()
    {
        using var h = new GameHarness();
        // Dresses a fresh sphere with the number and returns the texture of its material, so the
        // pixels can be read without rendering anything.
        Texture2D TextureOf(int n)
        {
            var ball = Primitives.CreateObject(PrimitiveType.Sphere, h.Scene);
            BilliardsArt.DressBall(ball, n);
            return ball.GetComponent<Renderer>()!.Material!.MainTexture!;
        }
        var one = TextureOf(1); var nine = TextureOf(9); var cue = TextureOf(0);
        Assert.Equal(128, nine.Width); Assert.Equal(64, nine.Height);
        var ivory = new Color(0.95f, 0.935f, 0.86f);
        Assert.Equal(ivory, cue.GetPixel(5, 5));
        // Ball 1 gives the unmixed colour; its green 0.72 and blue 0.025 are the starting values
        // for the blend expected of ball 9.
        var solid = one.GetPixel(70, 30);
        Assert.Equal(0.72f, solid.G, 4); Assert.Equal(0.025f, solid.B, 4);
        // m = 0.84 at the equator, 0.825 at the poles: no white band, just paler
        foreach (var (y, m) in new[] { (32, 0.84f), (0, 0.825f), (63, 0.825f) })
        {
            var p = nine.GetPixel(10, y);
            // Blends from ivory towards the solid colour by m. At the equator green is 0.935 +
            // (0.72 - 0.935) * 0.84 = 0.754 and blue is 0.86 + (0.025 - 0.86) * 0.84 = 0.159; both
            // are compared to two decimals.
            Assert.Equal(ivory.G + (0.72f - ivory.G) * m, p.G, 2);
            Assert.Equal(ivory.B + (0.025f - ivory.B) * m, p.B, 2);
        }
        // Ivory has far more blue than the solid colour, so any share of it must raise the blue
        // above that of ball 1 at the same pixel.
        Assert.True(nine.GetPixel(0, 32).B > one.GetPixel(0, 32).B);
    }
}
