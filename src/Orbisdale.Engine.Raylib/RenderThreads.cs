using System.Globalization;
using System.Runtime.InteropServices;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>How many threads Mesa's software rasteriser (llvmpipe) draws with. By default it takes every core and
/// spreads even a tiny frame over all of them; we give it what a frame of the chosen tier needs, unless the user set
/// <c>LP_NUM_THREADS</c>. It must be in the process environment before the GL context is made.</summary>
internal static class RenderThreads
{
    public const string Variable = "LP_NUM_THREADS";

    [DllImport("libc", EntryPoint = "setenv")]
    static extern int SetEnv(string name, string value, int overwrite);

    static bool fromUser;
    static string? ours;

    /// <summary>Sets the thread count for a window of <paramref name="width"/> × <paramref name="height"/> drawn in
    /// <paramref name="quality"/>; returns it (the user's own when set, 0 where there is no llvmpipe to tell).</summary>
    public static int Apply(RenderQuality quality, bool msaa, int width, int height)
    {
        var user = Environment.GetEnvironmentVariable(Variable);
        if (!string.IsNullOrWhiteSpace(user) && user != ours)
        {
            fromUser = true;
            return int.TryParse(user, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        }
        if (!OperatingSystem.IsLinux()) return 0;
        int threads = Needed(Environment.ProcessorCount, quality.RenderScale, msaa, width, height);
        fromUser = false;
        ours = threads.ToString(CultureInfo.InvariantCulture);
        try
        {
            SetEnv(Variable, threads.ToString(CultureInfo.InvariantCulture), 1);
            Environment.SetEnvironmentVariable(Variable, threads.ToString(CultureInfo.InvariantCulture));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
        return threads;
    }

    /// <summary>Threads for a frame: one per 50 000 shaded pixels of the 3D pass (a multisampled pixel counts twice), at
    /// least two, at most one fewer than the cores (the game's own thread needs one), and never more than 16.</summary>
    public static int Needed(int cores, float renderScale, bool msaa, int width, int height)
    {
        double pixels = (double)width * height * renderScale * renderScale * (msaa ? 2 : 1);
        int want = (int)Math.Ceiling(pixels / 50_000);
        int most = Math.Clamp(cores - 1, 1, 16);
        return Math.Clamp(want, Math.Min(2, most), most);
    }

    /// <summary>The log line naming what the window draws with.</summary>
    public static string Describe(string? renderer, RenderQuality quality, bool msaa, int threads, bool asked = false)
    {
        var s = string.Create(CultureInfo.InvariantCulture,
            $"Drawing with {renderer ?? "an unknown OpenGL renderer"}: {quality.Name} tier");
        if (asked) s += " (" + RenderQuality.Variable + ")";
        else if (RenderQuality.IsSoftware(renderer))
            s += string.Create(CultureInfo.InvariantCulture,
                $" (software renderer on {Environment.ProcessorCount} cores: high from {RenderQuality.SoftwareHighCores})");
        s += string.Create(CultureInfo.InvariantCulture,
            $", render scale {quality.RenderScale:0.##}, MSAA {(msaa ? "4x for pictures at rest" : "off")}");
        if (RenderQuality.IsSoftware(renderer) && threads > 0)
            s += string.Create(CultureInfo.InvariantCulture, $", {threads} rasteriser threads of {Environment.ProcessorCount} cores{(fromUser ? " (LP_NUM_THREADS)" : "")}");
        return s;
    }
}
