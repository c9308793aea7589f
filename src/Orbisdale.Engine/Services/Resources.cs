/*
 * Turns a resource path into a loaded object and remembers the outcome, so asking again for the
 * same thing costs a dictionary lookup. The static facade forwards to the current host's store,
 * whose typed loads meet in one private method that checks the cache, then picks file extensions
 * and a reader by the requested type. Paths become files only through Resolve, which confines them
 * to the root folder; images, fonts and models go to the decoder, shaders and text are read
 * directly. One font path may fall back to a system font, found by a search that runs once per
 * process.
 */
using System.Diagnostics;
using Orbisdale.Engine.Rendering;

namespace Orbisdale.Engine.Services;

/// <summary>A text or binary file from the packaged resources.</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes) { Name = name; Bytes = bytes; }
    public string Name { get; }
    public byte[] Bytes { get; }
    /// <summary>
    /// Decoded again on each read, so keep the string if it is needed repeatedly.
    /// </summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);
}

/// <summary>Packaged resources by path under the assets folder, without extension ("Club/Models/ClubTable").
/// A missing or unreadable resource is null, never an exception. Loaded resources are cached.</summary>
public sealed class ResourceStore
{
    public const int DefaultFontSize = 48;
    public const string ClubFontPath = "UI/ClubFont";

    /// <summary>
    /// Keyed by requested type, path and font size; a null value records a load that failed.
    /// </summary>
    readonly Dictionary<(Type, string, int), object?> cache = new();
    readonly IAssetDecoder decoder;

    public ResourceStore(string root, IAssetDecoder decoder)
    {
        // Made absolute because Resolve compares it as a prefix of other full paths.
        Root = Path.GetFullPath(root);
        this.decoder = decoder;
    }

    public string Root { get; }

    static readonly string[] ImageExt = { ".png", ".jpg", ".jpeg", ".bmp", ".tga" };
    static readonly string[] FontExt = { ".ttf", ".otf" };
    static readonly string[] ModelExt = { ".glb", ".gltf", ".obj", ".iqm" };
    /// <summary>
    /// The empty entry comes last and matches a path that already carries its extension, such as
    /// "data.csv".
    /// </summary>
    static readonly string[] TextExt = { ".txt", ".json", ".bytes", "" };

    /// <summary>
    /// A font requested here gets the default size, so it shares its cache entry with
    /// LoadFont(path, 48).
    /// </summary>
    public T? Load<T>(string path) where T : class => Load(typeof(T), path, DefaultFontSize) as T;

    public Font? LoadFont(string path, int pixelSize) => Load(typeof(Font), path, pixelSize) as Font;

    object? Load(Type type, string path, int size)
    {
        // Size counts for fonts only: one font at 32 and 48 makes two entries, while other types
        // use 0.
        var key = (type, path ?? "", type == typeof(Font) ? size : 0);
        if (cache.TryGetValue(key, out var hit)) return hit;
        object? result = null;
        // An exception is logged and leaves the result null, which is cached below, so a failed
        // load is not retried even if the file appears later.
        try { result = LoadUncached(type, path ?? "", size); }
        catch (Exception ex) { Log.Exception(ex, "Resource \"" + path + "\" could not be loaded"); }
        cache[key] = result;
        return result;
    }

    object? LoadUncached(Type type, string path, int size)
    {
        if (type == typeof(Font))
        {
            var file = Resolve(path, FontExt);
            var cps = Font.StandardCodepoints();
            var font = file == null ? null : decoder.LoadFont(file, size, cps);
            // Reached when the file is missing or the decoder rejects it; other font paths stay
            // null.
            if (font == null && path == ClubFontPath)
            {
                var system = SystemFonts.FindSansWithCyrillic();
                if (system != null) font = decoder.LoadFont(system, size, cps);
            }
            return font;
        }
        if (type == typeof(Texture2D) || type == typeof(Texture))
        {
            var file = Resolve(path, ImageExt);
            var tex = file == null ? null : decoder.DecodeImage(file);
            if (tex != null) tex.Name = Path.GetFileName(path);
            return tex;
        }
        if (type == typeof(ModelAsset))
        {
            var file = Resolve(path, ModelExt);
            return file == null ? null : decoder.LoadModel(file);
        }
        if (type == typeof(Shader))
        {
            var vs = Resolve(path, new[] { ".vert", ".vs" });
            var fs = Resolve(path, new[] { ".frag", ".fs" });
            // A shader needs both stages; one file alone gives null.
            if (vs == null || fs == null) return null;
            return new Shader(path, File.ReadAllText(vs), File.ReadAllText(fs));
        }
        if (type == typeof(TextAsset))
        {
            var file = Resolve(path, TextExt);
            return file == null ? null : new TextAsset(Path.GetFileName(path), File.ReadAllBytes(file));
        }
        return null;
    }

    /// <summary>The file for a resource path, or null. Paths that leave the assets folder are refused.</summary>
    public string? Resolve(string path, string[] extensions)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Contains('\0') || Path.IsPathRooted(path)) return null;
        var parts = path.Split('/');
        // Refuses empty and dot segments, so "a//b", "a/" and "../a" all give null.
        if (parts.Any(p => p is "" or "." or "..")) return null;
        var basePath = Path.GetFullPath(Path.Combine(Root, path));
        // The added separator keeps a sibling out: with root "/game/assets", "/game/assets2/x"
        // does not match.
        if (!basePath.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        // Array order is precedence: with "a.png" and "a.jpg" both present, the former wins.
        foreach (var ext in extensions)
        {
            var f = basePath + ext;
            if (File.Exists(f)) return f;
        }
        return null;
    }
}

/// <summary>Finds a system font that covers Cyrillic.</summary>
public static class SystemFonts
{
    static string? found;
    /// <summary>
    /// Kept apart from the result because null is also a valid answer that must not trigger another
    /// search.
    /// </summary>
    static bool searched;
    static readonly object gate = new();

    static readonly string[] KnownFiles =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    };

    /// <summary>fontconfig's match for sans with Russian, else the first known file present; null when none.</summary>
    public static string? FindSansWithCyrillic()
    {
        // Held for the whole search, so a concurrent caller waits and receives the same answer.
        lock (gate)
        {
            if (searched) return found;
            searched = true;
            found = FromFontconfig() ?? KnownFiles.FirstOrDefault(File.Exists);
            return found;
        }
    }

    static string? FromFontconfig()
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add("sans:lang=ru");
            using var p = Process.Start(psi);
            if (p == null) return null;
            // Read before waiting for exit, since a process blocked on a full output pipe would
            // never finish.
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(3000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            var file = output.Trim();
            var ext = Path.GetExtension(file).ToLowerInvariant();
            // Other formats, such as a ".ttc" collection, count as no match, which sends the
            // caller to the known files.
            return file.Length > 0 && (ext is ".ttf" or ".otf") && File.Exists(file) ? file : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }
}

/// <summary>The running host's resources (see <see cref="ResourceStore"/>).</summary>
public static class Resources
{
    public static T? Load<T>(string path) where T : class => Hosting.GameHost.Current.Resources.Load<T>(path);
    public static Font? LoadFont(string path, int pixelSize) => Hosting.GameHost.Current.Resources.LoadFont(path, pixelSize);
}
