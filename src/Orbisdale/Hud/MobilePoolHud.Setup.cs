using Orbisdale.Engine.UI;
using Orbisdale.Match;

namespace Orbisdale.Hud;

// The two match setup screens. Their frames, open flags and the ways in and out live here; the profile choice,
// the level, the Rotation options and the profile creation are added on top of these frames.
public sealed partial class MobilePoolHud
{
    TextLabel botProfileError = null!;
    TextLabel profileError = null!;

    void BuildBotSettings()
    {
        botSettingsPanel = PanelFrame("Computer match settings", 390);
        PanelLabel(botSettingsPanel, "Computer settings title", "Против компьютера", 21, Cream, TextAnchor.MiddleLeft, 20, 17, 310, 35);
        botProfileError = PanelLabel(botSettingsPanel, "Bot profile error", "", 10, Amber, TextAnchor.MiddleCenter, 20, 180, 310, 18);
        PanelButton(botSettingsPanel, "Bot settings rules", "ПРАВИЛА CLASSIC", OpenRules, false, 20, 256, 310, 34, 11);
        PanelButton(botSettingsPanel, "Start bot match", "Начать партию", StartSelectedBot, true, 20, 304, 310, 43);
        PanelButton(botSettingsPanel, "Back to opponents", "Назад", () => { botSettingsOpen = false; UpdateModal(); }, false, 20, 351, 310, 30, 11);
    }

    void BuildProfiles()
    {
        profilePanel = PanelFrame("Choose local players", 535);
        PanelLabel(profilePanel, "Profiles title", "Настройки · вдвоём", 20, Cream, TextAnchor.MiddleLeft, 20, 14, 310, 34);
        profileError = PanelLabel(profilePanel, "Profile error", "", 10, Amber, TextAnchor.MiddleCenter, 20, 420, 310, 18);
        PanelButton(profilePanel, "Back to menu", "Назад", () => { profileOpen = false; UpdateModal(); }, false, 20, 489, 310, 36, 11);
    }

    public void OpenBotSettings()
    {
        botProfileError.Text = "";
        botSettingsOpen = true;
        var rules = botSettingsPanel.Transform.Find("Bot settings rules");
        if (rules != null)
            ButtonLabel(rules.GameObject.GetComponent<Button>()!).Text = selectedRotationMode ? "ПРАВИЛА ROTATION" : "ПРАВИЛА CLASSIC";
        UpdateModal();
    }

    public void OpenProfileSetup()
    {
        profileError.Text = "";
        profileOpen = true;
        UpdateModal();
    }

    /// <summary>Starts the computer match as chosen, then closes every screen over the table.</summary>
    public void StartSelectedBot()
    {
        if (game == null)
            return;
        try
        {
            game.UiSetRotationMode(selectedRotationMode);
            if (selectedRotationMode)
                game.UiSetRotationConfig(RotationConfig.Default);
            game.UiStartBotMatch(null);
        }
        catch (Exception ex)
        {
            botProfileError.Text = ex.Message;
            return;
        }
        modeOpen = false;
        botSettingsOpen = false;
        CloseHome();
        OpenMenu(false);
        UpdateModal();
    }
}
