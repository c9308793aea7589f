using Orbisdale.Engine.RaylibBackend;

namespace Orbisdale.Testing;

/// <summary>Whether a window test runs: always under CI=true (where a missing display is a failure), else only with a display.</summary>
static class WindowTestGate
{
    public static string? SkipReason =>
        string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase) || RaylibBackend.DisplayAvailable
            ? null
            : "No display (run under xvfb-run); CI=true never skips.";
}

/// <summary>A test that opens a real window.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() => Skip = WindowTestGate.SkipReason;
}

/// <summary>A table of window cases.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() => Skip = WindowTestGate.SkipReason;
}

/// <summary>Window tests share one display and one raylib window at a time.</summary>
[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection { }
