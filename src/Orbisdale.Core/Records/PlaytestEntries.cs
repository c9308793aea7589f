/*
 * Defines the records of a playtest log as data classes for System.Text.Json, with no behaviour
 * beyond defaults. Entry holds the head that identifies a record, and each sealed class adds the
 * keys of one kind of event, passing its type string up to Entry's constructor. The code that
 * builds a record fills the properties in before serializing it; nothing here validates them or
 * computes one from another. Strings and arrays start empty, so a property left unset holds an
 * empty value, not null.
 */
using System.Numerics;
using System.Text.Json.Serialization;
using Orbisdale.Match;

namespace Orbisdale.Records;

// The records of a playtest log, one JSON object per line. The head comes first in every record,
// then the record's own keys in declaration order.

internal abstract class Entry
{
    /// <summary>
    /// Entry declares no derived types to the serializer, so a record must be serialized as its
    /// concrete class: with Entry as the declared type only the four head keys would be written.
    /// </summary>
    protected Entry(string type) => Type = type;

    /// <summary>
    /// Properties without an explicit order count as 0, so -4 to -1 put the head ahead of the keys
    /// of the derived classes.
    /// </summary>
    [JsonPropertyName("type"), JsonPropertyOrder(-4)]
    public string Type { get; }

    /// <summary>
    /// Filled in at construction from the recorder's constant, so a new record carries the current
    /// version without the caller setting it.
    /// </summary>
    [JsonPropertyName("schema_version"), JsonPropertyOrder(-3)]
    public int SchemaVersion { get; set; } = PlaytestRecorder.SchemaVersion;

    [JsonPropertyName("session_id"), JsonPropertyOrder(-2)]
    public string SessionId { get; set; } = "";

    /// <summary>
    /// Held as text, so the format is whatever the code that sets it chose; the serializer does not
    /// reformat it.
    /// </summary>
    [JsonPropertyName("timestamp"), JsonPropertyOrder(-1)]
    public string Timestamp { get; set; } = "";
}

internal sealed class SessionStart() : Entry("session_start")
{
    [JsonPropertyName("build_version")] public string BuildVersion { get; set; } = "";
    [JsonPropertyName("ruleset")] public string Ruleset { get; set; } = "";
    [JsonPropertyName("device_model")] public string DeviceModel { get; set; } = "";
    [JsonPropertyName("player_ids")] public string[] PlayerIds { get; set; } = [];
    [JsonPropertyName("player_names")] public string[] PlayerNames { get; set; } = [];
}

internal sealed class RackStart() : Entry("rack_start")
{
    [JsonPropertyName("rack_id")] public string RackId { get; set; } = "";
    [JsonPropertyName("ruleset_id")] public string RulesetId { get; set; } = "";
    [JsonPropertyName("ball_count")] public int BallCount { get; set; }
    [JsonPropertyName("breaker")] public string Breaker { get; set; } = "";
    [JsonPropertyName("starter")] public string Starter { get; set; } = "";
}

/// <summary>
/// Carries only the rack's id and the starter, so it is tied to its rack_start record through
/// rack_id.
/// </summary>
internal sealed class StarterEvent() : Entry("rack_starter")
{
    [JsonPropertyName("rack_id")] public string RackId { get; set; } = "";
    [JsonPropertyName("starter")] public string Starter { get; set; } = "";
}

