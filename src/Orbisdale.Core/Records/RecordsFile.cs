using System.Text;

namespace Orbisdale.Records;

/// <summary>Bounded reads of the small files the records keep, so a huge or endless file cannot eat memory or time.</summary>
internal static class RecordsFile
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly UTF8Encoding LenientUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>
    /// The file's bytes, at most <paramref name="limit"/> of them; a longer file fails with an invalid-data error.
    /// A file that reports no length is read as empty without being opened; a reported length is otherwise not trusted.
    /// </summary>
    public static byte[] ReadCapped(string path, int limit)
    {
        // Nothing to read, or not a regular file (a named pipe would block the open until someone writes to it).
        if (ReportedLength(path) == 0)
            return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        if (stream.CanSeek && stream.Length > limit)
            throw new InvalidDataException($"The file is larger than {limit} bytes ({stream.Length} bytes)");
        var buffer = new byte[Math.Min(limit + 1, stream.CanSeek ? (int)stream.Length + 1 : limit + 1)];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (buffer.Length > limit)
                    throw new InvalidDataException($"The file is larger than {limit} bytes");
                Array.Resize(ref buffer, Math.Min(limit + 1, Math.Max(buffer.Length * 2, 4096)));
            }
            int read = stream.Read(buffer, total, buffer.Length - total);
            if (read == 0)
                break;
            total += read;
        }
        return buffer.AsSpan(0, total).ToArray();
    }

    /// <summary>The size the file system reports for the file itself, or for the final target of a link.</summary>
    public static long ReportedLength(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null && File.ResolveLinkTarget(path, returnFinalTarget: true) is FileInfo target)
            return target.Length;
        return info.Length;
    }

    /// <summary>UTF-8 text without a byte-order mark. <paramref name="valid"/> is false when some bytes were not
    /// UTF-8; they come back as U+FFFD.</summary>
    public static string DecodeUtf8(byte[] bytes, out bool valid)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith("\uFEFF"u8))
            span = span[3..];
        try
        {
            valid = true;
            return StrictUtf8.GetString(span);
        }
        catch (DecoderFallbackException)
        {
            valid = false;
            return LenientUtf8.GetString(span);
        }
    }
}
