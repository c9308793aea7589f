/*
 * Keeps a short list of recent events for the HUD and drives the glow, sound and line that mark a
 * pot or a finished shot. Pots and scores enter through PushFeed, and AgeFeed expires them as time
 * passes. OnBallPocketed and ShowShotEffect both write effectColor and effectRemaining, so the
 * later call decides the colour and restarts the time. FadeHighlight reads the same two fields to
 * dim and finally hide the line that ShowShotEffect set up.
 */
using System.Numerics;
using Orbisdale.Engine;
using Orbisdale.Engine.Audio;
using Orbisdale.Engine.Rendering;
using Orbisdale.Physics;

namespace Orbisdale.Game;

// The event feed, the glow and sound of a pot or a fine shot, and the line the shot highlight draws.
internal sealed partial class OrbisdaleGame
{
    /// <summary>
    /// Lifetimes are in seconds, counted down by the frame time.
    /// </summary>
    const float FeedLifetime = 5.2f;
    const float EffectDuration = 2.2f;
    const int FeedCapacity = 4;
    static readonly Color SpecialColor = new(1f, 0.78f, 0.23f, 1f);
    static readonly Color CleanColor = new(0.42f, 0.86f, 1f, 1f);

    static readonly Color CuePocketedColor = new(1f, 0.52f, 0.36f, 1f);
    static readonly Color BallPocketedColor = new(0.5f, 0.84f, 0.68f, 1f);

    /// <summary>
    /// Newest first: index 0 is the latest event, and the order is also the order of expiry.
    /// </summary>
    readonly List<MobileFeedEntry> mobileFeed = new(FeedCapacity);
    AudioSource effectAudio = null!;
    float effectRemaining;
    Color effectColor;
    LineRenderer highlightLine = null!;

    public int UiFeedCount => mobileFeed.Count;
    /// <summary>
    /// The index must be below UiFeedCount, which shrinks as entries expire; the list throws
    /// otherwise.
    /// </summary>
    public MobileFeedEntry UiFeedEntry(int index) => mobileFeed[index];

    void PushFeed(MobileFeedEntry entry)
    {
        // The full lifetime is set here, whatever Remaining the caller passed in.
        mobileFeed.Insert(0, entry with { Remaining = FeedLifetime });
        if (mobileFeed.Count > FeedCapacity)
            mobileFeed.RemoveAt(mobileFeed.Count - 1);
    }

    void ClearFeed() => mobileFeed.Clear();

    /// <summary>A ball dropped (0 the cue ball): the pot glows and the feed says how.</summary>
    void OnBallPocketed(int ball, int shooter, string detail)
    {
        // Ball 0 is the cue ball, whose drop is a foul and gets its own colour.
        effectColor = ball == 0 ? CuePocketedColor : BallPocketedColor;
        effectRemaining = EffectDuration;
        PushFeed(new MobileFeedEntry(ball, shooter, detail, FeedLifetime));
    }

    /// <summary>A drop known only by its pocket (a session's event).</summary>
    static string PocketNumberDetail(int pocket) =>
        "ЛУЗА " + (pocket + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>How a ball dropped on the controller's own table, from the shot's facts.</summary>
    string PocketDetail(PoolSimulation.PocketedBall pocketed)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        int n = pocketed.Number;
        string pocket = (pocketed.Pocket + 1).ToString(inv);
        // The first match wins, so the order ranks the descriptions: a ball that both banked and
        // was struck by another ball is reported as a bank.
        if (n == 0)
            return "БИТОК В ЛУЗЕ · ФОЛ";
        if (simulation.BankPositions.ContainsKey(n))
            return "ДУПЛЕТ · ЛУЗА " + pocket;
        if (simulation.LastObjectSource.TryGetValue(n, out int source))
            return "КОНТАКТ №" + source.ToString(inv) + " · ЛУЗА " + pocket;
        // A fact about the whole shot, not this ball, so it is tried after the two lookups by ball
        // number.
        if (simulation.CueRailBeforeContact)
            return "ОТ БОРТА · ЛУЗА " + pocket;
        return "ПРЯМО · ЛУЗА " + pocket;
    }

