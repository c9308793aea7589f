using System.Globalization;

namespace Orbisdale.Benchmarks;

/// <summary>Resident memory of this process as the kernel counts it (current and peak), plus the managed heap.</summary>
public static class ProcessMemory
{
    public static string Describe() => Describe(Environment.ProcessId);

    public static string Describe(int pid)
    {
        long rss = ReadKb(pid, "VmRSS:"), peak = ReadKb(pid, "VmHWM:");
        string text = string.Create(CultureInfo.InvariantCulture, $"RSS {rss / 1024.0:F1} MB, peak {peak / 1024.0:F1} MB");
        if (pid == Environment.ProcessId)
            text += string.Create(CultureInfo.InvariantCulture, $", managed heap {GC.GetTotalMemory(false) / 1048576.0:F1} MB");
        return text;
    }

    /// <summary>A field of /proc/PID/status in kB, or -1 where the system has none.</summary>
    public static long ReadKb(int pid, string field)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith(field, StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(field.Length).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return -1;
    }
}
