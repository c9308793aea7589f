namespace Orbisdale.Engine.Rendering;

public enum TextureWrapMode { Repeat = 0, Clamp = 1, Mirror = 2 }
public enum FilterMode { Point = 0, Bilinear = 1, Trilinear = 2 }
public enum TextureFormat { RGBA32 = 0, RGB24 = 1, RGBAHalf = 2, RGBAFloat = 3, Alpha8 = 4 }

/// <summary>Base of textures filled on the CPU and uploaded by the renderer when their version changes.</summary>
public abstract class Texture
{
    public string Name { get; set; } = "";
    public TextureWrapMode WrapMode { get; set; } = TextureWrapMode.Repeat;
    public FilterMode FilterMode { get; set; } = FilterMode.Bilinear;
    /// <summary>Shifts the mipmap level sampled (negative: sharper, positive: softer); only for mipmapped textures.</summary>
    public float MipMapBias { get; set; }
    public TextureFormat Format { get; protected init; }
    public bool MipMaps { get; protected init; }
    /// <summary>Data not in sRGB colour (normal maps); the renderer samples it as is.</summary>
    public bool Linear { get; protected init; }
    /// <summary>Changes with every <c>Apply</c>.</summary>
    public int Version { get; protected set; }
    public override string ToString() => GetType().Name + " \"" + Name + "\"";
}

/// <summary>A 2D texture of width × height pixels; pixel (0, 0) is the bottom left.</summary>
public sealed class Texture2D : Texture
{
    readonly Color[] pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, bool mipChain = true, bool linear = false)
    {
        if (width < 1 || height < 1 || width > 8192 || height > 8192)
            throw new ArgumentOutOfRangeException(width < 1 || width > 8192 ? nameof(width) : nameof(height), "Texture sides must be within 1..8192.");
        Width = width;
        Height = height;
        Format = format;
        MipMaps = mipChain;
        Linear = linear;
        pixels = new Color[width * height];
        Array.Fill(pixels, Color.White);
        Version = 1;
    }

    public int Width { get; }
    public int Height { get; }
    /// <summary>The pixels, row by row from the bottom.</summary>
    public ReadOnlySpan<Color> Pixels => pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        pixels[y * Width + x] = c;
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return pixels[y * Width + x];
    }

    /// <summary>Row by row from the bottom; the array must hold width × height colours.</summary>
    public void SetPixels(ReadOnlySpan<Color> colors)
    {
        if (colors.Length != pixels.Length) throw new ArgumentException("Expected " + pixels.Length + " colours.", nameof(colors));
        colors.CopyTo(pixels);
    }

    public Color[] GetPixels() => (Color[])pixels.Clone();

    /// <summary>Hands the pixels to the renderer (mipmaps are rebuilt when the texture has them).</summary>
    public void Apply(bool updateMipmaps = true) => Version++;

    /// <summary>Makes a texture from 8-bit RGBA rows listed top row first (the order of image files).</summary>
    public static Texture2D FromRgba32TopDown(int width, int height, ReadOnlySpan<byte> rgba, bool mipChain = true, bool linear = false)
    {
        if (rgba.Length < width * height * 4) throw new ArgumentException("Not enough pixel data.", nameof(rgba));
        var t = new Texture2D(width, height, TextureFormat.RGBA32, mipChain, linear);
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++, src += 4)
                t.pixels[y * width + x] = new Color(rgba[src] / 255f, rgba[src + 1] / 255f, rgba[src + 2] / 255f, rgba[src + 3] / 255f);
        }
        t.Apply();
        return t;
    }
}

public enum CubemapFace { PositiveX = 0, NegativeX = 1, PositiveY = 2, NegativeY = 3, PositiveZ = 4, NegativeZ = 5 }

/// <summary>Six square faces in the order +X, −X, +Y, −Y, +Z, −Z. Within a face, pixel row 0 is the top
/// (the usual cube-map face layout), so face +X at (x, y) looks along (1, −v, −u).</summary>
public sealed class Cubemap : Texture
{
    readonly Color[][] faces = new Color[6][];

    public Cubemap(int size, TextureFormat format = TextureFormat.RGBAHalf, bool mipChain = true)
    {
        if (size < 1 || size > 4096) throw new ArgumentOutOfRangeException(nameof(size), size, "Cube map size must be within 1..4096.");
        Size = size;
        Format = format;
        MipMaps = mipChain;
        WrapMode = TextureWrapMode.Clamp;
        Linear = true;
        for (int i = 0; i < 6; i++) { faces[i] = new Color[size * size]; }
        Version = 1;
    }

    public int Size { get; }
    /// <summary>One face's pixels, row by row from the top.</summary>
    public ReadOnlySpan<Color> Face(int i) => faces[i];

    public void SetPixel(CubemapFace face, int x, int y, Color c)
    {
        if ((uint)x >= (uint)Size || (uint)y >= (uint)Size) return;
        faces[(int)face][y * Size + x] = c;
    }

    public Color GetPixel(CubemapFace face, int x, int y) =>
        faces[(int)face][Math.Clamp(y, 0, Size - 1) * Size + Math.Clamp(x, 0, Size - 1)];

    public void Apply(bool updateMipmaps = true) => Version++;
}
