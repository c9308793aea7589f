using System.Text;
using Orbisdale.Storage;

namespace Orbisdale.Records;

/// <summary>Bounded reads of the small files the records keep, so a huge or endless file cannot eat memory or time.</summary>
internal static class RecordsFile
{
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly UTF8Encoding LenientUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>
    /// The file's bytes, at most <paramref name="limit"/> of them; a longer file fails with an invalid-data error.
    /// A file that reports no length is read as empty without being opened.
    /// </summary>
    public static byte[] ReadCapped(string path, int limit)
    {
        if (DataFile.ReportedLength(path) == 0)
            return [];
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        return DataFile.ReadAll(stream, limit);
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
