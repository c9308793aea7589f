using System.Numerics;
using Orbisdale.Engine.Rendering;
using Orbisdale.Engine.Services;
using Raylib_cs;
using EShader = Orbisdale.Engine.Rendering.Shader;
using Font = Orbisdale.Engine.Services.Font;
using Mesh = Orbisdale.Engine.Rendering.Mesh;
using Material = Orbisdale.Engine.Rendering.Material;
using Texture2D = Orbisdale.Engine.Rendering.Texture2D;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>Images and fonts through raylib's CPU-side loaders (usable without a window, so headless hosts can measure
/// text); models only while a window (a GL context) exists.</summary>
public sealed unsafe class RaylibAssetDecoder : IAssetDecoder
{
    public static readonly RaylibAssetDecoder Instance = new();

    /// <summary>Decodes a PNG/JPG/BMP/TGA into a texture (bottom row first, as textures are).</summary>
    public Texture2D? DecodeImage(string path)
    {
        if (!File.Exists(path)) return null;
        var img = Raylib.LoadImage(path);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var span = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
            var tex = Texture2D.FromRgba32TopDown(img.Width, img.Height, span);
            tex.Name = Path.GetFileNameWithoutExtension(path);
            return tex;
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>Rasterises <paramref name="codepoints"/> at <paramref name="pixelSize"/> into one atlas.</summary>
    public Font? LoadFont(string path, int pixelSize, int[] codepoints)
    {
        if (!File.Exists(path) || pixelSize < 4 || pixelSize > 256 || codepoints.Length == 0) return null;
        var data = File.ReadAllBytes(path);
        GlyphInfo* glyphs;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, pixelSize, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Raylib_cs.Rectangle* recs = null;
        try
        {
            // 4 pixels of padding round each glyph keep them 8 apart, so the mipmaps small text is drawn from do not blend in their neighbours
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, pixelSize, 4, 0);
            if (atlas.Data == null || recs == null) return null;
            try
            {
                Raylib.ImageFormat(ref atlas, PixelFormat.UncompressedR8G8B8A8);
                int w = atlas.Width, h = atlas.Height;
                var bytes = new ReadOnlySpan<byte>(atlas.Data, w * h * 4);
                // text is drawn far smaller than the atlas: mipmaps keep thin strokes from breaking up, and a small
                // bias keeps the letters sharp
                var tex = Texture2D.FromRgba32TopDown(w, h, bytes, mipChain: true, linear: true);
                tex.WrapMode = TextureWrapMode.Clamp;
                tex.FilterMode = FilterMode.Trilinear;
                tex.MipMapBias = -0.5f;
                tex.Name = "Font atlas " + Path.GetFileNameWithoutExtension(path) + " " + pixelSize;
                var list = new List<FontGlyph>(codepoints.Length);
                for (int i = 0; i < codepoints.Length; i++)
                {
                    var g = glyphs[i];
                    var r = recs[i];
                    // atlas rectangles count from the top; ours from the bottom
                    list.Add(new FontGlyph(g.Value, r.X, h - r.Y - r.Height, r.Width, r.Height, g.OffsetX, g.OffsetY, g.AdvanceX));
                }
                return new Font(Path.GetFileNameWithoutExtension(path), pixelSize, pixelSize * 1.2f, tex, list, path);
            }
            finally { Raylib.UnloadImage(atlas); }
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
        }
    }

    /// <summary>Reads a model's meshes and base materials (colour and colour texture) into engine objects.
    /// Needs the window's GL context (raylib uploads while loading): null without one or on another thread.</summary>
    public ModelAsset? LoadModel(string path)
    {
        // loading uploads to the GPU: only on the thread that owns the window
        if (!File.Exists(path) || RaylibBackend.WindowThread != Environment.CurrentManagedThreadId || !Raylib.IsWindowReady()) return null;
        if (path.EndsWith(".obj", StringComparison.OrdinalIgnoreCase) && !ObjHasNormals(path))
        {
            // raylib's OBJ reader crashes the process on faces without normals: refuse such a file
            Log.Warning("Model " + path + " was not loaded: its faces have no normals.");
            return null;
        }
        var model = Raylib.LoadModel(path);
        if (model.MeshCount <= 0 || model.Meshes == null) { Raylib.UnloadModel(model); return null; }
        try
        {
            var name = Path.GetFileNameWithoutExtension(path);
            var parts = new List<ModelPart>();
            var materials = new Dictionary<int, Material>();
            for (int i = 0; i < model.MeshCount; i++)
            {
                var m = model.Meshes[i];
                var mesh = CopyMesh(m, name + " mesh " + i);
                int matIndex = model.MeshMaterial != null ? model.MeshMaterial[i] : 0;
                if (!materials.TryGetValue(matIndex, out var mat))
                {
                    mat = CopyMaterial(model, matIndex, name + " material " + matIndex);
                    materials[matIndex] = mat;
                }
                parts.Add(new ModelPart(name + " part " + i, mesh, mat, Vector3.Zero, Quaternion.Identity, Vector3.One));
            }
            return new ModelAsset(name, parts);
        }
        finally { Raylib.UnloadModel(model); }
    }

