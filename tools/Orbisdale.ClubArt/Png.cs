/*
 * Encodes raw pixels as PNG, and holds the checksum and colour conversion that go with it.
 * Png.Write makes the folder and calls Encode, which emits the signature and then three chunks in
 * the order the format demands: header, pixel data, end. The pixel data passes through Filter and
 * then Compress, and Chunk frames each piece with its length and a Crc32. Srgb stands apart from
 * that path: callers use it to turn linear colours into the bytes they hand to Png.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Orbisdale.ClubArt;

/// <summary>8-bit RGBA PNG files, rows top first. The bytes depend only on the pixels: one fixed compression level, a
/// filter chosen per row by a fixed rule, no time or text chunks.</summary>
public static class Png
{
    static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A PNG needs at least one pixel.");
        // The product is checked, so a size such as 32768 × 16384, whose 2^31 bytes do not fit an
        // int, throws OverflowException instead of wrapping to a wrong length.
        if (rgba.Length != checked(width * height * 4)) throw new ArgumentException("Expected width × height × 4 bytes.", nameof(rgba));

        var output = new MemoryStream();
        output.Write(Signature);
        Span<byte> header = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header[4..], height);
        header[8] = 8;  // bits per channel
        header[9] = 6;  // colour type: RGBA
        header[10] = 0; // deflate
        header[11] = 0; // adaptive filtering
        header[12] = 0; // no interlace
        Chunk(output, "IHDR", header);
        Chunk(output, "IDAT", Compress(Filter(width, height, rgba)));
        Chunk(output, "IEND", ReadOnlySpan<byte>.Empty);
        return output.ToArray();
    }

    public static void Write(string path, int width, int height, ReadOnlySpan<byte> rgba)
    {
        // The full path is taken first because a bare file name has no directory part of its own.
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, Encode(width, height, rgba));
    }

    /// <summary>Each row with its filter byte in front: of None, Sub, Up, Average and Paeth the one whose output has the
    /// smallest sum of magnitudes (as signed bytes); the first of equals.</summary>
    static byte[] Filter(int width, int height, ReadOnlySpan<byte> rgba)
    {
        int stride = width * 4;
        var filtered = new byte[(stride + 1) * height];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            // The first row has no row above, and the filters then read zeros in its place, as PNG
            // decoders do.
            var above = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            long bestCost = long.MaxValue;
            byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long cost = 0;
                for (int i = 0; i < stride; i++)
                {
                    // Four bytes back is the same channel of the pixel to the left. Predictions
                    // read the unfiltered input, which is what a decoder will have rebuilt by
                    // then.
                    int a = i >= 4 ? row[i - 4] : 0;
                    int b = above.IsEmpty ? 0 : above[i];
                    int c = i >= 4 && !above.IsEmpty ? above[i - 4] : 0;
                    int predicted = type switch
                    {
                        1 => a,
                        2 => b,
                        3 => (a + b) >> 1,
                        4 => Paeth(a, b, c),
                        _ => 0,
                    };
                    // The difference wraps modulo 256 and the decoder's addition wraps back: 10
                    // predicted as 250 is stored as 16, and 250 + 16 gives 10 again.
                    byte v = (byte)(row[i] - predicted);
                    candidate[i] = v;
                    // Read as signed, 255 is -1 and costs 1. The widening to int matters, since
                    // Math.Abs on an sbyte of -128 would throw.
                    cost += Math.Abs((int)(sbyte)v);
                }
                if (cost < bestCost) { bestCost = cost; bestType = type; candidate.CopyTo(best, 0); }
            }
            int o = y * (stride + 1);
            filtered[o] = bestType;
            best.CopyTo(filtered, o + 1);
        }
        return filtered;
    }

    /// <summary>
    /// Picks whichever neighbour is closest to a + b - c: left 50, above 60 and corner 50 give 60,
    /// so above wins. Ties go to a, then b, then c; decoders repeat this choice, so the order of
    /// the comparisons must not change.
    /// </summary>
    internal static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static byte[] Compress(byte[] data)
    {
        var buffer = new MemoryStream();
        // The compressor has to be disposed before the buffer is read, because closing it writes
        // the last block and the zlib checksum.
        using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(data);
        return buffer.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the CRC covers type and data but not the length. The
    /// type must have at least four ASCII characters; an empty chunk still gets its CRC, taken over
    /// the type.
    /// </summary>
    static void Chunk(Stream output, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        output.Write(word);
        Span<byte> typeBytes = stackalloc byte[4];
        for (int i = 0; i < 4; i++) typeBytes[i] = (byte)type[i];
        output.Write(typeBytes);
        output.Write(data);
        uint crc = Crc32.Update(Crc32.Start, typeBytes);
        crc = Crc32.Update(crc, data);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32.Finish(crc));
        output.Write(word);
    }
}

/// <summary>The CRC-32 of PNG chunks and zip files (reflected polynomial 0xEDB88320).</summary>
public static class Crc32
{
    static readonly uint[] Table = MakeTable();

    static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Each entry is one byte pushed through eight shifts, so that Update can take a whole
            // byte at a time. For 128, seven shifts leave 1 and the eighth gives 0xEDB88320.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public const uint Start = 0xFFFFFFFFu;

    /// <summary>
    /// Takes and returns the unfinished value, so data may come in pieces: start from Start, feed
    /// each result into the next call, and call Finish once at the end.
    /// </summary>
    public static uint Update(uint crc, ReadOnlySpan<byte> data)
    {
        foreach (var b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;

    public static uint Of(ReadOnlySpan<byte> data) => Finish(Update(Start, data));
}

/// <summary>The sRGB transfer curve, exact (not the 2.2 power).</summary>
public static class Srgb
{
    static readonly float[] DecodeTable = MakeDecodeTable();

    static float[] MakeDecodeTable()
    {
        var t = new float[256];
        for (int i = 0; i < 256; i++)
        {
            double c = i / 255.0;
            t[i] = (float)(c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4));
        }
        return t;
    }

    /// <summary>A linear value (clamped to 0..1) as an 8-bit sRGB code, rounded to nearest.</summary>
    public static byte Encode(float linear)
    {
        // Written as a negated test so that NaN, which fails every comparison, also gives 0.
        if (!(linear > 0f)) return 0;
        if (linear >= 1f) return 255;
        double l = linear;
        // Linear 0.5 becomes about 0.7354, times 255 is 187.5 and a little more, so the code is
        // 188.
        double c = l <= 0.0031308 ? l * 12.92 : 1.055 * Math.Pow(l, 1 / 2.4) - 0.055;
        return (byte)Math.Clamp((int)Math.Round(c * 255.0, MidpointRounding.AwayFromZero), 0, 255);
    }

    public static float Decode(byte srgb) => DecodeTable[srgb];
}