    void PushScoreFeed(int shooter)
    {
        // A shot that earned nothing adds no line.
        if (rules.LastAward <= 0)
            return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        // The ball is -1 because 0 already means the cue ball. An award of 3 for 2 balls reads "+3
        // ОЧК. · 2 ШАР."
        PushFeed(new MobileFeedEntry(-1, shooter,
            "+" + rules.LastAward.ToString(inv) + " ОЧК. · " + rules.LastPots.ToString(inv) + " ШАР.", FeedLifetime));
    }

    /// <summary>Oldest first: each entry loses the frame time and goes when it runs out.</summary>
    void AgeFeed(float dt)
    {
        // Runs backwards so that removing an entry does not shift those still to be visited.
        for (int i = mobileFeed.Count - 1; i >= 0; i--)
        {
            var entry = mobileFeed[i];
            float left = entry.Remaining - dt;
            if (left <= 0f)
                mobileFeed.RemoveAt(i);
            else
                mobileFeed[i] = entry with { Remaining = left };
        }
    }

    void ShowShotEffect()
    {
        var kinds = ShotHighlights.Collect(simulation);
        // Two or more highlights count as special, as does a single one other than Clean; an empty
        // list gets the plain sound and colour.
        bool special = kinds.Count >= 2 || (kinds.Count == 1 && kinds[0] != ShotHighlightKind.Clean);
        PlayEffectSound(special);
        effectRemaining = EffectDuration;
        effectColor = special ? SpecialColor : CleanColor;

        // Hidden first, so that the previous shot's line does not remain when no ball below yields
        // one.
        highlightLine.Enabled = false;
        foreach (var entry in simulation.Pocketed)
        {
            if (entry.Number == 0)
                continue;
            var pocket = simulation.Pockets[entry.Pocket];
            Vector2 anchor;
            // The line starts at the bank point unless that lies within four ball radii of the
            // pocket, where it would be too short to read; then the ball's last contact is used. A
            // ball with neither is passed over for the next.
            if (simulation.BankPositions.TryGetValue(entry.Number, out var bank) && Vector2.Distance(bank, pocket) > 4f * PoolSimulation.Radius)
                anchor = bank;
            else if (simulation.LastObjectContact.TryGetValue(entry.Number, out var contact))
                anchor = contact;
            else
                continue;
            highlightLine.PositionCount = 2;
            highlightLine.SetPosition(0, new Vector3(anchor.X, 0.075f, anchor.Y));
            highlightLine.SetPosition(1, new Vector3(pocket.X, 0.075f, pocket.Y));
            highlightLine.Enabled = true;
            // One line is drawn per shot, for the first object ball with a usable start point.
            break;
        }
    }

    /// <summary>The highlight stays while the effect lasts, fading out over its last two thirds of a second.</summary>
    void FadeHighlight()
    {
        if (!highlightLine.Enabled)
            return;
        if (effectRemaining <= 0f)
        {
            highlightLine.Enabled = false;
            return;
        }
        // Opaque until about 0.67 seconds remain, then falling evenly: 0.4 seconds left gives an
        // alpha of 0.6.
        highlightLine.StartColor = new Color(effectColor.R, effectColor.G, effectColor.B, Math.Clamp(effectRemaining * 1.5f, 0f, 1f));
    }

    void PlayEffectSound(bool special)
    {
        var clip = special ? highlightSound : potSound;
        effectAudio.PlayOneShot(clip);
        // Stays null when no clip is loaded.
        LastEffectSound = clip?.Name;
    }

    /// <summary>The effect sound played last, for the tests.</summary>
    internal string? LastEffectSound { get; private set; }

    internal Color EffectColor => effectColor;
    internal bool HighlightShown => highlightLine.Enabled;
}