    /// <summary>True when every face corner of the OBJ file names a normal ("v/vt/vn" or "v//vn").</summary>
    internal static bool ObjHasNormals(string path)
    {
        bool anyFace = false;
        foreach (var raw in File.ReadLines(path))
        {
            var line = raw.TrimStart();
            if (!line.StartsWith("f ", StringComparison.Ordinal) && !line.StartsWith("f\t", StringComparison.Ordinal)) continue;
            anyFace = true;
            foreach (var corner in line.Substring(2).Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                var parts = corner.Split('/');
                if (parts.Length != 3 || parts[2].Length == 0) return false;
            }
        }
        return anyFace;
    }

    static Mesh CopyMesh(Raylib_cs.Mesh m, string name)
    {
        int n = m.VertexCount;
        var v = new Vector3[n]; var nn = new Vector3[n]; var uv = new Vector2[n];
        for (int i = 0; i < n; i++)
        {
            // model files are right-handed; our picture is left-handed: mirror x so a model looks as it did where it was made
            v[i] = new Vector3(-m.Vertices[3 * i], m.Vertices[3 * i + 1], m.Vertices[3 * i + 2]);
            if (m.Normals != null) nn[i] = new Vector3(-m.Normals[3 * i], m.Normals[3 * i + 1], m.Normals[3 * i + 2]);
            // raylib's texture coordinates have v = 0 at the top of the image; ours at the bottom
            if (m.TexCoords != null) uv[i] = new Vector2(m.TexCoords[2 * i], 1 - m.TexCoords[2 * i + 1]);
        }
        int[] tris;
        if (m.Indices != null)
        {
            tris = new int[m.TriangleCount * 3];
            for (int i = 0; i < tris.Length; i++) tris[i] = m.Indices[i];
        }
        else tris = Enumerable.Range(0, n - n % 3).ToArray();
        // the mirror turns the file's counter-clockwise front faces round: swap two corners to keep them outward
        for (int i = 0; i + 2 < tris.Length; i += 3) (tris[i + 1], tris[i + 2]) = (tris[i + 2], tris[i + 1]);
        var mesh = new Mesh(name) { Vertices = v, UV = uv };
        mesh.Triangles = tris;
        if (m.Normals != null) mesh.Normals = nn; else mesh.RecalculateNormals();
        mesh.RecalculateTangents();
        mesh.RecalculateBounds();
        return mesh;
    }

    static Material CopyMaterial(Model model, int index, string name)
    {
        var mat = new Material(EShader.Lit) { Name = name };
        if (model.Materials == null || index < 0 || index >= model.MaterialCount) return mat;
        var rm = model.Materials[index];
        if (rm.Maps == null) return mat;
        var albedo = rm.Maps[(int)MaterialMapIndex.Albedo];
        mat.Color = new Color(albedo.Color.R / 255f, albedo.Color.G / 255f, albedo.Color.B / 255f, albedo.Color.A / 255f);
        mat.Metallic = rm.Maps[(int)MaterialMapIndex.Metalness].Value;
        mat.Smoothness = 1 - Math.Clamp(rm.Maps[(int)MaterialMapIndex.Roughness].Value, 0, 1);
        var t = albedo.Texture;
        if (t.Id != 0 && t.Id != Rlgl.GetTextureIdDefault() && t.Width > 0 && t.Height > 0)
        {
            var img = Raylib.LoadImageFromTexture(t);
            if (img.Data != null)
            {
                try
                {
                    Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
                    mat.MainTexture = Texture2D.FromRgba32TopDown(img.Width, img.Height, new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4));
                }
                finally { Raylib.UnloadImage(img); }
            }
        }
        return mat;
    }
}
