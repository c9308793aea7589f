namespace Orbisdale.Engine;

/// <summary>The clock of one host: frame, unscaled and fixed times and the game time scale.</summary>
public sealed class GameClock
{
    float timeScale = 1f;
    float fixedDeltaTime = 0.01f;
    float maximumDeltaTime = 0.1f;
    int maximumFixedStepsPerFrame = 16;

    /// <summary>Scaled seconds of this frame (inside a fixed step: the fixed step).</summary>
    public float DeltaTime { get; internal set; }
    /// <summary>Real seconds of this frame, after the <see cref="MaximumDeltaTime"/> bound.</summary>
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled game seconds since start (inside a fixed step: the fixed time).</summary>
    public double TimeAsDouble { get; internal set; }
    public float Time => (float)TimeAsDouble;
    /// <summary>Real seconds since start, advanced once per frame.</summary>
    public double UnscaledTimeAsDouble { get; internal set; }
    public float UnscaledTime => (float)UnscaledTimeAsDouble;
    /// <summary>Scaled game time at the latest fixed step.</summary>
    public double FixedTimeAsDouble { get; internal set; }
    public float FixedTime => (float)FixedTimeAsDouble;
    public int FrameCount { get; internal set; }
    /// <summary>Fixed steps run during the current frame.</summary>
    public int FixedStepsThisFrame { get; internal set; }
    public bool InFixedTimeStep { get; internal set; }

    /// <summary>Game time speed; 0 freezes game time and fixed steps (the frame loop goes on).</summary>
    public float TimeScale
    {
        get => timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0 || value > 100) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be within 0..100.");
            timeScale = value;
        }
    }

    /// <summary>Seconds of one fixed step (0.01 by default).</summary>
    public float FixedDeltaTime
    {
        get => fixedDeltaTime;
        set
        {
            if (!(value >= 0.0001f && value <= 1f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Fixed step must be within 0.0001..1 s.");
            fixedDeltaTime = value;
        }
    }

    /// <summary>Longest real frame time the clock accepts; a longer frame (a stall) counts as this long.</summary>
    public float MaximumDeltaTime
    {
        get => maximumDeltaTime;
        set
        {
            if (!(value > 0f && value <= 10f)) throw new ArgumentOutOfRangeException(nameof(value), value, "Maximum frame time must be within 0..10 s.");
            maximumDeltaTime = value;
        }
    }

    /// <summary>Upper bound of fixed steps in one frame; game time that would need more is dropped.</summary>
    public int MaximumFixedStepsPerFrame
    {
        get => maximumFixedStepsPerFrame;
        set
        {
            if (value < 1 || value > 10000) throw new ArgumentOutOfRangeException(nameof(value), value, "Must be within 1..10000.");
            maximumFixedStepsPerFrame = value;
        }
    }

    /// <summary>Frames per second the window aims for; 0 or less means as fast as the display allows.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal double FixedAccumulator;

    /// <summary>Begins a frame of <paramref name="realSeconds"/>; returns the number of fixed steps to run.</summary>
    internal int BeginFrame(double realSeconds)
    {
        if (double.IsNaN(realSeconds) || realSeconds < 0) realSeconds = 0;
        float unscaled = (float)Math.Min(realSeconds, maximumDeltaTime);
        FrameCount++;
        UnscaledDeltaTime = unscaled;
        UnscaledTimeAsDouble += unscaled;
        float scaled = unscaled * timeScale;
        FixedAccumulator += scaled;
        int steps = (int)Math.Floor((FixedAccumulator + 1e-9) / fixedDeltaTime);
        if (steps > maximumFixedStepsPerFrame)
        {
            steps = maximumFixedStepsPerFrame;
            FixedAccumulator = steps * (double)fixedDeltaTime; // drop the backlog beyond the bound
        }
        FixedStepsThisFrame = 0;
        DeltaTime = scaled;
        return steps;
    }

    internal void EnterFixedStep()
    {
        FixedAccumulator -= fixedDeltaTime;
        if (FixedAccumulator < 0) FixedAccumulator = 0;
        FixedTimeAsDouble += fixedDeltaTime;
        FixedStepsThisFrame++;
        InFixedTimeStep = true;
        TimeAsDouble = FixedTimeAsDouble;
        DeltaTime = fixedDeltaTime;
    }

    internal void LeaveFixedSteps(float frameScaled, double frameTime)
    {
        InFixedTimeStep = false;
        DeltaTime = frameScaled;
        TimeAsDouble = frameTime;
    }

    internal double FrameGameTime;
}

/// <summary>The running host's clock (see <see cref="GameClock"/>).</summary>
public static class Time
{
    static GameClock Clock => Hosting.GameHost.Current.Clock;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float GameTime => Clock.Time;
    public static double GameTimeAsDouble => Clock.TimeAsDouble;
    public static float UnscaledTime => Clock.UnscaledTime;
    public static float FixedTime => Clock.FixedTime;
    public static int FrameCount => Clock.FrameCount;
    public static bool InFixedTimeStep => Clock.InFixedTimeStep;
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float MaximumDeltaTime { get => Clock.MaximumDeltaTime; set => Clock.MaximumDeltaTime = value; }
    public static int TargetFrameRate { get => Clock.TargetFrameRate; set => Clock.TargetFrameRate = value; }
}
