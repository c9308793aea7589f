using Orbisdale.Engine.Audio;
using Orbisdale.Presentation;

namespace Orbisdale.Game;

// The club art, the ball dressing, the table sounds and the two effect tones.
public sealed partial class OrbisdaleGame
{
    PoolAudio poolAudio = null!;
    AudioClip potSound = null!;
    AudioClip highlightSound = null!;

    internal PoolAudio PoolAudio => poolAudio;
    internal AudioClip PotSound => potSound;
    internal AudioClip HighlightSound => highlightSound;

    partial void InstallClubArt(ref bool installed)
    {
        BilliardsArt.Install(gameCamera);
        installed = true;
    }

    partial void DressBall(Engine.GameObject view, int number) => BilliardsArt.DressBall(view, number);

    partial void InstallPresentationAudio()
    {
        poolAudio = GameObject.AddComponent<PoolAudio>();
        potSound = MakeEffectSound("Pot", 510f, 0.2f, false);
        highlightSound = MakeEffectSound("Special pot", 590f, 0.44f, true);
    }

    partial void PlayImpacts() => poolAudio.PlayImpacts(simulation.ImpactEvents);

    partial void CueStrike(float speed) => poolAudio.CueStrike(speed);

    partial void UpdateRolling(float deltaTime) => poolAudio.UpdateRolling(simulation.Balls, deltaTime);

    /// <summary>A short bell-like tone: a sine with a faint upper partial under a sine-shaped, decaying envelope;
    /// a rising tone glides up to 1.45 times its start frequency.</summary>
    public static AudioClip MakeEffectSound(string name, float frequency, float duration, bool rising)
    {
        int n = Math.Max(1, (int)Math.Ceiling((double)(decimal)duration * PoolAudio.SampleRate - 1e-7));
        var data = new float[n];
        float phase = 0f;
        float k = rising ? 1.5f : 3f;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float g = rising ? 1f + 0.45f * t : 1f;
            phase += 2f * MathF.PI * frequency * g / PoolAudio.SampleRate;
            float envelope = MathF.Sin(MathF.PI * t) * MathF.Exp(-k * t);
            data[i] = 0.55f * envelope * (MathF.Sin(phase) + 0.22f * MathF.Sin(2.01f * phase));
        }
        return AudioClip.FromSamples(name, data, PoolAudio.SampleRate);
    }
}
