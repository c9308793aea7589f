/*
 * Dresses a scene's pool table, room and lights, and separately each ball and cue. Install first
 * offers the scene to BlenderClubArt; only if that declines does it recolour the plain table and
 * add rails, collars, floor and rug made here. Both ways end in SetupLight. DressBall follows the
 * same pattern for one ball. Materials, meshes and the reflection cube are cached in static fields
 * that are filled on first use under one lock, while the texture and mesh builders make a new
 * object at each call and leave caching to their callers.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Rendering;
using Orbisdale.Physics;

namespace Orbisdale.Presentation;

/// <summary>Dresses the controller's plain table as a walnut-and-baize club table in code: materials, painted
/// textures, rails, brass lines, diamonds, pocket collars, floor, rug, lights, ambient and reflections, and the balls.
/// Materials, meshes and textures are made once per process and shared.</summary>
public static class BilliardsArt
{
    public const string RootName = "Orbisdale club art";

    /// <summary>
    /// Held while a cached asset is looked up or made, so two threads cannot both build it.
    /// </summary>
    static readonly object gate = new();
    /// <summary>
    /// BuildMaterials makes the first eight together; floor and rug are made by Install, and only
    /// when the scene is dressed in code.
    /// </summary>
    static Material? walnut, felt, leather, brass, ivory, maple, ebony, chalk, floor, rug;
    static Mesh? ballMesh, ringMesh;
    /// <summary>
    /// Keyed by section name and dimensions, so every cue with the same profile shares its meshes.
    /// </summary>
    static readonly Dictionary<string, Mesh> cueMeshes = new();
    static readonly Material?[] balls = new Material?[16];
    static Cubemap? reflections;

    /// <summary>
    /// Index 0 is the white base and 1 to 8 are the ball colours; 9 to 15 have no entries and
    /// borrow 1 to 7 through BallColor.
    /// </summary>
    static readonly Color[] Palette =
    {
        new(0.95f, 0.935f, 0.86f), new(1f, 0.72f, 0.025f), new(0.025f, 0.13f, 0.62f), new(0.65f, 0.025f, 0.024f),
        new(0.28f, 0.045f, 0.47f), new(0.95f, 0.26f, 0.02f), new(0.025f, 0.32f, 0.16f), new(0.36f, 0.025f, 0.03f),
        new(0.012f, 0.014f, 0.017f),
    };

    /// <summary>
    /// These getters build the materials before reading a field. Code in this class that reads the
    /// fields directly must have called BuildMaterials first, or it gets null.
    /// </summary>
    internal static Material Walnut { get { BuildMaterials(); return walnut!; } }
    internal static Material Felt { get { BuildMaterials(); return felt!; } }
    internal static Material Leather { get { BuildMaterials(); return leather!; } }
    internal static Material Brass { get { BuildMaterials(); return brass!; } }
    internal static Material Ivory { get { BuildMaterials(); return ivory!; } }
    internal static Material Maple { get { BuildMaterials(); return maple!; } }
    internal static Material Ebony { get { BuildMaterials(); return ebony!; } }
    internal static Material Chalk { get { BuildMaterials(); return chalk!; } }

    /// <summary>Dresses the camera's scene once; a second call finds the root and does nothing.</summary>
    public static void Install(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var scene = camera.GameObject.Scene;
        if (scene.FindAll(RootName).Count > 0) return;

        // When the model art is installed, nothing is built or recoloured here; its root only
        // serves as the parent of the lights.
        if (BlenderClubArt.Install(scene, out var modelRoot))
        {
            SetupLight(modelRoot!);
            ClubLighting.Install(modelRoot!, camera);
        }
        else
        {
            // Must come before Recolour, BuildRails and BuildPocketCollars, which read the
            // material fields directly.
            BuildMaterials();
            var root = new GameObject(RootName, scene);
            Recolour(scene);
            BuildRails(root);
            BuildPocketCollars(root);
            lock (gate)
            {
                floor ??= Textured(Surface("Smoked oak floor", new Color(0.055f, 0.043f, 0.031f), 0f, 0.08f),
                    Grain(256, new Color(0.16f, 0.12f, 0.085f), new Color(0.115f, 0.083f, 0.058f)), new Vector2(8, 8));
                rug ??= Textured(Surface("Woven charcoal rug", new Color(0.028f, 0.031f, 0.025f), 0f, 0.03f),
                    Weave(128), new Vector2(18, 12));
            }
            // The floor's top is at -0.751 + 0.01 = -0.741, which is also the rug's underside at
            // -0.735 - 0.006. Move or thicken one and the other has to follow, or the rug floats
            // or sinks.
            Box(root, "Club floor", new Vector3(0f, -0.751f, 0f), new Vector3(30f, 0.02f, 30f), floor);
            Box(root, "Table rug", new Vector3(0f, -0.735f, 0f), new Vector3(4.5f, 0.012f, 3.25f), rug);
            SetupLight(root);
            camera.BackgroundColor = new Color(0.022f, 0.028f, 0.026f);
        }
        camera.AllowHdr = true;
        camera.AllowMsaa = true;
    }

    /// <summary>Gives a ball view its mesh and its shared numbered material (numbers clamped to 0..15).</summary>
    public static void DressBall(GameObject ball, int number)
    {
        ArgumentNullException.ThrowIfNull(ball);
        if (BlenderClubArt.DressBall(ball, number)) return;
        BuildMaterials();
        // A number out of range still gives a ball: -3 becomes 0 and 20 becomes 15. The clamp also
        // keeps the array index valid.
        int n = Math.Clamp(number, 0, 15);
        Material material;
        lock (gate)
        {
            ballMesh ??= Sphere(40, 24);
            material = balls[n] ??= BallMaterial(n);
        }
        // Components already on the ball are reused, so a ball can be dressed again with another
        // number.
        var filter = ball.GetComponent<MeshFilter>() ?? ball.AddComponent<MeshFilter>();
        filter.Mesh = ballMesh;
        var renderer = ball.GetComponent<MeshRenderer>() ?? ball.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.CastShadows = true;
        renderer.ReceiveShadows = true;
        renderer.Dynamic = true;
    }

    /// <summary>
    /// Ball 9 takes Palette[1] and ball 15 Palette[7], while 8 keeps its own entry. Expects 0 to
    /// 15, which DressBall's clamp ensures.
    /// </summary>
    internal static Color BallColor(int n) => n <= 8 ? Palette[n] : Palette[n - 8];

    /// <summary>
    /// Makes a new material and texture each time, so call it only through the balls cache with the
    /// gate held. The material colour is white, so the hue comes from the texture alone.
    /// </summary>
    static Material BallMaterial(int n)
    {
        var colour = BallColor(n);
        var material = Surface("Polished phenolic ball " + n, Color.White, 0f, 0.91f);
        var texture = new Texture2D(128, 64, TextureFormat.RGBA32, mipChain: true) { Name = "Ball " + n + " colour and stripe" };
        var pixels = new Color[128 * 64];
        var white = Palette[0];
        for (int y = 0; y < 64; y++)
        {
            float m = 1f;
            if (n >= 9)
            {
                float d = MathF.Abs((y + 0.5f) / 64f - 0.5f);
                float s = 3f * d * d - 2f * d * d * d;
                m = Math.Clamp(1f - (0.19f * s + 0.16f * (1f - s)), 0f, 1f);
            }
            var c = new Color(white.R + (colour.R - white.R) * m, white.G + (colour.G - white.G) * m, white.B + (colour.B - white.B) * m, 1f);
            // Each row is a single colour, so the texture varies only from pole to pole, along the
            // v coordinate that Sphere lays out by latitude.
            pixels.AsSpan(y * 128, 128).Fill(c);
        }
        texture.SetPixels(pixels);
        texture.Apply();
        material.MainTexture = texture;
        return material;
    }

    /// <summary>The eight shared materials, made on first use.</summary>
    internal static void BuildMaterials()
    {
        lock (gate)
        {
            // Walnut alone stands for all eight. If a step below throws, it is still null and the
            // next call builds the whole set again.
            if (walnut != null) return;
            var w = Surface("Oiled American walnut", new Color(0.8f, 0.74f, 0.64f), 0f, 0.38f);
            w.MainTexture = Grain(256, new Color(0.29f, 0.15f, 0.067f), new Color(0.065f, 0.03f, 0.017f));
            var f = Textured(Surface("Forest tournament baize", new Color(0.021f, 0.155f, 0.059f), 0f, 0.055f), Weave(128), new Vector2(18, 9));
            AddNormal(f, 128, 0.13f);
            var l = Surface("Espresso leather", new Color(0.052f, 0.031f, 0.019f), 0f, 0.3f);
            AddNormal(l, 128, 0.24f);
            brass = Surface("Brushed warm brass", new Color(0.38f, 0.245f, 0.095f), 0.78f, 0.4f);
            ivory = Surface("Ivory inlay", new Color(0.65f, 0.59f, 0.43f), 0.06f, 0.4f);
            var m = Surface("Maple shaft", new Color(0.86f, 0.63f, 0.32f), 0f, 0.5f);
            m.MainTexture = Grain(128, new Color(1f, 0.93f, 0.78f), new Color(0.69f, 0.43f, 0.19f));
            ebony = Surface("Ebony cue butt", new Color(0.035f, 0.025f, 0.018f), 0f, 0.66f);
            chalk = Surface("Blue chalk tip", new Color(0.09f, 0.29f, 0.46f), 0f, 0.08f);
            felt = f; leather = l; maple = m;
            walnut = w; // last: the others are ready once this is set
        }
    }

    /// <summary>A lit metallic/smoothness material of the renderer's standard shader.</summary>
    internal static Material Surface(string name, Color color, float metal, float smooth)
    {
        // Falls back to the built-in lit shader when the named one is not found, so a material
        // always gets a shader to try.
        var material = new Material(Shader.Find("Orbisdale/Lit") ?? Shader.Lit) { Name = name, Color = color, Metallic = metal, Smoothness = smooth };
        // The same smoothness under a second property name; change both together.
        material.SetFloat("_Glossiness", smooth);
        return material;
    }

    /// <summary>
    /// Returns the material it was given, so a surface and its texture can be set up in one
    /// expression.
    /// </summary>
    static Material Textured(Material material, Texture2D texture, Vector2 tiling)
    {
        material.MainTexture = texture;
        material.MainTextureScale = tiling;
        return material;
    }

    /// <summary>Wood grain that repeats seamlessly: slow waves along the rows bend fine and broad stripes across.</summary>
    internal static Texture2D Grain(int size, Color light, Color dark)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, mipChain: true) { Name = "Seamless wood grain", WrapMode = TextureWrapMode.Repeat };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
        {
            // Runs over half a turn from top to bottom, so the even factors 2 and 6 below give one
            // and three whole waves, and the last row meets the first.
            float a = y / (float)size * MathF.PI;
            float b = 0.8f * MathF.Sin(2f * a) + 0.16f * MathF.Sin(6f * a);
            for (int x = 0; x < size; x++)
            {
                float c = x / (float)size * MathF.PI;
                // Across the width, 138 gives 69 fine stripes and 42 gives 21 broad ones. Both
                // factors must stay even: 43 would make 21.5 stripes and a visible seam. The sum
                // lies between 0.13 and 0.78, so neither pure light nor pure dark appears, and the
                // clamp matters only if the weights change.
                float e = Math.Clamp(0.1f * MathF.Sin(2f * b + 138f * c) + 0.45f * (0.5f * MathF.Sin(b + 42f * c) + 0.5f) + 0.23f, 0f, 1f);
                pixels[y * size + x] = new Color(light.R + (dark.R - light.R) * e, light.G + (dark.G - light.G) * e, light.B + (dark.B - light.B) * e, light.A + (dark.A - light.A) * e);
            }
        }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>A fine twill: every fourth diagonal brighter, with a slight ripple.</summary>
    internal static Texture2D Weave(int size)
    {
        var texture = new Texture2D(size, size, TextureFormat.RGB24, mipChain: true) { Name = "Fine cloth weave", WrapMode = TextureWrapMode.Repeat };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Brightness stays between 0.795 and 0.91 and is grey, leaving the hue to the
                // material's colour. The size should be a multiple of 4, as 128 is, or the
                // diagonals break where the texture repeats.
                float v = ((x + y) % 4 == 0 ? 0.885f : 0.82f) + 0.025f * MathF.Sin(7.31f * y + 1.37f * x);
                pixels[y * size + x] = new Color(v, v, v, 1f);
            }
        texture.SetPixels(pixels);
        texture.Apply();
        return texture;
    }

    /// <summary>Gives <paramref name="material"/> a fine crossed-ripple normal map and switches normal mapping on.</summary>
    internal static Texture2D AddNormal(Material material, int size, float strength)
    {
        // Linear because the texels hold directions, not colours; an sRGB conversion would bend
        // them.
        var texture = new Texture2D(size, size, TextureFormat.RGBA32, mipChain: true, linear: true) { Name = "Micro surface normal", WrapMode = TextureWrapMode.Repeat };
        var pixels = new Color[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float a = strength * MathF.Sin(7.31f * y + 1.37f * x);
                float b = strength * MathF.Sin(5.71f * x - 1.17f * y);
                // The third component brings the normal to unit length. The floor at 0 avoids the
                // root of a negative number, which a strength above about 0.71 could cause; at
                // 0.24 the component stays above 0.94.
                float n = MathF.Sqrt(MathF.Max(0f, 1f - a * a - b * b));
                // Packs -1..1 into 0..1, so an undisturbed normal (0, 0, 1) is stored as (0.5,
                // 0.5, 1).
                pixels[y * size + x] = new Color(0.5f * a + 0.5f, 0.5f * b + 0.5f, 0.5f * n + 0.5f, 1f);
            }
        texture.SetPixels(pixels);
        texture.Apply();
        material.NormalMap = texture;
        // The same for every material; what differs between them, such as 0.13 for felt and 0.24
        // for leather, is already in the texels.
        material.NormalStrength = 0.35f;
        material.NormalMapEnabled = true;
        return texture;
    }

    /// <summary>A plain unit cube under <paramref name="parent"/>, placed and scaled.</summary>
    internal static GameObject Box(GameObject parent, string name, Vector3 position, Vector3 size, Material material)
    {
        // Position and size are relative to the parent, since the box is attached without keeping
        // its world placement. The material is assigned as passed, so changing it later affects
        // other objects that share it.
        var box = Primitives.CreateObject(PrimitiveType.Cube, parent.Scene);
        box.Name = name;
        box.Transform.SetParent(parent.Transform, false);
        box.Transform.LocalPosition = position;
        box.Transform.LocalScale = size;
        box.GetComponent<MeshRenderer>()!.Material = material;
        return box;
    }

    /// <summary>
    /// Finds the parts by exact object name, inactive ones too. A part that is renamed elsewhere
    /// keeps its plain material without any error, so the names here must match those given to the
    /// table's objects.
    /// </summary>
    static void Recolour(Scene scene)
    {
        foreach (var renderer in scene.FindObjectsOfType<Renderer>(includeInactive: true))
        {
            switch (renderer.GameObject.Name)
            {
                case "Leg" or "Frame" or "Table pedestal": renderer.Material = walnut; break;
                case "Cloth" or "End cushion" or "Long cushion": renderer.Material = felt; break;
                case "Pocket": renderer.Material = leather; break;
                // A cue is rebuilt in sections rather than given one material.
                case "Cue stick": DressCue(renderer.GameObject); break;
            }
        }
    }

    static void BuildRails(GameObject root)
    {
        // A 45 degree turn about the vertical axis makes the square inlay stand on its corner as a
        // diamond.
        var diamond = MathUtil.Euler(0f, 45f, 0f);
        var diamondSize = new Vector3(0.014f, 0.002f, 0.014f);
        // Each pass makes one long side and one end; the sign mirrors them to the opposite side.
        foreach (float s in new[] { -1f, 1f })
        {
            // The rail's top is at 0.013 + 0.036 = 0.049. The pinstripes begin at 0.050 and the
            // diamonds at 0.051, so no inlay face shares a plane with the wood and flickers. Raise
            // the rail and they must rise too.
            Box(root, "Walnut side rail", new Vector3(0f, 0.013f, 0.661f * s), new Vector3(2.46f, 0.072f, 0.07f), walnut!);
            Box(root, "Brass side pinstripe", new Vector3(0f, 0.051f, 0.689f * s), new Vector3(2.39f, 0.002f, 0.002f), brass!);
            Box(root, "Walnut end rail", new Vector3(1.221f * s, 0.013f, 0f), new Vector3(0.07f, 0.072f, 1.24f), walnut!);
            Box(root, "Brass end pinstripe", new Vector3(1.249f * s, 0.051f, 0f), new Vector3(0.002f, 0.002f, 1.16f), brass!);
            for (int k = -3; k <= 3; k++)
            {
                // The middle of the long rail stays bare, leaving three diamonds on either side of
                // it, at 0.285, 0.57 and 0.855.
                if (k == 0) continue;
                Box(root, "Ivory diamond", new Vector3(0.285f * k, 0.052f, 0.654f * s), diamondSize, ivory!).Transform.LocalRotation = diamond;
            }
            // The short rail has a diamond at its middle too. With six per long side and three per
            // end, the table gets 18.
            for (int k = -1; k <= 1; k++)
                Box(root, "Ivory diamond", new Vector3(1.218f * s, 0.052f, 0.285f * k), diamondSize, ivory!).Transform.LocalRotation = diamond;
            Box(root, "Apron brass line", new Vector3(0f, -0.105f, 0.701f * s), new Vector3(2.49f, 0.004f, 0.002f), brass!);
        }
    }

    static void BuildPocketCollars(GameObject root)
    {
        Mesh ring;
        lock (gate) ring = ringMesh ??= Ring(0.066f, 0.078f, 48);
        // Positions are read from a new simulation, so the collars stay over the pockets the
        // physics uses. The simulation is flat: its Y becomes Z in the scene.
        foreach (var pocket in new PoolSimulation().Pockets)
        {
            var collar = new GameObject("Leather pocket collar", root.Scene);
            collar.Transform.SetParent(root.Transform, false);
            collar.Transform.LocalPosition = new Vector3(pocket.X, 0.016f, pocket.Y);
            collar.AddComponent<MeshFilter>().Mesh = ring;
            collar.AddComponent<MeshRenderer>().Material = leather;
        }
    }

    /// <summary>A flat annulus in the horizontal plane, the seam vertices duplicated.</summary>
    internal static Mesh Ring(float inner, float outer, int sides)
    {
        // Each spoke has an inner vertex at an even index and an outer one at the odd index after
        // it. The last spoke repeats the first position with u = 1, so the texture does not run
        // backwards over the final segment. For 48 sides that is 98 vertices and 288 indices.
        var vertices = new Vector3[2 * sides + 2];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i <= sides; i++)
        {
            float t = 2f * MathF.PI * i / sides;
            float cos = MathF.Cos(t), sin = MathF.Sin(t);
            vertices[2 * i] = new Vector3(inner * cos, 0f, inner * sin);
            vertices[2 * i + 1] = new Vector3(outer * cos, 0f, outer * sin);
            uv[2 * i] = new Vector2(i / (float)sides, 0f);
            uv[2 * i + 1] = new Vector2(i / (float)sides, 1f);
        }
        var triangles = new int[6 * sides];
        for (int i = 0; i < sides; i++)
        {
            int o = 6 * i;
            // In this order the edges' cross product points up. Swapping two indices of a triangle
            // would turn it to face the floor.
            triangles[o] = 2 * i; triangles[o + 1] = 2 * i + 2; triangles[o + 2] = 2 * i + 1;
            triangles[o + 3] = 2 * i + 1; triangles[o + 4] = 2 * i + 2; triangles[o + 5] = 2 * i + 3;
        }
        var mesh = new Mesh("Pocket collar") { Vertices = vertices, UV = uv };
        mesh.Triangles = triangles;
        // Normals are worked out from the triangles, and tangents from normals and UVs, so the
        // triangles come first and this order matters.
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Hides the plain cue cylinder and turns it as five tapered sections, butt (y = −1) to tip (y = +1).</summary>
    internal static void DressCue(GameObject cue)
    {
        BuildMaterials();
        var own = cue.GetComponent<Renderer>();
        // The cylinder is only disabled, not removed: its object remains the parent, so the
        // sections move and scale with it. Each call adds five more sections, so call this once
        // for a cue.
        if (own != null) own.Enabled = false;
        // Each section starts at the height and radius where the one before it ends, for example
        // -0.33 and 0.7 here. Change a joint in both lines, or a gap or step shows.
        CueSection(cue, "Ebony grip", -1f, -0.33f, 0.8f, 0.7f, ebony!);
        CueSection(cue, "Brass joint", -0.33f, -0.3f, 0.7f, 0.69f, brass!);
        CueSection(cue, "Maple shaft", -0.3f, 0.94f, 0.69f, 0.43f, maple!);
        CueSection(cue, "Ivory ferrule", 0.94f, 0.98f, 0.43f, 0.43f, ivory!);
        CueSection(cue, "Chalked tip", 0.98f, 1f, 0.43f, 0.42f, chalk!);
    }

    internal static GameObject CueSection(GameObject cue, string name, float start, float end, float radiusStart, float radiusEnd, Material material)
    {
        Mesh mesh;
        lock (gate)
        {
            // The material is not in the key because it sits on the renderer: sections of the same
            // name and shape share a mesh even with different materials.
            var key = name + "|" + start + "|" + end + "|" + radiusStart + "|" + radiusEnd;
            if (!cueMeshes.TryGetValue(key, out mesh!))
                cueMeshes[key] = mesh = CueSectionMesh(name, start, end, radiusStart, radiusEnd);
        }
        var section = new GameObject(name, cue.Scene);
        section.Transform.SetParent(cue.Transform, false);
        section.AddComponent<MeshFilter>().Mesh = mesh;
        var renderer = section.AddComponent<MeshRenderer>();
        renderer.Material = material;
        renderer.Dynamic = true;
        return section;
    }

    /// <summary>An open tapered tube of 20 segments along local y.</summary>
    internal static Mesh CueSectionMesh(string name, float start, float end, float radiusStart, float radiusEnd)
    {
        const int segments = 20;
        // Even indices lie on the start circle and odd ones on the end circle, with the first pair
        // repeated at the seam: 42 vertices for 20 segments.
        var vertices = new Vector3[2 * segments + 2];
        var uv = new Vector2[vertices.Length];
        for (int k = 0; k <= segments; k++)
        {
            float t = 2f * MathF.PI * k / segments;
            float cos = MathF.Cos(t), sin = MathF.Sin(t);
            vertices[2 * k] = new Vector3(radiusStart * cos, start, radiusStart * sin);
            vertices[2 * k + 1] = new Vector3(radiusEnd * cos, end, radiusEnd * sin);
            uv[2 * k] = new Vector2(k / (float)segments, 0f);
            uv[2 * k + 1] = new Vector2(k / (float)segments, 1f);
        }
        var triangles = new int[6 * segments];
        for (int k = 0; k < segments; k++)
        {
            int o = 6 * k;
            // This order turns the faces outward, away from the axis. It differs from Ring's,
            // whose faces look up.
            triangles[o] = 2 * k; triangles[o + 1] = 2 * k + 1; triangles[o + 2] = 2 * k + 2;
            triangles[o + 3] = 2 * k + 2; triangles[o + 4] = 2 * k + 1; triangles[o + 5] = 2 * k + 3;
        }
        var mesh = new Mesh(name) { Vertices = vertices, UV = uv };
        mesh.Triangles = triangles;
        mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A UV sphere of radius 0.5: (latitude + 1) rings of (longitude + 1) vertices, the seam duplicated.</summary>
    internal static Mesh Sphere(int longitude, int latitude)
    {
        // The extra column repeats the seam with u = 1. For the ball's 40 by 24 that gives 41 x 25
        // = 1025 vertices and 5760 indices.
        int columns = longitude + 1;
        var vertices = new Vector3[(latitude + 1) * columns];
        var normals = new Vector3[vertices.Length];
        var uv = new Vector2[vertices.Length];
        for (int i = 0; i <= latitude; i++)
        {
            // Ring 0 is the top pole and the last ring the bottom one; every vertex of such a ring
            // lies at the same point.
            float p = MathF.PI * i / latitude;
            for (int k = 0; k <= longitude; k++)
            {
                float q = 2f * MathF.PI * k / longitude;
                var normal = new Vector3(MathF.Sin(p) * MathF.Cos(q), MathF.Cos(p), MathF.Sin(p) * MathF.Sin(q));
                int index = i * columns + k;
                // The unit direction serves as the normal, and half of it as the position. Setting
                // normals directly keeps the shading smooth over the seam, so they are not
                // recalculated below.
                normals[index] = normal;
                vertices[index] = 0.5f * normal;
                uv[index] = new Vector2(k / (float)longitude, i / (float)latitude);
            }
        }
        var triangles = new int[6 * longitude * latitude];
        int o = 0;
        for (int i = 0; i < latitude; i++)
            for (int k = 0; k < longitude; k++)
            {
                int f = i * columns + k;
                // Two outward-facing triangles for each cell. At either pole one of the two has no
                // area and draws nothing.
                triangles[o++] = f; triangles[o++] = f + 1; triangles[o++] = f + columns;
                triangles[o++] = f + 1; triangles[o++] = f + columns + 1; triangles[o++] = f + columns;
            }
        var mesh = new Mesh("Smooth phenolic sphere") { Vertices = vertices, Normals = normals, UV = uv };
        mesh.Triangles = triangles;
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A warm shadowing softbox and a dim bounce, trilight ambient and the softbox reflection room.</summary>
    internal static void SetupLight(GameObject root)
    {
        var scene = root.Scene;
        // Runs before the new lights exist, so it turns off only those already in the scene.
        // Lights of other types stay on.
        foreach (var light in scene.FindObjectsOfType<Light>(includeInactive: true))
            if (light.Type == LightType.Directional) light.Enabled = false;

        var softbox = new GameObject("Warm club softbox", scene).AddComponent<Light>();
        softbox.Transform.SetParent(root.Transform, false);
        // A world rotation, set after parenting, so the light's direction does not depend on how
        // the root is turned.
        softbox.Transform.Rotation = MathUtil.Euler(62f, -32f, 0f);
        softbox.Color = new Color(1f, 0.89f, 0.71f);
        softbox.Intensity = 1.3f;
        softbox.Shadows = LightShadows.Soft;
        softbox.ShadowStrength = 0.65f;
        softbox.ShadowBias = 0.02f;
        softbox.ShadowNormalBias = 0.015f;

        var bounce = new GameObject("Muted warm room bounce", scene).AddComponent<Light>();
        bounce.Transform.SetParent(root.Transform, false);
        bounce.Transform.Rotation = MathUtil.Euler(28f, 135f, 0f);
        bounce.Color = new Color(0.85f, 0.83f, 0.73f);
        bounce.Intensity = 0.18f;
        // Only the softbox casts shadows; a second set from this fill light would cross them.
        bounce.Shadows = LightShadows.None;

        var lighting = scene.Lighting;
        lighting.Sun = softbox;
        lighting.AmbientMode = AmbientMode.Trilight;
        lighting.AmbientSkyColor = new Color(0.19f, 0.19f, 0.16f);
        lighting.AmbientEquatorColor = new Color(0.095f, 0.1f, 0.075f);
        lighting.AmbientGroundColor = new Color(0.07f, 0.048f, 0.027f);
        // One cube serves every scene; it is built the first time a scene is lit.
        lock (gate) lighting.CustomReflection = reflections ??= ReflectionRoom();
        lighting.ReflectionIntensity = 0.64f;
    }

    /// <summary>A dim warm room with a bright softbox overhead, as a 64-texel half-float cube map.</summary>
    internal static Cubemap ReflectionRoom()
    {
        const int size = 64;
        // Half-float texels keep values above 1, which RoomColour returns for bright directions
        // and an eight-bit format would cut off.
        var cube = new Cubemap(size, TextureFormat.RGBAHalf, mipChain: true) { Name = "Club softbox reflections" };
        for (int face = 0; face < 6; face++)
            for (int y = 0; y < size; y++)
                for (int x = 0; x < size; x++)
                {
                    // Takes the texel's centre and maps it to -1..1: the first of 64 lands at
                    // -0.984 and the last at 0.984, never right on a face's edge.
                    float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                    // Faces follow the usual cube map order +X, -X, +Y, -Y, +Z, -Z, the same
                    // number being cast to CubemapFace below. Change a sign and that face no
                    // longer meets its neighbours at the edges.
                    var d = Vector3.Normalize(face switch
                    {
                        0 => new Vector3(1f, -v, -u),
                        1 => new Vector3(-1f, -v, u),
                        2 => new Vector3(u, 1f, v),
                        3 => new Vector3(u, -1f, -v),
                        4 => new Vector3(u, -v, 1f),
                        _ => new Vector3(-u, -v, -1f),
                    });
                    cube.SetPixel((CubemapFace)face, x, y, RoomColour(d));
                }
        cube.Apply();
        return cube;
    }

    internal static Color RoomColour(Vector3 d)
    {
        // A cubic ease that keeps 0, 0.5 and 1 in place. It is meant for 0..1 only, which the
        // callers ensure by limiting their arguments.
        static float S(float t) => 3f * t * t - 2f * t * t * t;
        // 0 looking straight down, 0.5 at the horizon and 1 straight up. By itself it moves the
        // base colour from a warm (0.09, 0.065, 0.04) to a cooler (0.2, 0.23, 0.23).
        float up = Math.Clamp(0.5f * d.Y + 0.5f, 0f, 1f);
        float sz = S(MathF.Min(MathF.Abs(d.Z), 1f));
        float sy = S(Math.Clamp(d.Y, 0f, 1f));
        float a = 0.3f * sz + 0.22f * (1f - sz);
        float b = 0.72f * sy + 0.65f * (1f - sy);
        float k = (1f - a) * b;
        return new Color(0.09f + up * 0.11f + k * 2.8f, 0.065f + up * 0.165f + k * 2.4f, 0.04f + up * 0.19f + k * 1.7f, 1f + k);
    }
}
