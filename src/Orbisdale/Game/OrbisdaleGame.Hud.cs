using Orbisdale.Hud;

namespace Orbisdale.Game;

public sealed partial class OrbisdaleGame
{
    /// <summary>The touch HUD on this object; it opens the home screen, paused.</summary>
    internal MobilePoolHud? MobileHud => mobileHud as MobilePoolHud;

    partial void CreateHud()
    {
        var hud = GameObject.AddComponent<MobilePoolHud>();
        Hud = hud;
        hud.Initialize(this);
    }

    partial void ToggleTipFromKeyboard() => MobileHud?.ToggleTipFromKeyboard();
}
