using Orbisdale.Match;
using Orbisdale.Physics;

namespace Orbisdale.Game;

// Calls into the parts of the game that arrive later (feeds and shot effects, table sounds,
// the playtest record, previews and the pointer gestures). Until a part fills its method the call is compiled away.
public sealed partial class OrbisdaleGame
{
    partial void ClearFeed();
    partial void PushPocketFeed(PoolSimulation.PocketedBall pocketed);
    partial void PushScoreFeed(int shooter);
    partial void ShowShotEffect();
    partial void PlayImpacts();
    partial void CueStrike(float speed);
    partial void UpdateRolling(float deltaTime);
    partial void InstallClubArt(ref bool installed);
    partial void DressBall(Engine.GameObject view, int number);
    partial void InstallPresentationAudio();
    partial void PlayEffectSound(bool special);
    partial void HandlePointer();
    partial void CreateHud();
    partial void ToggleTipFromKeyboard();
}
