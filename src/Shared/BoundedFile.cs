namespace Orbisdale.Storage;

/// <summary>Bounded reads of small data files, so a huge or endless file cannot eat memory or time.
/// Compiled into each assembly that keeps such files.</summary>
internal static class BoundedFile
{
    /// <summary>The size the file system reports for the file itself, or for the final target of a link. A file that
    /// reports no length is empty or not a regular file (a named pipe would block an open until someone writes to it),
    /// so callers read it as empty without opening it.</summary>
    public static long ReportedLength(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null && File.ResolveLinkTarget(path, returnFinalTarget: true) is FileInfo target)
            return target.Length;
        return info.Length;
    }

    /// <summary>The rest of the stream, at most <paramref name="limit"/> bytes; a longer one fails with an invalid-data
    /// error. A length the stream reports is used only to refuse early, never trusted as the size.</summary>
    public static byte[] ReadAll(Stream stream, int limit)
    {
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
}
