using Orbisdale.Engine.Audio;
using Raylib_cs;

namespace Orbisdale.Engine.RaylibBackend;

/// <summary>Feeds our mixer into one raylib audio stream (mono, 32-bit float) from the game thread. Without a device it
/// behaves like <see cref="NullAudioOutput"/>: the mixer advances by the frame time and nothing is heard.</summary>
internal sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    const int BufferFrames = 2048;
    readonly float[] buffer = new float[BufferFrames];
    readonly NullAudioOutput fallback;
    AudioStream stream;
    bool ready;

    public RaylibAudioOutput(int sampleRate = 44100)
    {
        SampleRate = sampleRate;
        fallback = new NullAudioOutput(sampleRate);
        if (!SoundOutputLikely())
        {
            Log.Info("No sound card: sound is mixed but not played.");
            return;
        }
        try
        {
            Raylib.InitAudioDevice();
            if (Raylib.IsAudioDeviceReady())
            {
                Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
                stream = Raylib.LoadAudioStream((uint)sampleRate, 32, 1);
                ready = Raylib.IsAudioStreamValid(stream);
                if (ready) Raylib.PlayAudioStream(stream);
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            ready = false;
        }
        if (!ready) Log.Info("No audio device: sound is mixed but not played.");
    }

    public bool HasDevice => ready;

    /// <summary>On Linux, false when there is neither a sound card nor a sound server to talk to (a CI machine):
    /// opening the device would only fill the log with the sound library's complaints.</summary>
    static bool SoundOutputLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        try
        {
            var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
            if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
            if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
            const string cards = "/proc/asound/cards";
            if (!File.Exists(cards)) return false;
            var text = File.ReadAllText(cards);
            return !text.Contains("no soundcards", StringComparison.OrdinalIgnoreCase) && text.Trim().Length > 0;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
    }
    public int SampleRate { get; }

    public void Pump(AudioMixer mixer, double frameSeconds)
    {
        if (!ready) { fallback.Pump(mixer, frameSeconds); return; }
        // the stream asks for a buffer whenever one has been played; at most a few per frame
        for (int i = 0; i < 4 && Raylib.IsAudioStreamProcessed(stream); i++)
        {
            mixer.Mix(buffer);
            fixed (float* p = buffer) Raylib.UpdateAudioStream(stream, p, BufferFrames);
        }
    }

    public void Dispose()
    {
        if (ready)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            ready = false;
        }
        if (Raylib.IsAudioDeviceReady()) Raylib.CloseAudioDevice();
    }
}
