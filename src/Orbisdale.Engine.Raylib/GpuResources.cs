/*
 * Keeps engine meshes, textures, cube maps and shaders paired with the GL objects that draw them,
 * creating those on first request. Mesh, Texture and Cubemap look up a record, compare its Version
 * with the asset's, upload again on a difference and return something drawable, or null or a
 * fallback. Weak tables find a record from its asset, while parallel lists let Sweep and Dispose
 * reach records whose asset is gone. Programs are cached per shader object without a version check
 * and stay until Dispose. Initialize has to run first, since the fallback ids come from it, and
 * all uploading and freeing needs the window's GL context.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Orbisdale.Engine.Rendering;
using Raylib_cs;
using Mesh = Orbisdale.Engine.Rendering.Mesh;
using Material = Orbisdale.Engine.Rendering.Material;
using Texture2D = Orbisdale.Engine.Rendering.Texture2D;
using EColor = Orbisdale.Engine.Color;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>GPU copies of meshes, textures and shader programs, uploaded when their version changes and freed with the window.</summary>
internal sealed unsafe class GpuResources : IDisposable
{
    internal sealed class GpuMesh
    {
        public uint Vao;
        public uint[] Vbos = Array.Empty<uint>();
        public uint Ebo;
        public int IndexCount;
        /// <summary>
        /// Starting at -1 makes the first lookup upload, as long as no mesh itself carries version
        /// -1.
        /// </summary>
        public int Version = -1;
        /// <summary>
        /// Weak because allMeshes holds this record strongly: a strong reference here would keep
        /// the mesh alive and Sweep could never free it.
        /// </summary>
        public WeakReference<Mesh>? Owner;
    }

    internal sealed class GpuTexture
    {
        public uint Id;
        public int Version = -1;
        public bool Cube;
        /// <summary>
        /// Set only for cube maps. Either may equal another id of this record when a smaller level
        /// failed to upload, so code that frees them has to allow for repeats.
        /// </summary>
        public uint BlurId, DiffuseId;
        public WeakReference<Texture>? Owner;
    }

    internal sealed class GpuProgram
    {
        public Raylib_cs.Shader Shader;
        /// <summary>The camera pass whose shared values were last set on this program.</summary>
        public int PassStamp = -1;
        readonly Dictionary<string, int> locations = new();
        public int Loc(string name)
        {
            // A name the shader lacks is cached too, as raylib's -1, so the driver is asked once
            // per name.
            if (!locations.TryGetValue(name, out var l)) { l = Raylib.GetShaderLocation(Shader, name); locations[name] = l; }
            return l;
        }
    }

    /// <summary>
    /// Keys are held weakly and compared by reference, so an entry vanishes with its mesh. The GL
    /// ids would be lost with it, which is why every record added here must also go into allMeshes.
    /// </summary>
    readonly ConditionalWeakTable<Mesh, GpuMesh> meshes = new();
    readonly List<GpuMesh> allMeshes = new();
    readonly ConditionalWeakTable<Texture, GpuTexture> textures = new();
    readonly List<GpuTexture> allTextures = new();
    /// <summary>
    /// A null value records a shader that failed to compile, so it is not tried again on each
    /// request.
    /// </summary>
    readonly Dictionary<Engine.Rendering.Shader, GpuProgram?> programs = new();
    readonly HashSet<string> reportedFailures = new();

    public uint WhiteTexture { get; private set; }
    public uint FlatNormalTexture { get; private set; }
    public uint BlackCube { get; private set; }

    public void Initialize()
    {
        byte[] white = { 255, 255, 255, 255 };
        fixed (byte* p = white) WhiteTexture = Rlgl.LoadTexture(p, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        byte[] flat = { 128, 128, 255, 255 };
        fixed (byte* p = flat) FlatNormalTexture = Rlgl.LoadTexture(p, 1, 1, PixelFormat.UncompressedR8G8B8A8, 1);
        var black = new byte[6 * 4];
        fixed (byte* p = black) BlackCube = Rlgl.LoadTextureCubemap(p, 1, PixelFormat.UncompressedR8G8B8A8, 1);
    }

    /// <summary>
    /// Returns null when there is nothing to draw: an empty mesh, or one Upload refused. Callers
    /// must check for that.
    /// </summary>
    public GpuMesh? Mesh(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var gpu))
        {
            gpu = new GpuMesh { Owner = new WeakReference<Mesh>(mesh) };
            meshes.Add(mesh, gpu);
            allMeshes.Add(gpu);
        }
        if (gpu.Version != mesh.Version) Upload(mesh, gpu);
        return gpu.IndexCount > 0 ? gpu : null;
    }

    void Upload(Mesh mesh, GpuMesh gpu)
    {
        Free(gpu);
        // Recorded before the early returns, so an empty or oversized mesh is not tried again on
        // every draw but only once its version changes. Free has already set IndexCount to 0,
        // which makes Mesh return null meanwhile.
        gpu.Version = mesh.Version;
        int n = mesh.VertexCount;
        var tris = mesh.Triangles;
        if (n == 0 || tris.Length == 0) return;
        // Indices are uploaded as 16-bit values, so larger vertex numbers would wrap round and
        // join the wrong corners.
        if (n > 65535)
        {
            Report("Mesh \"" + mesh.Name + "\" has " + n + " vertices; at most 65535 can be drawn.");
            return;
        }
        var pos = new float[n * 3]; var uv = new float[n * 2]; var nrm = new float[n * 3]; var col = new float[n * 4]; var tan = new float[n * 4];
        var v = mesh.Vertices; var u = mesh.UV; var no = mesh.Normals; var c = mesh.Colors; var t = mesh.Tangents;
        for (int i = 0; i < n; i++)
        {
            pos[3 * i] = v[i].X; pos[3 * i + 1] = v[i].Y; pos[3 * i + 2] = v[i].Z;
            // An optional array counts only when it has exactly one entry per vertex. Otherwise
            // the defaults apply: UV (0, 0), normal up, colour white, tangent along +X with W = 1.
            if (u.Length == n) { uv[2 * i] = u[i].X; uv[2 * i + 1] = u[i].Y; }
            var nn = no.Length == n ? no[i] : Vector3.UnitY;
            nrm[3 * i] = nn.X; nrm[3 * i + 1] = nn.Y; nrm[3 * i + 2] = nn.Z;
            var cc = c.Length == n ? c[i] : EColor.White;
            col[4 * i] = cc.R; col[4 * i + 1] = cc.G; col[4 * i + 2] = cc.B; col[4 * i + 3] = cc.A;
            var tt = t.Length == n ? t[i] : new Vector4(1, 0, 0, 1);
            tan[4 * i] = tt.X; tan[4 * i + 1] = tt.Y; tan[4 * i + 2] = tt.Z; tan[4 * i + 3] = tt.W;
        }
        var idx = new ushort[tris.Length];
        for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];

        gpu.Vao = Rlgl.LoadVertexArray();
        // The vertex array must stay bound until the index buffer is loaded, because it records
        // the attribute layouts and the index buffer bound meanwhile. Unbinding it afterwards
        // keeps later buffer calls from altering it.
        Rlgl.EnableVertexArray(gpu.Vao);
        gpu.Vbos = new uint[5];
        // Slots 0 to 4 are position, UV, normal, colour and tangent; the vertex shaders' attribute
        // locations must agree with this order.
        gpu.Vbos[0] = Attribute(0, pos, 3);
        gpu.Vbos[1] = Attribute(1, uv, 2);
        gpu.Vbos[2] = Attribute(2, nrm, 3);
        gpu.Vbos[3] = Attribute(3, col, 4);
        gpu.Vbos[4] = Attribute(4, tan, 4);
        fixed (ushort* p = idx) gpu.Ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        gpu.IndexCount = idx.Length;
    }

    /// <summary>
    /// Relies on LoadVertexBuffer leaving the new buffer bound, since SetVertexAttribute ties the
    /// slot to whichever buffer is bound. Stride 0 means the floats are tightly packed.
    /// </summary>
    static uint Attribute(uint index, float[] data, int components)
    {
        uint id;
        fixed (float* p = data) id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
        Rlgl.SetVertexAttribute(index, components, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(index);
        return id;
    }

    /// <summary>
    /// Resets every id as well as deleting it, so a second call does nothing and the record can be
    /// filled again.
    /// </summary>
    static void Free(GpuMesh gpu)
    {
        if (gpu.Vao != 0) Rlgl.UnloadVertexArray(gpu.Vao);
        foreach (var b in gpu.Vbos) if (b != 0) Rlgl.UnloadVertexBuffer(b);
        if (gpu.Ebo != 0) Rlgl.UnloadVertexBuffer(gpu.Ebo);
        gpu.Vao = 0; gpu.Vbos = Array.Empty<uint>(); gpu.Ebo = 0; gpu.IndexCount = 0;
    }

    public uint Texture(Texture2D? tex)
    {
        if (tex == null) return WhiteTexture;
        var gpu = Get(tex);
        if (gpu.Version != tex.Version) Upload2D(tex, gpu);
        // An upload that yields no id draws white, and is not repeated until the texture's version
        // changes.
        return gpu.Id != 0 ? gpu.Id : WhiteTexture;
    }

    /// <summary>The cube map sharp, blurred (8 × 8 faces) and very blurred (2 × 2 faces), for smooth to rough reflections.</summary>
    public (uint Sharp, uint Blur, uint Diffuse) Cubemap(Cubemap? cube)
    {
        if (cube == null) return (BlackCube, BlackCube, BlackCube);
        var gpu = Get(cube);
        if (gpu.Version != cube.Version) UploadCube(cube, gpu);
        return gpu.Id != 0 ? (gpu.Id, gpu.BlurId, gpu.DiffuseId) : (BlackCube, BlackCube, BlackCube);
    }

    GpuTexture Get(Texture tex)
    {
        if (!textures.TryGetValue(tex, out var gpu))
        {
            gpu = new GpuTexture { Owner = new WeakReference<Texture>(tex) };
            textures.Add(tex, gpu);
            allTextures.Add(gpu);
        }
        return gpu;
    }

    /// <summary>
    /// Rounds to the nearest step and clamps: 0.5 gives 127.5 and so 128, while 1.5 gives 382 and
    /// ends as 255. Values above 1 are therefore lost in 2D textures.
    /// </summary>
    static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);

    void Upload2D(Texture2D tex, GpuTexture gpu)
    {
        if (gpu.Id != 0) Rlgl.UnloadTexture(gpu.Id);
        gpu.Version = tex.Version;
        var px = tex.Pixels;
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++)
        {
            bytes[4 * i] = ToByte(px[i].R); bytes[4 * i + 1] = ToByte(px[i].G); bytes[4 * i + 2] = ToByte(px[i].B);
            // RGB24 has no alpha of its own, so whatever the pixel holds there is replaced by
            // opaque.
            bytes[4 * i + 3] = tex.Format == TextureFormat.RGB24 ? (byte)255 : ToByte(px[i].A);
        }
        fixed (byte* p = bytes) gpu.Id = Rlgl.LoadTexture(p, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        // GenTextureMipmaps writes the level count here. If it stays 1, ApplySampling picks a
        // filter without mipmaps, because a mipmap filter on a texture lacking its levels would
        // not sample properly.
        int mips = 1;
        if (tex.MipMaps && gpu.Id != 0) Rlgl.GenTextureMipmaps(gpu.Id, tex.Width, tex.Height, PixelFormat.UncompressedR8G8B8A8, &mips);
        ApplySampling(gpu.Id, tex, mips > 1);
    }

    /// <summary>
    /// Called only from Upload2D, so wrap, filter and bias settings reach the GPU together with an
    /// upload.
    /// </summary>
    static void ApplySampling(uint id, Texture tex, bool mipmapped)
    {
        int wrap = tex.WrapMode switch
        {
            TextureWrapMode.Clamp => Rlgl.TEXTURE_WRAP_CLAMP,
            TextureWrapMode.Mirror => Rlgl.TEXTURE_WRAP_MIRROR_REPEAT,
            _ => Rlgl.TEXTURE_WRAP_REPEAT,
        };
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_S, wrap);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_WRAP_T, wrap);
        int mag = tex.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST : Rlgl.TEXTURE_FILTER_LINEAR;
        int min = tex.FilterMode == FilterMode.Point ? Rlgl.TEXTURE_FILTER_NEAREST
            : mipmapped ? (tex.FilterMode == FilterMode.Trilinear ? Rlgl.TEXTURE_FILTER_MIP_LINEAR : Rlgl.TEXTURE_FILTER_LINEAR_MIP_NEAREST)
            : Rlgl.TEXTURE_FILTER_LINEAR;
        if (mipmapped && tex.FilterMode != FilterMode.Point) min = Rlgl.TEXTURE_FILTER_MIP_LINEAR;
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, mag);
        Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, min);
        // The parameter is a whole number of hundredths: a bias of -0.5 is sent as -50, and the
        // clamp limits it to ±400.
        if (mipmapped && tex.MipMapBias != 0 && float.IsFinite(tex.MipMapBias))
            Rlgl.TextureParameters(id, TextureMipmapBiasRatio, (int)MathF.Round(Math.Clamp(tex.MipMapBias, -4f, 4f) * 100f));
    }

    // rlgl's texture parameter for the level-of-detail bias, in hundredths
    const int TextureMipmapBiasRatio = 0x4000;

    void UploadCube(Cubemap cube, GpuTexture gpu)
    {
        foreach (var id in new[] { gpu.Id, gpu.BlurId, gpu.DiffuseId }) if (id != 0) Rlgl.UnloadTexture(id);
        gpu.Version = cube.Version;
        gpu.Cube = true;
        int s = cube.Size;
        gpu.Id = UploadCubeLevel(cube, s);
        gpu.BlurId = UploadCubeLevel(cube, Math.Min(s, 8));
        gpu.DiffuseId = UploadCubeLevel(cube, Math.Min(s, 2));
        // The order matters: blur falls back to sharp first, so diffuse then inherits an id that
        // already has its own fallback.
        if (gpu.BlurId == 0) gpu.BlurId = gpu.Id;
        if (gpu.DiffuseId == 0) gpu.DiffuseId = gpu.BlurId;
    }

    /// <summary>Uploads the cube map box-filtered down to <paramref name="n"/> × <paramref name="n"/> faces.</summary>
    static uint UploadCubeLevel(Cubemap cube, int n)
    {
        int s = cube.Size;
        // Whole blocks of texels are averaged, and n is then recomputed to fit them. With s = 64
        // and n = 8 the block is 8 and n stays 8; with s = 20 the block is 2 and n becomes 10. n
        // must be at least 1 on entry, as it divides s.
        int block = Math.Max(1, s / n);
        n = s / block;
        // Half floats keep brightness above 1, which the 8-bit path would clamp.
        var data = new Half[6 * n * n * 4];
        for (int f = 0; f < 6; f++)
        {
            var face = cube.Face(f);
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float r = 0, g = 0, b = 0, a = 0;
                    for (int yy = 0; yy < block; yy++)
                        for (int xx = 0; xx < block; xx++)
                        {
                            var c = face[(y * block + yy) * s + x * block + xx];
                            r += c.R; g += c.G; b += c.B; a += c.A;
                        }
                    float k = 1f / (block * block);
                    // Faces lie one after another, row by row, four values per texel. For n = 8,
                    // face 1, y = 2, x = 3 the offset is ((8 + 2) * 8 + 3) * 4 = 332.
                    int o = ((f * n + y) * n + x) * 4;
                    data[o] = (Half)(r * k); data[o + 1] = (Half)(g * k); data[o + 2] = (Half)(b * k); data[o + 3] = (Half)(a * k);
                }
        }
        uint id;
        fixed (Half* p = data) id = Rlgl.LoadTextureCubemap(p, n, PixelFormat.UncompressedR16G16B16A16, 1);
        if (id != 0)
        {
            Rlgl.CubemapParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.CubemapParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.CubemapParameters(id, Rlgl.TEXTURE_WRAP_S, Rlgl.TEXTURE_WRAP_CLAMP);
            Rlgl.CubemapParameters(id, Rlgl.TEXTURE_WRAP_T, Rlgl.TEXTURE_WRAP_CLAMP);
        }
        return id;
    }

    /// <summary>The compiled program for a shader; null (reported once) when it does not compile.</summary>
    public GpuProgram? Program(Engine.Rendering.Shader shader, string? vs = null, string? fs = null)
    {
        // The shader object alone is the key, so vs and fs matter only on the first call; later
        // calls get the same program whatever sources they pass.
        if (programs.TryGetValue(shader, out var p)) return p;
        vs ??= shader.VertexSource;
        fs ??= shader.FragmentSource;
        var loaded = Raylib.LoadShaderFromMemory(vs!, fs!);
        // raylib hands back its built-in default shader when compiling fails, so that id counts as
        // failure just as 0 does.
        if (loaded.Id == 0 || loaded.Id == Rlgl.GetShaderIdDefault())
        {
            Report("Shader \"" + shader.Name + "\" did not compile; its materials fall back to the lit shader.");
            programs[shader] = null;
            return null;
        }
        p = new GpuProgram { Shader = loaded };
        programs[shader] = p;
        return p;
    }

    /// <summary>Frees the GPU copies of meshes and textures that nothing refers to any more.</summary>
    public int Sweep()
    {
        int freed = 0;
        // Runs backwards so that RemoveAt shifts only entries already visited. The weak tables
        // need no cleaning here, as their entries go with the collected key.
        for (int i = allMeshes.Count - 1; i >= 0; i--)
        {
            var g = allMeshes[i];
            if (g.Owner != null && !g.Owner.TryGetTarget(out _)) { Free(g); allMeshes.RemoveAt(i); freed++; }
        }
        for (int i = allTextures.Count - 1; i >= 0; i--)
        {
            var t = allTextures[i];
            if (t.Owner == null || t.Owner.TryGetTarget(out _)) continue;
            // Distinct is needed because blur and diffuse may share an id after a fallback in
            // UploadCube.
            foreach (var id in new[] { t.Id, t.BlurId, t.DiffuseId }.Distinct()) if (id != 0) Rlgl.UnloadTexture(id);
            allTextures.RemoveAt(i);
            freed++;
        }
        return freed;
    }

    /// <summary>Frees one mesh's GPU copy now (it is uploaded again if drawn later).</summary>
    public void Release(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var g)) return;
        Free(g);
        allMeshes.Remove(g);
        // The record must leave the table too. If it stayed, its Version would still match with
        // IndexCount at 0, and Mesh would return null instead of uploading again.
        meshes.Remove(mesh);
    }

    /// <summary>
    /// Logs each distinct text once, so a problem met every frame does not flood the log. Two
    /// meshes with equal name and vertex count share one warning.
    /// </summary>
    public void Report(string message)
    {
        if (reportedFailures.Add(message)) Log.Warning(message);
    }

    /// <summary>
    /// Has to run while the GL context still exists, so before the window closes. It goes through
    /// the lists rather than the weak tables, which also reaches records whose asset was collected
    /// since the last Sweep.
    /// </summary>
    public void Dispose()
    {
        foreach (var m in allMeshes) Free(m);
        allMeshes.Clear();
        foreach (var t in allTextures)
            foreach (var id in new[] { t.Id, t.BlurId, t.DiffuseId }.Distinct())
                if (id != 0) Rlgl.UnloadTexture(id);
        allTextures.Clear();
        foreach (var p in programs.Values) if (p != null) Raylib.UnloadShader(p.Shader);
        programs.Clear();
        if (WhiteTexture != 0) Rlgl.UnloadTexture(WhiteTexture);
        if (FlatNormalTexture != 0) Rlgl.UnloadTexture(FlatNormalTexture);
        if (BlackCube != 0) Rlgl.UnloadTexture(BlackCube);
    }
}
