namespace Orbisdale.Engine.Audio;

/// <summary>Plays clips through the host's mixer: one main voice (<see cref="Play"/>) and any number of one-shots.
/// Non-positional.</summary>
public sealed class AudioSource : Component
{
    AudioMixer.Voice? main;
    readonly List<AudioMixer.Voice> shots = new();
    float volume = 1f;
    float pitch = 1f;
    bool loop;

    public AudioClip? Clip { get; set; }
    public float Volume { get => volume; set => volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : volume; }
    /// <summary>Playback speed of the main voice (live) and of one-shots started afterwards.</summary>
    public float Pitch { get => pitch; set { pitch = float.IsFinite(value) ? Math.Clamp(value, 0.01f, 8f) : pitch; if (main != null) main.Pitch = pitch; } }
    public bool Loop { get => loop; set { loop = value; if (main != null) main.Loop = value; } }
    public bool Mute { get; set; }
    /// <summary>Non-positional only; kept for callers that set it.</summary>
    public float SpatialBlend { get; set; }
    public bool IsPlaying => main is { Playing: true };

    AudioMixer? Mixer => GameObject.Scene.Host?.Mixer;

    float LiveVolume() => Mute || IsDestroyed ? 0f : volume;

    /// <summary>Starts the clip from the beginning on the main voice.</summary>
    public void Play()
    {
        Stop();
        var m = Mixer;
        if (Clip == null || m == null) return;
        main = m.Play(Clip, 1f, pitch, loop);
        main.OwnerVolume = LiveVolume;
    }

    public void Stop()
    {
        main?.Stop();
        main = null;
    }

    /// <summary>Plays <paramref name="clip"/> once on top of whatever plays, at the current pitch, scaled by <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        var m = Mixer;
        if (clip == null || m == null) return;
        shots.RemoveAll(s => !s.Playing);
        var v = m.Play(clip, float.IsFinite(volumeScale) ? Math.Max(0, volumeScale) : 1f, pitch, false);
        v.OwnerVolume = LiveVolume;
        shots.Add(v);
    }

    internal override void DestroyedInternal()
    {
        Stop();
        foreach (var s in shots) s.Stop();
        shots.Clear();
    }
}

/// <summary>The listener of the running host: its master volume and pause.</summary>
public static class AudioListener
{
    public static float Volume
    {
        get => Hosting.GameHost.Current.Mixer.MasterVolume;
        set => Hosting.GameHost.Current.Mixer.MasterVolume = value;
    }

    public static bool Pause
    {
        get => Hosting.GameHost.Current.Mixer.Paused;
        set => Hosting.GameHost.Current.Mixer.Paused = value;
    }
}