/// <summary>"shot_end", or "turn_timeout" for a Rotation shot clock that ran out.</summary>
internal sealed class ShotEnd(string type) : Entry(type)
{
    [JsonPropertyName("rack_id")] public string RackId { get; set; } = "";
    [JsonPropertyName("starter")] public string Starter { get; set; } = "";
    /// <summary>
    /// Separate from Foul and FoulReason below: setting one leaves the others at their defaults, so
    /// they must be filled in together.
    /// </summary>
    [JsonPropertyName("foul_type")] public string FoulType { get; set; } = "";
    [JsonPropertyName("shot_number")] public int ShotNumber { get; set; }
    [JsonPropertyName("player")] public string Player { get; set; } = "";
    /// <summary>
    /// Milliseconds as long: an int would overflow after 2,147,483,647 ms, about 24.8 days.
    /// </summary>
    [JsonPropertyName("decision_time_ms")] public long DecisionTimeMs { get; set; }
    [JsonPropertyName("shot_time_ms")] public long ShotTimeMs { get; set; }
    /// <summary>
    /// The record keeps the array it is given without copying, so before and after need separate
    /// arrays. One live array assigned to both would log the same numbers twice.
    /// </summary>
    [JsonPropertyName("score_before")] public int[] ScoreBefore { get; set; } = [];
    [JsonPropertyName("score_after")] public int[] ScoreAfter { get; set; } = [];
    [JsonPropertyName("captured_before")] public int[] CapturedBefore { get; set; } = [];
    [JsonPropertyName("captured_after")] public int[] CapturedAfter { get; set; } = [];
    [JsonPropertyName("balls_remaining_before")] public int BallsRemainingBefore { get; set; }
    [JsonPropertyName("balls_remaining_after")] public int BallsRemainingAfter { get; set; }
    [JsonPropertyName("black_legal_before")] public bool BlackLegalBefore { get; set; }
    /// <summary>
    /// Not the same key as balls_potted below; filling one leaves the other an empty array.
    /// </summary>
    [JsonPropertyName("potted_balls")] public int[] PottedBalls { get; set; } = [];
    [JsonPropertyName("credited_balls")] public int[] CreditedBalls { get; set; } = [];
    [JsonPropertyName("balls_potted")] public int[] BallsPotted { get; set; } = [];
    [JsonPropertyName("balls_counted")] public int[] BallsCounted { get; set; } = [];
    [JsonPropertyName("balls_respotted")] public int[] BallsRespotted { get; set; } = [];
    [JsonPropertyName("foul")] public bool Foul { get; set; }
    [JsonPropertyName("foul_reason")] public string FoulReason { get; set; } = "";
    [JsonPropertyName("ball_in_hand_next")] public bool BallInHandNext { get; set; }
    [JsonPropertyName("combo_events")] public string[] ComboEvents { get; set; } = [];
    /// <summary>
    /// Must be finite: System.Text.Json throws on NaN or infinity unless its options allow named
    /// literals.
    /// </summary>
    [JsonPropertyName("aim_angle")] public float AimAngle { get; set; }
    [JsonPropertyName("power")] public float Power { get; set; }
    /// <summary>
    /// Vector2 keeps X and Y in fields, which System.Text.Json writes only with IncludeFields or a
    /// converter.
    /// </summary>
    [JsonPropertyName("spin")] public Vector2 Spin { get; set; }
    /// <summary>
    /// The nested JSON follows MatchBallState's own definition, so changing that type changes the
    /// log format too.
    /// </summary>
    [JsonPropertyName("state_before")] public MatchBallState[] StateBefore { get; set; } = [];
    [JsonPropertyName("state_after")] public MatchBallState[] StateAfter { get; set; } = [];
    [JsonPropertyName("ruleset_id")] public string RulesetId { get; set; } = "";
    [JsonPropertyName("target_before")] public int TargetBefore { get; set; }
    [JsonPropertyName("multi_pot_count")] public int MultiPotCount { get; set; }
    [JsonPropertyName("player_clock_before_ms")] public long PlayerClockBeforeMs { get; set; }
    [JsonPropertyName("player_clock_after_ms")] public long PlayerClockAfterMs { get; set; }
}

/// <summary>
/// A different type from "turn_timeout", which is a ShotEnd; this one also names a winner.
/// </summary>
internal sealed class PlayerTimeout() : Entry("player_timeout")
{
    [JsonPropertyName("rack_id")] public string RackId { get; set; } = "";
    [JsonPropertyName("ruleset_id")] public string RulesetId { get; set; } = "";
    [JsonPropertyName("player")] public string Player { get; set; } = "";
    [JsonPropertyName("winner")] public string Winner { get; set; } = "";
    [JsonPropertyName("score")] public int[] Score { get; set; } = [];
}

internal sealed class RackEnd() : Entry("rack_end")
{
    [JsonPropertyName("rack_id")] public string RackId { get; set; } = "";
    [JsonPropertyName("winner")] public string Winner { get; set; } = "";
    [JsonPropertyName("breaker")] public string Breaker { get; set; } = "";
    [JsonPropertyName("starter")] public string Starter { get; set; } = "";
    /// <summary>
    /// Stored apart from final_score, as are duration_ms and rack_duration_ms, and shot_count and
    /// total_shots. Each key has to be set itself.
    /// </summary>
    [JsonPropertyName("score")] public int[] Score { get; set; } = [];
    [JsonPropertyName("fouls")] public int[] Fouls { get; set; } = [];
    [JsonPropertyName("duration_ms")] public long DurationMs { get; set; }
    [JsonPropertyName("shot_count")] public int ShotCount { get; set; }
    [JsonPropertyName("rack_duration_ms")] public long RackDurationMs { get; set; }
    [JsonPropertyName("total_shots")] public int TotalShots { get; set; }
    [JsonPropertyName("foul_count")] public int FoulCount { get; set; }
    [JsonPropertyName("final_score")] public int[] FinalScore { get; set; } = [];
    [JsonPropertyName("ruleset_id")] public string RulesetId { get; set; } = "";
    [JsonPropertyName("win_reason")] public string WinReason { get; set; } = "";
    [JsonPropertyName("double_count")] public int DoubleCount { get; set; }
    [JsonPropertyName("triple_count")] public int TripleCount { get; set; }
}

internal sealed class Rematch() : Entry("rematch_requested")
{
    [JsonPropertyName("rack_id")] public string RackId { get; set; } = "";
    /// <summary>
    /// Shares its name with the record's type but defaults to false, so the type alone does not
    /// make this flag true.
    /// </summary>
    [JsonPropertyName("rematch_requested")] public bool RematchRequested { get; set; }
}

internal sealed class SessionEnd() : Entry("session_end")
{
    /// <summary>
    /// A total supplied by the caller, not counted here.
    /// </summary>
    [JsonPropertyName("racks_played")] public int RacksPlayed { get; set; }
    [JsonPropertyName("rematches")] public int Rematches { get; set; }
}

/// <summary>Written only after a failure, just before the next record that reached the file: how many records were
/// lost in between, and when the first of them was due.</summary>
internal sealed class RecordsLost() : Entry("records_lost")
{
    [JsonPropertyName("count")] public int Count { get; set; }
    /// <summary>
    /// Separate from the inherited Timestamp, so this record holds two times.
    /// </summary>
    [JsonPropertyName("first_lost")] public string FirstLost { get; set; } = "";
}
