using Orbisdale.Hud;

namespace Orbisdale.Game;

// The touch HUD this controller creates and the contract it reads the match through.
internal sealed partial class OrbisdaleGame : IGameUi
{
    MobilePoolHud? touchHud;

    /// <summary>The touch HUD on this object; it opens the home screen, paused.</summary>
    internal MobilePoolHud? MobileHud => touchHud;

    public int UiWinner => rules.Winner;

    public bool UiPlaytestUnsaved => playtest?.WriteError != null;

    void CreateHud()
    {
        var hud = GameObject.AddComponent<MobilePoolHud>();
        touchHud = hud;
        Hud = hud;
        hud.Initialize(this);
    }

    void ToggleTipFromKeyboard() => Hud?.ToggleTipFromKeyboard();
}
