namespace Orbisdale.Engine.Audio;

/// <summary>A mono clip of float samples (-1..1) at a sample rate.</summary>
public sealed class AudioClip
{
    float[] samples;

    AudioClip(string name, int length, int frequency)
    {
        Name = name;
        Frequency = frequency;
        samples = new float[length];
    }

    public string Name { get; set; }
    /// <summary>Samples per second.</summary>
    public int Frequency { get; }
    /// <summary>Number of samples.</summary>
    public int Samples => samples.Length;
    public int Channels => 1;
    public float Length => samples.Length / (float)Frequency;
    internal float[] Data => samples;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> samples; multi-channel data given later is mixed down to mono.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "Length must not be negative.");
        if (channels < 1 || channels > 8) throw new ArgumentOutOfRangeException(nameof(channels), channels, "Channels must be within 1..8.");
        if (frequency < 1000 || frequency > 192000) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "Frequency must be within 1000..192000 Hz.");
        return new AudioClip(name ?? "", lengthSamples, frequency) { sourceChannels = channels };
    }

    /// <summary>Makes a mono clip holding a copy of <paramref name="data"/>.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> data, int frequency)
    {
        var clip = Create(name, data.Length, 1, frequency);
        clip.SetData(data, 0);
        return clip;
    }

    int sourceChannels = 1;

    /// <summary>Copies samples into the clip from <paramref name="offsetSamples"/>; interleaved multi-channel data is averaged.
    /// Samples past the end are ignored; non-finite values become 0.</summary>
    public bool SetData(ReadOnlySpan<float> data, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples.Length) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        int frames = data.Length / sourceChannels;
        int n = Math.Min(frames, samples.Length - offsetSamples);
        for (int i = 0; i < n; i++)
        {
            float sum = 0;
            for (int c = 0; c < sourceChannels; c++) sum += data[i * sourceChannels + c];
            float v = sum / sourceChannels;
            samples[offsetSamples + i] = float.IsFinite(v) ? v : 0f;
        }
        return true;
    }

    public bool GetData(Span<float> into, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples.Length) throw new ArgumentOutOfRangeException(nameof(offsetSamples));
        int n = Math.Min(into.Length, samples.Length - offsetSamples);
        samples.AsSpan(offsetSamples, n).CopyTo(into);
        return true;
    }

    public override string ToString() => "AudioClip \"" + Name + "\"";
}
