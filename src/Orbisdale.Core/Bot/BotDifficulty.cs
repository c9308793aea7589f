namespace Orbisdale.Bot;

/// <summary>How hard the computer opponent plays.</summary>
public enum BotDifficulty
{
    Beginner = 0,
    Regular = 1,
    Strong = 2,
}
