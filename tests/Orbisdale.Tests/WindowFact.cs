namespace Orbisdale.Tests;

/// <summary>A test that opens a real window. Without a display it is skipped, except under CI=true, where it runs
/// (and fails if no window can be opened).</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        bool ci = string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);
        if (!ci && !Engine.RaylibBackend.RaylibBackend.DisplayAvailable) Skip = "No display (run under xvfb-run); CI=true never skips.";
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
