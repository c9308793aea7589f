using System.Text.Json.Serialization;

namespace Orbisdale.Records;

/// <summary>One named player on this device. The id never changes.</summary>
public sealed class LocalPlayerProfile
{
    /// <summary>Id of the stand-in player of a match against the computer when no profile was chosen.</summary>
    public const string GuestId = "local-guest";
    public const string GuestName = "Игрок";
    /// <summary>Id of the computer opponent.</summary>
    public const string ComputerId = "computer-bot";
    public const string ComputerName = "Бот";

    public LocalPlayerProfile()
    {
    }

    public LocalPlayerProfile(string id, string name, string createdUtc = "")
    {
        Id = id;
        Name = name;
        CreatedUtc = createdUtc;
    }

    [JsonPropertyName("id")]
    public string Id { get; set; } = "";

    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("createdUtc")]
    public string CreatedUtc { get; set; } = "";

    /// <summary>A fresh stand-in guest; never stored.</summary>
    public static LocalPlayerProfile Guest() => new(GuestId, GuestName);

    /// <summary>A fresh profile for the computer opponent; never stored.</summary>
    public static LocalPlayerProfile Computer() => new(ComputerId, ComputerName);
}

/// <summary>The content of profiles.json.</summary>
public sealed class LocalProfileFile
{
    // Required so that a file without the list counts as broken instead of silently empty.
    [JsonPropertyName("profiles")]
    [JsonRequired]
    public List<LocalPlayerProfile> Profiles { get; set; } = [];

    [JsonPropertyName("lastFirst")]
    public string LastFirst { get; set; } = "";

    [JsonPropertyName("lastSecond")]
    public string LastSecond { get; set; } = "";
}
