/*
 * Forwards ball dressing, club art and table sounds to the presentation classes, and holds the
 * audio objects the game plays through. InstallPresentationAudio has to run before CueStrike,
 * UpdateRolling or a replay's impact sounds, because poolAudio is null until then.
 */
using Orbisdale.Engine.Audio;
using Orbisdale.Presentation;

namespace Orbisdale.Game;

// The club art, the ball dressing, the table sounds and the two effect tones.
internal sealed partial class OrbisdaleGame
{
    PoolAudio poolAudio = null!;
    AudioClip potSound = null!;
    AudioClip highlightSound = null!;

    internal PoolAudio PoolAudio => poolAudio;
    internal AudioClip PotSound => potSound;
    internal AudioClip HighlightSound => highlightSound;

    void InstallClubArt() => BilliardsArt.Install(gameCamera);

    void DressBall(Engine.GameObject view, int number) => BilliardsArt.DressBall(view, number);

    void InstallPresentationAudio()
    {
        poolAudio = GameObject.AddComponent<PoolAudio>();
        potSound = PoolAudio.MakeEffectSound("Pot", 510f, 0.2f, false);
        highlightSound = PoolAudio.MakeEffectSound("Special pot", 590f, 0.44f, true);
    }

    void CueStrike(float speed) => poolAudio.CueStrike(speed);

    /// <summary>
    /// Reads the match's own balls, so a replay table's rolling is not heard through this call.
    /// </summary>
    void UpdateRolling(float deltaTime) => poolAudio.UpdateRolling(simulation.Balls, deltaTime);
}
