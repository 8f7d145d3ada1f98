using System.Text.Json.Serialization;

namespace TavroRunner.Scores.Api;

/// <summary>The top of a board; <paramref name="Week"/> is left out for the all-time board.</summary>
internal sealed record TopResponse(string Board, [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] WeekPeriod? Week,
    IReadOnlyList<BoardEntry> Entries);
