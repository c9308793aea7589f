/*
 * Checks the synthesised table sounds by their samples, volumes and pitches, without an audio
 * device. PoolAudioTests drives one PoolAudio component through its public methods and reads back
 * the Started list, the rolling source and the mixer; game time moves only when a test runs a
 * frame, which is what makes the repeat intervals testable. EffectSoundTests looks at the
 * generated scoring tones and at the component being attached when the game starts. Expected
 * values are worked out in the tests, so a changed constant in the sound code has to be changed
 * here too.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Audio;
using Orbisdale.Engine.Hosting;
using Orbisdale.Game;
using Orbisdale.Physics;
using Orbisdale.Presentation;
using Kind = Orbisdale.Physics.PoolSimulation.ImpactKind;

namespace Orbisdale.Tests.Presentation;

/// <summary>The table sounds on a bare headless host: one object carrying <see cref="PoolAudio"/>, frames stepped by hand.</summary>
public sealed class PoolAudioTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so folder, host and component are not
    /// shared between cases.
    /// </summary>
    readonly string data = Path.Combine(Path.GetTempPath(), "orbisdale-audio-" + Guid.NewGuid().ToString("N"));
    readonly GameHost host;
    readonly PoolAudio audio;

    public PoolAudioTests()
    {
        host = new GameHost(new HeadlessBackend(), new GameHostOptions { PersistentDataPath = data, LogToFile = false, AssetsPath = data });
        audio = new GameObject("Orbisdale Game", host.Scene).AddComponent<PoolAudio>();
        host.RunFrame(0.1); // game time well past the initial −1 s of every kind
    }

    public void Dispose()
    {
        host.Dispose();
        // Directory.Delete throws DirectoryNotFoundException, an IOException, if the folder was
        // never created; that must not fail a test.
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    static PoolSimulation.ImpactEvent Hit(Kind kind, float speed) => new(kind, speed, Vector2.Zero);

    [Fact]
    public void Clips_have_their_lengths_at_22050_hertz()
    {
        Assert.Equal(1654, audio.CueClip.Samples);
        Assert.Equal(1412, audio.BallClip.Samples);
        Assert.Equal(2095, audio.CushionClip.Samples);
        Assert.Equal(3528, audio.PocketClip.Samples);
        Assert.Equal(22050, audio.Rolling.Clip!.Samples);
        // The total follows from the five lengths above, so altering one clip's length means
        // altering this number as well.
        Assert.Equal(30739, audio.CueClip.Samples + audio.BallClip.Samples + audio.CushionClip.Samples + audio.PocketClip.Samples + audio.Rolling.Clip.Samples);
        Assert.All(new[] { audio.CueClip, audio.BallClip, audio.CushionClip, audio.PocketClip }, c => Assert.Equal(22050, c.Frequency));
        Assert.Equal("Ball in pocket", audio.PocketClip.Name);
        Assert.Equal("Cloth roll", audio.Rolling.Clip.Name);
        Assert.True(audio.Rolling.IsPlaying && audio.Rolling.Loop);
        Assert.Equal(0.7f, audio.Impacts.Volume);
    }

    [Fact]
    public void Impulses_start_silent_ring_and_decay_and_repeat_for_a_seed()
    {
        // 0.075 s × 22050 Hz = 1653.75, which is rounded up to the 1654 samples that the second
        // window below ends on.
        var clip = PoolAudio.BuildImpulse("Cue on ball", 0.075f, 0.12f, 240f, 1000f, 3);
        var s = new float[clip.Samples];
        clip.GetData(s, 0);
        Assert.Equal(0f, s[0]);
        float Peak(int from, int to) { float m = 0; for (int i = from; i < to; i++) m = MathF.Max(m, MathF.Abs(s[i])); return m; }
        Assert.True(Peak(20, 200) > 0.3f, "the strike rings");
        // Sample 1400 is at 0.0635 s, where the envelope is exp(−2.41) ≈ 0.09, comfortably under
        // the 0.2 allowed.
        Assert.True(Peak(1400, 1654) < Peak(20, 200) * 0.2f, "and dies away (exp(−38 t))");
        var again = new float[clip.Samples];
        // The last argument seeds the noise; the same seed has to give the same samples exactly,
        // so no tolerance is used.
        PoolAudio.BuildImpulse("Cue on ball", 0.075f, 0.12f, 240f, 1000f, 3).GetData(again, 0);
        Assert.Equal(s, again);
        // the pocket clip decays more slowly: exp(−22 t) rather than exp(−38 t)
        var pocket = new float[3528];
        PoolAudio.BuildImpulse("Ball in pocket", 0.16f, 0f, 110f, 390f, 37).GetData(pocket, 0);
        var other = new float[3528];
        // Only the name differs from the call above, so it is the name that selects the slower
        // decay. The shared seed keeps the noise identical and leaves the envelope as the only
        // difference.
        PoolAudio.BuildImpulse("Not the pocket", 0.16f, 0f, 110f, 390f, 37).GetData(other, 0);
        Assert.True(MathF.Abs(pocket[2000]) >= MathF.Abs(other[2000]));
        float t = 2000f / 22050f;
        // The ratio of the envelopes is exp(−38 t) / exp(−22 t) = exp(−16 t); at t ≈ 0.0907 s that
        // is about 0.23.
        Assert.Equal(pocket[2000] * MathF.Exp(-16f * t), other[2000], 4);
    }

    /// <summary>
    /// Volume runs from 0.38 to 0.9 and pitch from 0.87 to 1.12. A speed of 2.1 lands halfway,
    /// adding 0.26 and 0.125, and 9 is held at the top. Each strike is read from Started[0], so the
    /// newest one must be first in the list.
    /// </summary>
    [Fact]
    public void Cue_strike_pitch_and_volume_follow_the_clamped_shot_speed()
    {
        audio.CueStrike(0f);
        Assert.Equal(new PoolAudio.StartedSound(audio.CueClip, 0.38f, 0.87f), audio.Started[0]);
        audio.CueStrike(2.1f);
        Assert.Equal(0.38f + 0.26f, audio.Started[0].Volume, 5);
        Assert.Equal(0.87f + 0.125f, audio.Started[0].Pitch, 5);
        audio.CueStrike(9f);
        Assert.Equal(0.9f, audio.Started[0].Volume, 5);
        Assert.Equal(1.12f, audio.Started[0].Pitch, 5);
    }

    /// <summary>
    /// Volume spans 0.17 to 0.83 and pitch 0.86 to 1.17, reached at speed 3.5; 7 therefore gives
    /// the same result, and 1.75 the midpoints 0.5 and 1.015. Pocket sounds are scaled by a further
    /// 0.85 in volume but not in pitch.
    /// </summary>
    [Theory]
    [InlineData(Kind.Ball, 0f, 0.17f, 0.86f)]
    [InlineData(Kind.Ball, 3.5f, 0.83f, 1.17f)]
    [InlineData(Kind.Ball, 7f, 0.83f, 1.17f)]
    [InlineData(Kind.Cushion, 1.75f, 0.5f, 1.015f)]
    [InlineData(Kind.Pocket, 3.5f, 0.83f * 0.85f, 1.17f)]
    public void Impact_volume_and_pitch_come_from_the_clamped_speed(Kind kind, float speed, float volume, float pitch)
    {
        audio.PlayImpacts(new[] { Hit(kind, speed) });
        var sound = Assert.Single(audio.Started);
        Assert.Equal(volume, sound.Volume, 5);
        Assert.Equal(pitch, sound.Pitch, 5);
        Assert.Same(kind switch { Kind.Ball => audio.BallClip, Kind.Cushion => audio.CushionClip, _ => audio.PocketClip }, sound.Clip);
    }

    [Fact]
    public void At_most_three_sounds_start_per_step_and_each_kind_waits_its_interval()
    {
        // Voices already active are counted first, so that only the newly started ones are
        // measured.
        int voices = host.Mixer.ActiveVoices;
        var five = new[] { Hit(Kind.Ball, 1), Hit(Kind.Cushion, 1), Hit(Kind.Pocket, 1), Hit(Kind.Ball, 1), Hit(Kind.Cushion, 1) };
        audio.PlayImpacts(five);
        // ball, cushion, pocket: the fourth and fifth are within their kinds' intervals anyway
        Assert.Equal(new[] { audio.BallClip, audio.CushionClip, audio.PocketClip }, audio.Started.Select(s => s.Clip));
        Assert.Equal(voices + 3, host.Mixer.ActiveVoices);

        // 1/60 s later: a ball sound is still within 0.018 s, so ball events are skipped without using up the three
        host.RunFrame(1.0 / 60);
        audio.PlayImpacts(new[] { Hit(Kind.Ball, 1), Hit(Kind.Ball, 1), Hit(Kind.Cushion, 1) });
        // Empty although three sounds started earlier: Started describes the latest call only.
        Assert.Empty(audio.Started);
        host.RunFrame(1.0 / 60); // 0.033 s after the first: balls again, cushions and pockets not yet (0.045 s)
        audio.PlayImpacts(new[] { Hit(Kind.Cushion, 1), Hit(Kind.Pocket, 1), Hit(Kind.Ball, 1), Hit(Kind.Ball, 1) });
        Assert.Equal(new[] { audio.BallClip }, audio.Started.Select(s => s.Clip));
        host.RunFrame(1.0 / 60);
        // 0.05 s have passed since these kinds last sounded. Both were also refused one frame ago,
        // so a refused event must not restart its interval, or they would still be blocked here.
        audio.PlayImpacts(new[] { Hit(Kind.Cushion, 1), Hit(Kind.Pocket, 1) });
        Assert.Equal(2, audio.Started.Count);
    }

    [Fact]
    public void Five_ball_contacts_in_one_step_make_one_sound()
    {
        // All five share one game time: the first starts the ball interval and the others arrive
        // zero seconds into it.
        audio.PlayImpacts(Enumerable.Repeat(Hit(Kind.Ball, 2), 5).ToArray());
        Assert.Single(audio.Started);
    }

    static PoolSimulation.Ball Ball(float speed, float height = 0f, bool inPlay = true) =>
        new() { Velocity = new Vector2(speed, 0f), Height = height, InPlay = inPlay };

    [Fact]
    public void Rolling_volume_approaches_its_target_exponentially_and_pitch_follows_at_once()
    {
        // Each ball counts only its speed above 0.06, so two at 2.06 add 2 each.
        var rolling = new[] { Ball(2.06f), Ball(2.06f) }; // sum = 4: target = 1 × 0.055, pitch 0.72 + 0.4 × 4/6
        audio.UpdateRolling(rolling, 0.1f);
        // The step covers 1 − exp(−10 × dt) of the remaining distance; with dt = 0.1 that is 63 %,
        // giving about 0.0348.
        Assert.Equal(0.055f * (1f - MathF.Exp(-1f)), audio.Rolling.Volume, 5);
        Assert.Equal(0.72f + 0.4f * 4f / 6f, audio.Rolling.Pitch, 5);
        // Five seconds in all, long enough for the remaining gap to vanish within the tolerance.
        for (int i = 0; i < 100; i++) audio.UpdateRolling(rolling, 0.05f);
        Assert.Equal(0.055f, audio.Rolling.Volume, 4);

        // still balls: the volume falls to about 37 % in 0.1 s, whether in one frame or in ten
        audio.UpdateRolling(new[] { Ball(0.05f) }, 0.1f);
        Assert.Equal(0.055f * MathF.Exp(-1f), audio.Rolling.Volume, 4);
        Assert.Equal(0.72f, audio.Rolling.Pitch, 5);
        float start = audio.Rolling.Volume;
        // An empty list counts as silence, and ten steps of 0.01 s multiply to the same exp(−1) as
        // a single step of 0.1 s.
        for (int i = 0; i < 10; i++) audio.UpdateRolling(Array.Empty<PoolSimulation.Ball>(), 0.01f);
        Assert.Equal(start * MathF.Exp(-1f), audio.Rolling.Volume, 4);
    }

    [Fact]
    public void Airborne_and_pocketed_balls_add_nothing_to_the_roll()
    {
        // Each ball is excluded for a different reason: height above the cloth, not in play, and a
        // speed exactly at the threshold, which contributes zero.
        audio.UpdateRolling(new[] { Ball(3f, height: 0.005f), Ball(3f, inPlay: false), Ball(0.06f) }, 1f);
        Assert.Equal(0f, audio.Rolling.Volume);
        Assert.Equal(0.72f, audio.Rolling.Pitch);
        audio.UpdateRolling(new[] { Ball(9f), Ball(9f) }, 1f);
        // The summed speed is 2 × 8.94 = 17.88, but pitch stops rising at 6, so 0.72 + 0.4 is the
        // ceiling.
        Assert.Equal(1.12f, audio.Rolling.Pitch, 5);
    }

    [Fact]
    public void The_listener_volume_at_zero_silences_every_voice()
    {
        // A full second brings the roll close to its target, so a loop and a one-shot are both
        // sounding in the mix.
        audio.UpdateRolling(new[] { Ball(4f) }, 1f);
        audio.CueStrike(4f);
        var buffer = new float[512];
        host.Mixer.Mix(buffer);
        Assert.Contains(buffer, v => v != 0f);
        AudioListener.Volume = 0f;
        audio.CueStrike(4f);
        // The buffer still holds the audible first mix, so this passes only if Mix overwrites it
        // rather than adding to it.
        host.Mixer.Mix(buffer);
        Assert.All(buffer, v => Assert.Equal(0f, v));
    }
}

public class EffectSoundTests
{
    /// <summary>
    /// Lengths are duration × 22050: 0.2 s gives 4410 samples and 0.44 s gives 9702.
    /// </summary>
    [Theory]
    [InlineData("Pot", 510f, 0.2f, false, 4410)]
    [InlineData("Special pot", 590f, 0.44f, true, 9702)]
    public void Effect_tones_have_their_lengths_and_a_rounded_envelope(string name, float frequency, float duration, bool rising, int samples)
    {
        var clip = PoolAudio.MakeEffectSound(name, frequency, duration, rising);
        Assert.Equal(name, clip.Name);
        Assert.Equal(samples, clip.Samples);
        Assert.Equal(22050, clip.Frequency);
        var s = new float[samples];
        clip.GetData(s, 0);
        Assert.Equal(0f, s[0]);
        Assert.All(s, v => Assert.InRange(v, -0.7f, 0.7f));
        Assert.True(s.Max(MathF.Abs) > 0.2f);
    }

    [Fact]
    public void A_rising_tone_glides_up_and_a_plain_one_holds_its_pitch()
    {
        // Counts upward zero crossings only, one per cycle, so the count over 0.1 s is a tenth of
        // the frequency.
        static int Crossings(float[] s, int from, int to) { int n = 0; for (int i = from + 1; i < to; i++) if (s[i - 1] < 0 && s[i] >= 0) n++; return n; }
        var plain = new float[4410];
        PoolAudio.MakeEffectSound("Pot", 510f, 0.2f, false).GetData(plain, 0);
        var rising = new float[9702];
        PoolAudio.MakeEffectSound("Special pot", 590f, 0.44f, true).GetData(rising, 0);
        // 2205-sample windows (0.1 s): about 51 cycles at 510 Hz; the rising tone goes from about 61 to about 81 cycles
        Assert.InRange(Crossings(plain, 0, 2205), 49, 53);
        Assert.InRange(Crossings(plain, 2205, 4410), 49, 53);
        // The late window is the last 2205 samples of 9702. About 81 cycles against 61 is a ratio
        // of 1.33, which leaves some margin over the 1.25 required.
        int early = Crossings(rising, 0, 2205), late = Crossings(rising, 7497, 9702);
        Assert.True(late > early * 1.25f, $"{early} → {late}");
    }

    [Fact]
    public void Start_up_adds_the_table_sounds_and_makes_both_tones()
    {
        using var h = new GameHarness();
        Assert.NotNull(h.Game.PoolAudio);
        Assert.Same(h.Game.GameObject, h.Game.PoolAudio.GameObject);
        Assert.Equal("Pot", h.Game.PotSound.Name);
        Assert.Equal("Special pot", h.Game.HighlightSound.Name);
    }
}
