namespace Orbisdale.Engine.Services;

public interface IClipboard
{
    /// <summary>The clipboard text, "" when empty or unavailable.</summary>
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard that lives in memory (headless hosts, tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    string text = "";
    public string GetText() => text;
    public void SetText(string value) => text = value ?? "";
}
