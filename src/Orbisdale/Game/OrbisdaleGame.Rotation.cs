/*
 * Turns the state of a Rotation match into values the HUD can read and into feed entries. The
 * target and player clocks come from the latest snapshot, with fallbacks while there is none, and
 * the hint and ball positions come from live game state. PushRotationFeed works apart from these,
 * from the record of one finished turn.
 */
using System.Numerics;
using Orbisdale.Match;
using Orbisdale.Physics;

using static Orbisdale.Presentation.ScenePieces;

namespace Orbisdale.Game;

// What a Rotation match shows: the target, the clocks, the target rings and the feed of each turn.
internal sealed partial class OrbisdaleGame
{
    MatchSnapshot? rotationSnapshot;
    float rotationHintRemaining;

    public bool UiRotationMode => driver.Rotation;
    public int UiRotationTarget => rotationSnapshot?.TargetBall ?? 1;
    public int UiRotationNextTarget => AlternatingRotationRules.Next(UiRotationTarget);
    public int UiRotationShotLimit => rotationConfig.ShotSeconds;

    /// <summary>
    /// Rounds up, so 0.2 seconds left still shows as 1 and zero appears only when the clock is
    /// spent. Without a snapshot, or for a seat outside its array, the configured full time is
    /// returned.
    /// </summary>
    public int UiRotationPlayerSeconds(int seat)
    {
        var seconds = rotationSnapshot?.PlayerSeconds;
        if (seconds != null && seat >= 0 && seat < seconds.Length)
            return (int)MathF.Ceiling(seconds[seat]);
        return rotationConfig.PlayerSeconds;
    }

    public bool UiRotationKitchen => driver.Rotation && driver.KitchenPlacement;

    public bool UiRotationHintVisible =>
        driver.Rotation && rotationHintRemaining > 0f && UiCanAct && !shotActive && !UiPaused;

    /// <summary>
    /// A Z of -1 means there is nothing to mark, either because the ball is down or because its
    /// number is not on the table; callers must check Z before using X and Y.
    /// </summary>
    public Vector3 UiRotationBallScreen(int number)
    {
        foreach (var b in simulation.Balls)
        {
            if (b.Number != number)
                continue;
            return b.InPlay ? gameCamera.WorldToScreenPoint(World(b.Position, PoolSimulation.Radius)) : new Vector3(0f, 0f, -1f);
        }
        return new Vector3(0f, 0f, -1f);
    }

    public void UiRevealRotationTargets()
    {
        if (driver.Rotation && UiCanAct && !shotActive)
            rotationHintRemaining = 5f;
    }

    internal void PushRotationFeed(RotationShotRecord record)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        if (record.Counted.Length > 0)
        {
            // Two counted balls on target 5 with a bank give "ДАБЛ · +2 · ЦЕЛЬ №5 · ДУПЛЕТ". Only
            // one combo is named, skewer before bank before kick.
            string prefix = record.Counted.Length >= 3 ? "ТРИПЛ · " : record.Counted.Length == 2 ? "ДАБЛ · " : "";
            string suffix = record.Combos.Contains("skewer") ? " · ШАМПУР"
                : record.Combos.Contains("bank") ? " · ДУПЛЕТ"
                : record.Combos.Contains("kick") ? " · ОБХОД"
                : "";
            PushFeed(new MobileFeedEntry(-1, record.Shooter,
                prefix + "+" + record.Counted.Length.ToString(inv) + " · ЦЕЛЬ №" + record.TargetBefore.ToString(inv) + suffix, FeedLifetime));
        }
        // Runs even when nothing counted, and the foul decides the wording for all respotted balls
        // alike.
        foreach (int number in record.Respotted)
            PushFeed(new MobileFeedEntry(number, record.Shooter, record.FoulType != null ? "ФОЛ · ВОЗВРАЩЁН" : "НЕ ПО ПОРЯДКУ · ВОЗВРАЩЁН", FeedLifetime));
        if (record.FoulType != null)
        {
            // Any foul type not listed here reads as a lost cue ball, so a new type needs its own
            // case.
            string detail = record.FoulType switch
            {
                "shot_timeout" => "ВРЕМЯ НА УДАР ВЫШЛО",
                "wrong_first" => "НЕВЕРНАЯ ЦЕЛЬ",
                "no_rail" => "НЕ БЫЛО БОРТА",
                _ => "БИТОК ПОТЕРЯН",
            };
            PushFeed(new MobileFeedEntry(-2, record.Shooter, detail, FeedLifetime));
        }
    }
}
