/*
 * Checks the mixer by playing clips with known sample values and reading back what Mix writes,
 * then checks AudioSource and AudioListener on a headless host. The mixer tests need no game: they
 * call Mix themselves, and voices advance by the samples asked for. In the host tests RunFrames
 * moves the sound along, so clip lengths are chosen against the frame time.
 */
using Orbisdale.Engine;
using Orbisdale.Engine.Audio;

namespace Orbisdale.Engine.Tests;

public class AudioTests
{
    /// <summary>
    /// Clips and most mixers share this rate, so at pitch 1 one clip sample becomes one output
    /// sample.
    /// </summary>
    const int Rate = 22050;

    static AudioClip Constant(int samples, float value = 0.5f) =>
        AudioClip.FromSamples("c", Enumerable.Repeat(value, samples).ToArray(), Rate);

    /// <summary>Number of output samples until the voice stops, mixing in small blocks.</summary>
    static int PlayedLength(AudioMixer mixer, AudioMixer.Voice voice, int limit = 100_000)
    {
        // Playing is looked at between blocks, so the count is a multiple of 64 and can overshoot
        // the true end by part of a block.
        var block = new float[64];
        int total = 0;
        // The limit ends the loop for a voice that never stops, so the test fails on its range
        // instead of hanging.
        while (voice.Playing && total < limit)
        {
            mixer.Mix(block);
            total += block.Length;
        }
        return total;
    }

    [Theory]
    [InlineData(1f, 1000)]
    [InlineData(2f, 500)]
    [InlineData(0.5f, 2000)]
    public void PitchChangesHowLongAClipPlays(float pitch, int expected)
    {
        var mixer = new AudioMixer(Rate);
        var voice = mixer.Play(Constant(1000), pitch: pitch);
        int played = PlayedLength(mixer, voice);
        // At pitch 2 the 1000 samples last 500 outputs, which take 8 blocks: 512, inside 500 to
        // 564.
        Assert.InRange(played, expected, expected + 64);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void OutputRateResamplesTheClip()
    {
        var mixer = new AudioMixer(44100);
        var voice = mixer.Play(Constant(1000));
        // Doubling the output rate doubles the count: 2000 samples, counted as 32 blocks or 2048.
        Assert.InRange(PlayedLength(mixer, voice), 2000, 2064);
    }

    [Theory]
    [InlineData(1f, 1f, 0.5f)]
    [InlineData(0.4f, 1f, 0.2f)]
    [InlineData(1f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    public void VolumeAndListenerVolumeScaleTheSamples(float volume, float master, float expected)
    {
        var mixer = new AudioMixer(Rate) { MasterVolume = master };
        mixer.Play(Constant(100), volume: volume);
        var out_ = new float[50];
        mixer.Mix(out_);
        Assert.All(out_, s => Assert.Equal(expected, s, 5));
    }

    [Fact]
    public void VoicesAddUpAndTheSumIsClipped()
    {
        var mixer = new AudioMixer(Rate);
        mixer.Play(Constant(100, 0.7f));
        mixer.Play(Constant(100, 0.7f));
        var out_ = new float[10];
        mixer.Mix(out_);
        // The plain sum would be 0.7 + 0.7 = 1.4.
        Assert.All(out_, s => Assert.Equal(1f, s));
    }

    [Fact]
    public void ALoopingVoiceWrapsAroundAndKeepsPlaying()
    {
        // Sample i holds i / 100, so an output value tells which clip position it was read from.
        var ramp = AudioClip.FromSamples("ramp", Enumerable.Range(0, 100).Select(i => i / 100f).ToArray(), Rate);
        var mixer = new AudioMixer(Rate);
        var voice = mixer.Play(ramp, loop: true);
        var out_ = new float[250];
        mixer.Mix(out_);
        Assert.True(voice.Playing);
        Assert.Equal(0.5f, out_[50], 5);
        Assert.Equal(0.5f, out_[150], 5);
        Assert.Equal(0.5f, out_[250 - 200 + 0], 5);
        // 250 outputs are two passes of 100 and 50 samples of a third.
        Assert.Equal(50.0, voice.Position, 5);
        // Clearing Loop lets the current pass finish: 50 samples remain, so one block of 64 ends
        // it.
        voice.Loop = false;
        Assert.InRange(PlayedLength(mixer, voice), 50, 114);
    }

    [Fact]
    public void SourcesPlayThroughTheHostWithoutADeviceAndStopWhenTheClipEnds()
    {
        using var g = new HeadlessGame();
        Assert.False(g.Backend.Audio.HasDevice);
        var source = new GameObject("fx").AddComponent<AudioSource>();
        source.Clip = AudioClip.FromSamples("tone", new float[Rate / 10], Rate); // 0.1 s
        source.Volume = 0.32f;
        source.Play();
        source.PlayOneShot(AudioClip.FromSamples("shot", new float[Rate], Rate), 0.5f);
        Assert.True(source.IsPlaying);
        Assert.Equal(2, g.Host.Mixer.ActiveVoices);
        // Nine frames reach 0.09 s of the 0.1 s clip and three more pass its end. The one-second
        // shot still sounds then, yet IsPlaying is false: it follows the clip begun by Play, not
        // one-shots.
        g.Host.RunFrames(9, 0.01);
        Assert.True(source.IsPlaying);
        g.Host.RunFrames(3, 0.01);
        Assert.False(source.IsPlaying);
        Assert.Equal(1, g.Host.Mixer.ActiveVoices);

        // a looping source plays on; destroying its object silences everything it started
        source.Loop = true;
        source.Play();
        g.Host.RunFrames(30, 0.01);
        Assert.True(source.IsPlaying);
        GameObject.Destroy(source.GameObject);
        g.Host.RunFrames(1, 0.01);
        g.Host.RunFrames(1, 0.01);
        // The shot has had about 0.42 s of its second, so a count of zero shows that both it and
        // the loop were cut off.
        Assert.Equal(0, g.Host.Mixer.ActiveVoices);
    }

    [Fact]
    public void ListenerVolumeIsTheMixersMasterVolume()
    {
        using var g = new HeadlessGame();
        AudioListener.Volume = 0;
        Assert.Equal(0f, g.Host.Mixer.MasterVolume);
        AudioListener.Volume = 3;
        // Values above 1 are clamped, so 3 arrives as full volume.
        Assert.Equal(1f, g.Host.Mixer.MasterVolume);
    }
}
