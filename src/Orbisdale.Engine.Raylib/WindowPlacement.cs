using System.Numerics;
using Orbisdale.Engine.Services;
using Raylib_cs;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>The window's place on the desktop as stored in the settings: position and size of the window (its windowed
/// size, also while fullscreen) and whether it was fullscreen.</summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen)
{
    public const string Prefix = "Orbisdale.Window.";
    public const int MinWidth = 320, MinHeight = 240;

    /// <summary>The stored placement, or null when none is stored.</summary>
    public static WindowPlacement? Load(SettingsStore settings)
    {
        if (!settings.HasKey(Prefix + "Width") || !settings.HasKey(Prefix + "Height")) return null;
        int w = Math.Clamp(settings.GetInt(Prefix + "Width"), MinWidth, 16384), h = Math.Clamp(settings.GetInt(Prefix + "Height"), MinHeight, 16384);
        return new WindowPlacement(settings.GetInt(Prefix + "X", int.MinValue), settings.GetInt(Prefix + "Y", int.MinValue), w, h,
            settings.GetInt(Prefix + "Fullscreen") != 0);
    }

    /// <summary>Stores <paramref name="windowed"/> (the window as it is when null) with the current fullscreen state.</summary>
    internal static void Save(SettingsStore settings, WindowPlacement? windowed)
    {
        var p = windowed ?? Current(false);
        bool fullscreen = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        settings.SetInt(Prefix + "X", p.X);
        settings.SetInt(Prefix + "Y", p.Y);
        settings.SetInt(Prefix + "Width", p.Width);
        settings.SetInt(Prefix + "Height", p.Height);
        settings.SetInt(Prefix + "Fullscreen", fullscreen ? 1 : 0);
        if (!settings.Save()) Log.Warning("The window's placement could not be saved.");
    }

    internal static WindowPlacement Current(bool fullscreen)
    {
        var pos = Raylib.GetWindowPosition();
        return new WindowPlacement((int)pos.X, (int)pos.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), fullscreen);
    }

    /// <summary>Moves the open window here, clamped onto a monitor, and makes it fullscreen when it was.</summary>
    internal void Apply()
    {
        int count = Raylib.GetMonitorCount();
        var monitors = new Rect[count];
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            monitors[i] = new Rect(at.X, at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        var r = ClampToMonitors(new Rect(X, Y, Width, Height), monitors);
        if ((int)r.Width != Raylib.GetScreenWidth() || (int)r.Height != Raylib.GetScreenHeight()) Raylib.SetWindowSize((int)r.Width, (int)r.Height);
        Raylib.SetWindowPosition((int)r.X, (int)r.Y);
        if (Fullscreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary><paramref name="window"/> (top-left origin, as the desktop counts) moved and shrunk to lie on the monitor it
    /// overlaps most; centred on the first monitor when it overlaps none or has no position. Unchanged without monitors.</summary>
    public static Rect ClampToMonitors(Rect window, IReadOnlyList<Rect> monitors)
    {
        if (monitors.Count == 0) return window;
        bool placed = window.X > int.MinValue / 2 && window.Y > int.MinValue / 2;
        int best = -1;
        float bestArea = 0;
        for (int i = 0; placed && i < monitors.Count; i++)
        {
            var m = monitors[i];
            float w = MathF.Min(window.XMax, m.XMax) - MathF.Max(window.XMin, m.XMin);
            float h = MathF.Min(window.YMax, m.YMax) - MathF.Max(window.YMin, m.YMin);
            if (w > 0 && h > 0 && w * h > bestArea) { bestArea = w * h; best = i; }
        }
        var mon = monitors[Math.Max(best, 0)];
        float width = Math.Clamp(window.Width, MathF.Min(MinWidth, mon.Width), mon.Width);
        float height = Math.Clamp(window.Height, MathF.Min(MinHeight, mon.Height), mon.Height);
        float x = best < 0 ? mon.X + (mon.Width - width) / 2 : Math.Clamp(window.X, mon.X, mon.XMax - width);
        float y = best < 0 ? mon.Y + (mon.Height - height) / 2 : Math.Clamp(window.Y, mon.Y, mon.YMax - height);
        return new Rect(MathF.Round(x), MathF.Round(y), width, height);
    }
}
