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
