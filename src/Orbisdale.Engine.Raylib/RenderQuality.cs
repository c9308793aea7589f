using System.Globalization;
using System.Runtime.InteropServices;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>How much the window renderer spends per pixel. <see cref="High"/> is the full picture; <see cref="Low"/> is for
/// software OpenGL (llvmpipe, softpipe, swrast), where every pixel is shaded on the CPU.
/// Chosen by <c>ORBISDALE_QUALITY=high|low|auto</c> (auto, the default: high, and on a software renderer high only with at
/// least <see cref="SoftwareHighCores"/> cores);
/// <c>ORBISDALE_RENDER_SCALE</c> and <c>ORBISDALE_MOVING_SCALE</c> (0.25–1) override the tier's scales.</summary>
internal sealed record RenderQuality(string Name, bool Msaa, int ShadowMapLimit, bool TentShadow, float RenderScale, float MovingScale)
{
    public const string Variable = "ORBISDALE_QUALITY";

    /// <summary>When the view comes to rest after travelling at <see cref="MovingScale"/>, the full-size picture is built in
    /// this many bands over as many frames (the travelling picture is shown meanwhile) and shown once complete; 1 draws it
    /// whole in one frame.</summary>
    public int RestBands { get; init; } = 1;

    /// <summary>4× MSAA for pictures at rest, the light's own shadow map size, a 4 × 4 shadow tent, full-size 3D pass; while
    /// the view itself moves, pictures at 0.65 of the window (only moving balls over a still view are drawn at full size).</summary>
    public static readonly RenderQuality High = new("high", true, 4096, false, 1f, 0.65f) { RestBands = 4 };

    /// <summary>No MSAA, shadow map at most 1024², 3 × 3 tent-weighted shadow taps (as soft from the smaller map), and the
    /// 3D pass at 0.8 of the window size (stretched bilinearly under the full-size UI).</summary>
    public static readonly RenderQuality Low = new("low", false, 1024, true, 0.8f, 0.8f);

    /// <summary>The tier the environment asks for; null means auto (decided from the renderer's name).</summary>
    public static RenderQuality? Requested()
    {
        var v = Environment.GetEnvironmentVariable(Variable)?.Trim().ToLowerInvariant();
        var q = v switch { "high" => High, "low" => Low, _ => null };
        if (q == null) return null;
        return WithOverrides(q);
    }

    /// <summary>Cores from which a software renderer gets the high tier (one rasteriser thread per core but the game's
    /// own): at 1280 × 720, 12 cores drew the high tier about as fast as 15, 8 cores fell well short; fewer get the low tier.</summary>
    public const int SoftwareHighCores = 12;

    /// <summary>The tier for a software renderer on a machine of <paramref name="cores"/> cores.</summary>
    public static RenderQuality ForSoftware(int cores) => cores >= SoftwareHighCores ? High : Low;

    /// <summary>The tier expected before a window exists: the software renderer's tier where OpenGL can only be Mesa's
    /// (asked for by LIBGL_ALWAYS_SOFTWARE or GALLIUM_DRIVER, or Linux with no GPU device node: /dev/dri, /dev/nvidia*,
    /// /dev/dxg under WSL).</summary>
    public static RenderQuality Predicted()
    {
        if (Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") is "1" or "true"
            || IsSoftware(Environment.GetEnvironmentVariable("GALLIUM_DRIVER"))
            || (OperatingSystem.IsLinux() && !HasGpuDevice()))
            return ForSoftware(Environment.ProcessorCount);
        return High;
    }

    static bool HasGpuDevice()
    {
        try
        {
            if (Directory.Exists("/dev/dri") && Directory.EnumerateFileSystemEntries("/dev/dri").Any()) return true;
            return File.Exists("/dev/dxg") || Directory.EnumerateFileSystemEntries("/dev", "nvidia*").Any();
        }
        catch (Exception)
        {
            return true;
        }
    }

    public static RenderQuality ForRenderer(string? renderer) =>
        WithOverrides(IsSoftware(renderer) ? ForSoftware(Environment.ProcessorCount) : High);

    static RenderQuality WithOverrides(RenderQuality q)
    {
        var scale = Environment.GetEnvironmentVariable("ORBISDALE_RENDER_SCALE");
        if (scale != null && float.TryParse(scale, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s is >= 0.25f and <= 1f)
            q = q with { RenderScale = s, MovingScale = Math.Min(q.MovingScale, s) };
        var bands = Environment.GetEnvironmentVariable("ORBISDALE_REST_BANDS");
        if (bands != null && int.TryParse(bands, NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) && b is >= 1 and <= 16)
            q = q with { RestBands = b };
        var moving = Environment.GetEnvironmentVariable("ORBISDALE_MOVING_SCALE");
        if (moving != null && float.TryParse(moving, NumberStyles.Float, CultureInfo.InvariantCulture, out var m) && m is >= 0.25f and <= 1f)
            q = q with { MovingScale = Math.Min(m, q.RenderScale) };
        return q;
    }

    /// <summary>Whether the OpenGL renderer string names one of Mesa's CPU rasterisers.</summary>
    public static bool IsSoftware(string? renderer) =>
        renderer != null && (renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || renderer.Contains("Software Rasterizer", StringComparison.OrdinalIgnoreCase));

    const int GL_RENDERER = 0x1F01;

    /// <summary>The current context's GL_RENDERER string, or null when it cannot be read.</summary>
    public static unsafe string? CurrentRenderer()
    {
        try
        {
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
                : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (!NativeLibrary.TryLoad(lib, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var fn)) return null;
            var getString = (delegate* unmanaged<int, byte*>)fn;
            var s = getString(GL_RENDERER);
            return s == null ? null : Marshal.PtrToStringUTF8((IntPtr)s);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
