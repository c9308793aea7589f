using Orbisdale.Engine.Services;
using Raylib_cs;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>The system clipboard through the window (GLFW); empty text when there is none.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText()
    {
        try { return Raylib.GetClipboardText_() ?? ""; }
        catch (Exception ex) when (ex is ArgumentException or NullReferenceException) { return ""; }
    }

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
