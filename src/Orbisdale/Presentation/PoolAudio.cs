using Orbisdale.Engine;
using Orbisdale.Engine.Audio;
using Orbisdale.Physics;

namespace Orbisdale.Presentation;

/// <summary>The table's sounds, synthesised when the component is added: four impact clips played from the
/// physics' impact events with a per-kind rate limit, and a cloth-roll loop that follows how fast the balls roll.</summary>
public sealed class PoolAudio : Behaviour
{
    public const int SampleRate = 22050;
    const int MaxSoundsPerCall = 3;
    static readonly float[] MinInterval = { 0.018f, 0.045f, 0.045f };

    AudioSource impacts = null!;
    AudioSource rolling = null!;
    AudioClip cueClip = null!, ballClip = null!, cushionClip = null!, pocketClip = null!;
    readonly float[] lastPlayed = { -1f, -1f, -1f };
    readonly List<StartedSound> started = new(MaxSoundsPerCall);

    /// <summary>A one-shot started by the last <see cref="PlayImpacts"/> or <see cref="CueStrike"/>.</summary>
    public readonly record struct StartedSound(AudioClip Clip, float Volume, float Pitch);

    internal AudioSource Impacts => impacts;
    internal AudioSource Rolling => rolling;
    internal AudioClip CueClip => cueClip;
    internal AudioClip BallClip => ballClip;
    internal AudioClip CushionClip => cushionClip;
    internal AudioClip PocketClip => pocketClip;
    internal IReadOnlyList<StartedSound> Started => started;

    protected override void Awake()
    {
        impacts = GameObject.AddComponent<AudioSource>();
        impacts.Volume = 0.7f;
        impacts.SpatialBlend = 0f;

        cueClip = BuildImpulse("Cue on ball", 0.075f, 0.12f, 240f, 1000f, 3);
        ballClip = BuildImpulse("Ball collision", 0.064f, 0.12f, 480f, 2200f, 11);
        cushionClip = BuildImpulse("Cushion", 0.095f, 0.25f, 190f, 740f, 23);
        pocketClip = BuildImpulse("Ball in pocket", 0.16f, 0.28f, 110f, 390f, 37);

        rolling = GameObject.AddComponent<AudioSource>();
        rolling.SpatialBlend = 0f;
        rolling.Clip = BuildRoll();
        rolling.Loop = true;
        rolling.Volume = 0f;
        rolling.Play();
    }

    /// <summary>Samples for <paramref name="seconds"/> at the clip rate, rounded up (guarding against 0.2 × 22050 rounding to 4410.00001).</summary>
    internal static int SampleCount(double seconds) => (int)Math.Ceiling(seconds * SampleRate - 1e-7);

    /// <summary>A struck tone: two sines and noise under a fast attack and an exponential decay.</summary>
    public static AudioClip BuildImpulse(string name, float seconds, float noiseMix, float lowFrequency, float highFrequency, int seed)
    {
        int n = SampleCount(seconds);
        var random = new Random(seed);
        float decayRate = name == "Ball in pocket" ? 22f : 38f;
        var data = new float[n];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float decay = MathF.Exp(-decayRate * t);
            float attack = Math.Clamp(1600f * t, 0f, 1f);
            float r = (float)random.NextDouble();
            data[i] = attack * decay * (0.48f * MathF.Sin(2f * MathF.PI * lowFrequency * t)
                + 0.25f * MathF.Sin(2f * MathF.PI * highFrequency * t)
                + (2f * r - 1f) * noiseMix);
        }
        return AudioClip.FromSamples(name, data, SampleRate);
    }

    /// <summary>One second of low-passed noise, looped under rolling balls.</summary>
    public static AudioClip BuildRoll()
    {
        var random = new Random(41);
        var data = new float[SampleRate];
        float s = 0f;
        for (int i = 0; i < data.Length; i++)
        {
            s = 0.94f * s + 0.06f * (2f * (float)random.NextDouble() - 1f);
            data[i] = 0.45f * s;
        }
        return AudioClip.FromSamples("Cloth roll", data, SampleRate);
    }

    /// <summary>The cue hits the cue ball at <paramref name="speed"/> m/s.</summary>
    public void CueStrike(float speed)
    {
        started.Clear();
        float t = Clamp01(speed / PoolSimulation.MaximumShotSpeed);
        impacts.Pitch = 0.87f + 0.25f * t;
        Start(cueClip, 0.38f + 0.52f * t);
    }

    /// <summary>Plays the impacts of the last physics step: at most three, each kind no more often than its interval.</summary>
    public void PlayImpacts(IReadOnlyList<PoolSimulation.ImpactEvent> events)
    {
        started.Clear();
        if (events == null || events.Count == 0) return;
        float now = Time.GameTime;
        foreach (var e in events)
        {
            if (started.Count >= MaxSoundsPerCall) break;
            int kind = (int)e.Kind;
            if ((uint)kind >= (uint)lastPlayed.Length) continue;
            if (now - lastPlayed[kind] < MinInterval[kind]) continue;
            lastPlayed[kind] = now;
            float t = Clamp01(e.Speed / 3.5f);
            impacts.Pitch = 0.86f + 0.31f * t;
            float volume = 0.17f + 0.66f * t;
            var clip = e.Kind switch
            {
                PoolSimulation.ImpactKind.Ball => ballClip,
                PoolSimulation.ImpactKind.Cushion => cushionClip,
                _ => pocketClip,
            };
            if (e.Kind == PoolSimulation.ImpactKind.Pocket) volume *= 0.85f;
            Start(clip, volume);
        }
    }

    /// <summary>Keeps the roll loop's volume (eased, 0.1 s time constant) and pitch (at once) on the balls' rolling speed.</summary>
    public void UpdateRolling(IReadOnlyList<PoolSimulation.Ball> balls, float dt)
    {
        float sum = 0f;
        if (balls != null)
            foreach (var b in balls)
                if (b.InPlay && b.Height < 0.005f)
                    sum += MathF.Max(0f, b.Velocity.Length() - 0.06f);
        float target = Clamp01(0.25f * sum) * 0.055f;
        float step = Clamp01(1f - MathF.Exp(-10f * dt));
        rolling.Volume += (target - rolling.Volume) * step;
        rolling.Pitch = 0.72f + 0.4f * Clamp01(sum / 6f);
    }

    void Start(AudioClip clip, float volume)
    {
        impacts.PlayOneShot(clip, volume);
        started.Add(new StartedSound(clip, volume, impacts.Pitch));
    }

    static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    /// <summary>A short bell-like tone: a sine with a faint upper partial under a sine-shaped, decaying envelope;
    /// a rising tone glides up to 1.45 times its start frequency.</summary>
    public static AudioClip MakeEffectSound(string name, float frequency, float duration, bool rising)
    {
        int n = Math.Max(1, (int)Math.Ceiling((double)(decimal)duration * SampleRate - 1e-7));
        var data = new float[n];
        float phase = 0f;
        float k = rising ? 1.5f : 3f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float g = rising ? 1f + 0.45f * t : 1f;
            phase += 2f * MathF.PI * frequency * g / SampleRate;
            float envelope = MathF.Sin(MathF.PI * t) * MathF.Exp(-k * t);
            data[i] = 0.55f * envelope * (MathF.Sin(phase) + 0.22f * MathF.Sin(2.01f * phase));
        }
        return AudioClip.FromSamples(name, data, SampleRate);
    }
}
