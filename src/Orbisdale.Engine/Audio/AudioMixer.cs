namespace Orbisdale.Engine.Audio;

/// <summary>Our software mixer: any number of voices, each with its own volume, pitch (resampling) and looping,
/// mixed into one mono float stream. Runs on the game thread; the output pulls from it.</summary>
public sealed class AudioMixer
{
    /// <summary>A playing clip.</summary>
    public sealed class Voice
    {
        internal Voice(AudioClip clip) { Clip = clip; }
        public AudioClip Clip { get; }
        /// <summary>Position in clip samples.</summary>
        public double Position { get; internal set; }
        public float Volume { get; set; } = 1f;
        /// <summary>Playback speed; 2 plays an octave higher in half the time.</summary>
        public float Pitch { get; set; } = 1f;
        public bool Loop { get; set; }
        public bool Playing { get; internal set; } = true;
        /// <summary>Extra gain from the owner (an audio source's volume), read live.</summary>
        internal Func<float>? OwnerVolume;
        public void Stop() => Playing = false;
    }

    readonly List<Voice> voices = new();
    float masterVolume = 1f;

    public AudioMixer(int sampleRate = 44100)
    {
        if (sampleRate < 8000 || sampleRate > 192000) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        SampleRate = sampleRate;
    }

    public int SampleRate { get; }
    /// <summary>The listener's volume, 0..1.</summary>
    public float MasterVolume { get => masterVolume; set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f; }
    /// <summary>While paused the mixer outputs silence and voices do not advance.</summary>
    public bool Paused { get; set; }
    public int ActiveVoices => voices.Count;
    /// <summary>Samples mixed so far.</summary>
    public long SamplesMixed { get; private set; }

    public Voice Play(AudioClip clip, float volume = 1f, float pitch = 1f, bool loop = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var v = new Voice(clip) { Volume = volume, Pitch = pitch, Loop = loop };
        if (clip.Samples == 0) v.Playing = false;
        else voices.Add(v);
        return v;
    }

    public void StopAll()
    {
        foreach (var v in voices) v.Playing = false;
        voices.Clear();
    }

    /// <summary>Mixes the next <c>output.Length</c> samples into <paramref name="output"/> (overwriting it).</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        if (Paused) return;
        SamplesMixed += output.Length;
        for (int vi = voices.Count - 1; vi >= 0; vi--)
        {
            var v = voices[vi];
            if (v.Playing) MixVoice(v, output);
            if (!v.Playing) voices.RemoveAt(vi);
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    void MixVoice(Voice v, Span<float> output)
    {
        var data = v.Clip.Data;
        int len = data.Length;
        float pitch = float.IsFinite(v.Pitch) ? Math.Clamp(v.Pitch, 0.01f, 8f) : 1f;
        double step = pitch * v.Clip.Frequency / (double)SampleRate;
        float gain = Math.Max(0f, v.Volume) * (v.OwnerVolume?.Invoke() ?? 1f) * masterVolume;
        double pos = v.Position;
        for (int i = 0; i < output.Length; i++)
        {
            if (pos >= len)
            {
                if (!v.Loop) { v.Playing = false; break; }
                pos %= len;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            float s1 = i1 < len ? data[i1] : (v.Loop ? data[0] : 0f);
            output[i] += (data[i0] + (s1 - data[i0]) * frac) * gain;
            pos += step;
        }
        v.Position = pos;
    }
}

/// <summary>Where mixed samples go: the sound card, or nowhere.</summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when a device plays the samples.</summary>
    bool HasDevice { get; }
    int SampleRate { get; }
    /// <summary>Called once a frame on the game thread with the real frame time: pulls what the output needs.</summary>
    void Pump(AudioMixer mixer, double frameSeconds);
}

/// <summary>No device: the mixer still advances by the frame time, its samples are dropped.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    readonly float[] scratch = new float[4096];
    double owed;

    public NullAudioOutput(int sampleRate = 44100) { SampleRate = sampleRate; }

    public bool HasDevice => false;
    public int SampleRate { get; }

    public void Pump(AudioMixer mixer, double frameSeconds)
    {
        owed += Math.Max(0, frameSeconds) * SampleRate;
        int n = (int)owed;
        owed -= n;
        while (n > 0)
        {
            int chunk = Math.Min(n, scratch.Length);
            mixer.Mix(scratch.AsSpan(0, chunk));
            n -= chunk;
        }
    }

    public void Dispose() { }
}
