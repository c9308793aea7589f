using System.Globalization;
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Services;
using Orbisdale.Engine.UI;
using Orbisdale.Game;

namespace Orbisdale.Hud;

// The live match display: header cards, clock, status line, turn-time bar, the result texts, the feed and the rings.
public sealed partial class MobilePoolHud
{
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>What the pause menu's sound button reads.</summary>
    public string SoundLabel => muted ? "Звук · выключен" : "Звук · включён";

    /// <summary>Whole seconds as mm:ss, at least two digits each.</summary>
    public static string Clock(int seconds) =>
        (seconds / 60).ToString("00", Inv) + ":" + (seconds % 60).ToString("00", Inv);

    /// <summary>Rewrites the whole live display from the controller.</summary>
    public void Refresh()
    {
        if (game == null)
            return;
        var g = game;
        bool modal = IsModal;
        bool rotation = g.UiRotationMode;

        Show(desktopHelp, !Application.IsMobilePlatform && !modal && g.UiCanAct);
        UpdateAimCue();

        string unit = rotation ? "шар." : "очк.";
        SetText(playerScore, g.UiScore(0).ToString(Inv) + " <size=10>" + unit + "</size>");
        SetText(botScore, g.UiScore(1).ToString(Inv) + " <size=10>" + unit + "</size>");
        // Two players, here or online, are named by their seats; the computer by its level.
        bool named = g.UiLocalMatch || g.UiOnlineMatch;
        string opponentName = named ? g.UiPlayerName(1) : g.UiBotDifficultyName;
        SetText(playerMeta, g.UiPlayerName(0).ToUpperInvariant() + " · " + (rotation ? Clock(g.UiRotationPlayerSeconds(0)) : g.UiSets(0).ToString(Inv) + " сет"));
        SetText(botMeta, opponentName.ToUpperInvariant() + " · " + (rotation ? Clock(g.UiRotationPlayerSeconds(1)) : g.UiSets(1).ToString(Inv) + " сет"));

        SetText(modeLabel, "Выбрать новую игру");
        SetText(ButtonLabel(menuRulesButton), rotation ? "ПРАВИЛА ROTATION" : "ПРАВИЛА CLASSIC");
        SetPlace(menuRulesButton.RectTransform, 20, 230, rotation ? 150 : 310, 36);
        Show(menuHighlightButton, rotation);
        menuHighlightButton.Interactable = g.UiCanAct;

        playerAccent.Color = g.UiPlayer == 0 ? Mint : Panel;
        botAccent.Color = g.UiPlayer == 1 ? Mint : Panel;

        if (rotation)
        {
            SetText(round, "ШАРЫ · ЖМИ");
            round.FontSize = 9;
            round.Color = Amber;
        }
        else
        {
            // A decided rack is already counted in UiRound: its result screen keeps its own number. A match against the
            // computer has at most five racks; a two-player match goes on rack after rack, and an online match is one
            // rack, so neither shows a limit.
            int rack = g.UiRound - (g.UiFinished && g.UiWinner >= 0 ? 1 : 0);
            SetText(round, "ПАРТИЯ " + rack.ToString(Inv) + (named ? "" : " / 5"));
            round.FontSize = 10;
            round.Color = Muted;
        }

        int s = g.UiSeconds;
        clockTapImage.RaycastTarget = rotation && !modal;
        int shotLimit = g.UiRotationShotLimit;
        // One test in both disciplines: the stored shot limit switches the warning colour on or off.
        bool low = s <= 10 && shotLimit != 0;
        if (rotation)
        {
            SetText(timer, "№" + g.UiRotationTarget.ToString(Inv) + " · " + (shotLimit == 0 ? "∞" : Clock(s)));
            timer.FontSize = 13;
        }
        else
        {
            SetText(timer, g.UiMoving ? "•••" : Clock(s));
            timer.FontSize = 18;
        }
        timer.Color = low ? Amber : Cream;

        float limit = rotation ? (shotLimit <= 1 ? 1 : shotLimit) : g.UiClassicTurnLimit;
        var fillRect = timeFill.RectTransform;
        fillRect.AnchorMin = new Vector2(0, fillRect.AnchorMin.Y);
        fillRect.AnchorMax = new Vector2(Math.Clamp(s / limit, 0f, 1f), 1);
        timeFill.Color = low ? Amber : Mint;

        SetText(status, StatusText(g, rotation));

        RefreshTableControls();
        ApplyCuePresentation();

        cameraButton.Interactable = !g.UiActionCamera && !g.UiFinished && !modal;
        SetText(cameraLabel, "ВИД\n" + g.UiCameraPresentationName);

        RefreshResult(g);
        RefreshFeed(g, modal);
        RefreshTargetHints();
    }

    string StatusText(IGameUi g, bool rotation)
    {
        string prefix = g.UiMoving ? "Шары в движении"
            : g.UiLocalMatch || g.UiOnlineMatch ? "Ходит " + g.UiPlayerName(g.UiPlayer)
            : g.UiPlayer != 0 ? "Ход соперника" : "Ваш ход";
        if (g.UiPlacing)
            return g.UiPlacementValid ? "БИТОК С РУКИ · ПОДТВЕРДИТЕ МЕСТО" : "БИТОК С РУКИ · ВЫБЕРИТЕ МЕСТО";
        if (strokeHeld)
            return "ДРУГИМ ПАЛЬЦЕМ · НАВЕДЕНИЕ";
        if (!rotation)
        {
            if (g.UiPrecisionAiming)
                return "ТОЧНЫЙ ПРИЦЕЛ ВКЛ";
            if (g.UiCueBlocked && g.UiCanAct)
                return "Кий укорочен · удар доступен";
            return prefix + " · " + g.UiStatus;
        }
        if (g.UiMoving)
            return "ШАРЫ В ДВИЖЕНИИ · ЦЕЛЬ №" + g.UiRotationTarget.ToString(Inv);
        return "ХОДИТ " + g.UiPlayerName(g.UiPlayer).ToUpperInvariant() + " · " + g.UiStatus;
    }

