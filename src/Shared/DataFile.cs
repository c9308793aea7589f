namespace Orbisdale.Storage;

/// <summary>Small data files read and written safely: bounded reads, so a huge or endless file cannot eat memory or
/// time, and whole-file replacement, so a failed write leaves the old file whole. Compiled into each assembly that
/// keeps such files.</summary>
internal static class DataFile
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

    /// <summary>Replaces the file with <paramref name="bytes"/> through a temporary file beside it, flushed and then
    /// moved into place. Whatever lies under the temporary name goes first, so a link or a pipe left there is never
    /// written through. On failure the temporary file is removed and the error goes on.</summary>
    public static void WriteReplacing(string path, ReadOnlySpan<byte> bytes, Func<string, Stream>? openTemporary = null)
    {
        string temporary = path + ".tmp";
        try
        {
            File.Delete(temporary);
            using (var stream = openTemporary?.Invoke(temporary)
                ?? new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                if (stream is FileStream file)
                    file.Flush(flushToDisk: true);
                else
                    stream.Flush();
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }
}
