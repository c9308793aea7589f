namespace Orbisdale.Game;

/// <summary>One row of the event feed: a pocketed ball (0 the cue ball), a shot summary (-1) or a foul (-2).</summary>
public readonly record struct MobileFeedEntry(int Ball, int Shooter, string Detail, float Remaining);