    void RefreshResult(IGameUi g)
    {
        SetText(resultTitle, g.UiResult);
        string score = "Очки  " + g.UiScore(0).ToString(Inv) + " : " + g.UiScore(1).ToString(Inv);
        bool local = g.UiLocalMatch;
        if (local)
        {
            int seconds = g.UiLocalDurationSeconds;
            SetText(resultBody, score + "\nВремя  " + (seconds / 60).ToString(Inv) + " мин " + (seconds % 60).ToString(Inv)
                + " сек\nУдары  " + g.UiLocalShotCount.ToString(Inv) + "\nФолы  " + g.UiLocalFouls(0).ToString(Inv) + " : " + g.UiLocalFouls(1).ToString(Inv));
        }
        else if (g.UiOnlineMatch)
            SetText(resultBody, score + "\n" + g.UiStatus);
        else
            SetText(resultBody, score + "\nСчёт по сетам  " + g.UiSets(0).ToString(Inv) + " : " + g.UiSets(1).ToString(Inv) + "\n" + g.UiStatus);
        SetText(ButtonLabel(nextRackButton), local ? "Ещё партия" : "Продолжить");
        Show(finishLocalButton, local);
        SetPlace(nextRackButton.RectTransform, 20, 213, local ? 150 : 310, 48);
    }

    void RefreshFeed(IGameUi g, bool modal)
    {
        int count = g.UiFeedCount;
        for (int i = 0; i < feedRows.Length; i++)
        {
            bool shown = !modal && i < count;
            Show(feedRows[i], shown);
            if (!shown)
                continue;
            var entry = g.UiFeedEntry(i);
            string badge, suffix;
            Color colour;
            if (entry.Ball == -2) { badge = "!"; colour = Amber; suffix = " · ФОЛ"; }
            else if (entry.Ball < 0) { badge = "+"; colour = Mint; suffix = " · ИТОГ УДАРА"; }
            else if (entry.Ball == 0) { badge = "0"; colour = Amber; suffix = " · ФОЛ"; }
            else { badge = entry.Ball.ToString(Inv); colour = Mint; suffix = " · ШАР №" + badge; }
            SetText(feedBadges[i], badge);
            feedBadges[i].Transform.Parent!.GameObject.GetComponent<Image>()!.Color = colour;
            SetText(feedTitles[i], g.UiPlayerName(entry.Shooter).ToUpperInvariant() + suffix);
            SetText(feedDetails[i], entry.Detail ?? "");
        }
    }

    /// <summary>Rings over the current and next Rotation target balls while the hint is on.</summary>
    public void RefreshTargetHints()
    {
        if (game == null || !game.UiRotationHintVisible || IsModal)
        {
            Show(targetHint, false);
            Show(nextHint, false);
            return;
        }
        int t = game.UiRotationTarget;
        SetText(targetHintLabel, "ЦЕЛЬ №" + t.ToString(Inv));
        PositionTargetHint(targetHint, game.UiRotationBallScreen(t));
        int n = game.UiRotationNextTarget;
        SetText(nextHintLabel, "СЛЕД №" + n.ToString(Inv));
        if (n <= 0)
            Show(nextHint, false);
        else
            PositionTargetHint(nextHint, game.UiRotationBallScreen(n));
    }

    /// <summary>Shows a ring at a screen point when the point is in front of the camera and inside the table view.</summary>
    void PositionTargetHint(RectTransform ring, Vector3 screen)
    {
        var play = PlayPixels;
        bool inside = screen.Z > 0 && screen.X >= play.X && screen.X < play.X + play.Width && screen.Y >= play.Y && screen.Y < play.Y + play.Height;
        if (!inside || !RectTransformUtility.ScreenPointToLocalPointInRectangle(safe, new Vector2(screen.X, screen.Y), out var local))
        {
            Show(ring, false);
            return;
        }
        ring.AnchoredPosition = local;
        Show(ring, true);
    }

    // Writes only real changes, so the translation pass sees an unchanged label as untouched.
    static void SetText(TextLabel label, string value)
    {
        if (!string.Equals(label.Text, value, StringComparison.Ordinal))
            label.Text = value;
    }

    static void SetPlace(RectTransform r, float x, float y, float w, float h) => Place(r, x, y, w, h);
}

/// <summary>Keeps the pause menu's sound button label in step with the HUD's sound state.</summary>
public sealed class HudSoundLabel : Behaviour
{
    TextLabel? label;

    /// <summary>The HUD whose sound state this shows.</summary>
    public MobilePoolHud? Hud { get; set; }

    protected override void Awake() => label = GameObject.GetComponentInChildren<TextLabel>(includeInactive: true);

    protected override void Update()
    {
        if (Hud != null && label != null && !string.Equals(label.Text, Hud.SoundLabel, StringComparison.Ordinal))
            label.Text = Hud.SoundLabel;
    }
}
