/*
 * Decides whether an analytics event may be kept and converts it to its stored form. Check runs
 * the id rule and then the rules of the event's kind as one chain of ??, in which a helper returns
 * null for a pass or the text of the refusal, so the first failure wins and later rules do not
 * run. Only when the whole chain gives null is a StoredEvent built, with fields of different kinds
 * folded into the shared Detail and Amount.
 */
using System.Globalization;

namespace TavroRunner.Scores.Analytics;

/// <summary>
/// The events the game sends and the fields each one carries. unlock: a featured character's unlock (character,
/// token, transactionId); run_finished: character, score, runSeconds, revives; revive_taken: character, score;
/// ad_shown: format; reward_earned: reward, coins.
/// </summary>
internal static class EventKinds
{
    public const string Unlock = "unlock";
    public const string RunFinished = "run_finished";
    public const string ReviveTaken = "revive_taken";
    public const string AdShown = "ad_shown";
    public const string RewardEarned = "reward_earned";

    public static readonly string[] All = [Unlock, RunFinished, ReviveTaken, AdShown, RewardEarned];

    /// <summary>
    /// Matched by ordinal comparison, so "Banner" is refused; the order here is the order in which
    /// the refusal text lists them.
    /// </summary>
    public static readonly string[] AdFormats = ["banner", "interstitial", "rewarded", "app_open"];

    public static readonly string[] Rewards = ["revive", "coins", "unlock_video"];

    public const int MaxIdLength = 64;
    /// <summary>
    /// Inclusive, so 0 and 105 both pass. Submitted runs are checked against options.MaxCharacter
    /// instead, so the two limits are set separately.
    /// </summary>
    public const int MaxCharacter = 105;

    /// <summary>The event as it is kept, or null with the reason it cannot be.</summary>
    public static StoredEvent? Check(EventRequest e, string variant, out string? reason)
    {
        // Only comes first in an arm, so a stray field is reported before a missing one. Needs
        // must accompany the range helpers wherever a field is required, because those let null
        // through: revive_taken without a character is kept, run_finished without one is refused.
        reason = IdProblem(e.Id) ?? e.Kind switch
        {
            Unlock => Only(e, nameof(e.Character), nameof(e.Token), nameof(e.TransactionId))
                ?? Needs(e.Character, "character") ?? CharacterProblem(e.Character)
                ?? Needs(e.Token, "token") ?? TextProblem(e.Token, "token", 32) ?? TextProblem(e.TransactionId, "transactionId", 32),
            RunFinished => Only(e, nameof(e.Character), nameof(e.Score), nameof(e.RunSeconds), nameof(e.Revives))
                ?? Needs(e.Character, "character") ?? CharacterProblem(e.Character)
                ?? Needs(e.Score, "score") ?? Needs(e.RunSeconds, "runSeconds") ?? ScoreProblem(e.Score) ?? SecondsProblem(e.RunSeconds)
                ?? CountProblem(e.Revives, "revives"),
            ReviveTaken => Only(e, nameof(e.Character), nameof(e.Score)) ?? CharacterProblem(e.Character) ?? ScoreProblem(e.Score),
            AdShown => Only(e, nameof(e.Format)) ?? Needs(e.Format, "format") ?? OneOf(e.Format!, "format", AdFormats),
            RewardEarned => Only(e, nameof(e.Reward), nameof(e.Coins))
                ?? Needs(e.Reward, "reward") ?? OneOf(e.Reward!, "reward", Rewards) ?? CountProblem(e.Coins, "coins"),
            _ => $"kind must be one of {string.Join(", ", All)}.",
        };
        if (reason is not null)
        {
            return null;
        }
        // Only has already refused coins on kinds other than reward_earned, so for the remaining
        // kinds this is null.
        var amount = e.Kind == RunFinished ? e.Revives : e.Coins;
        // Each of the three fields belongs to a different kind, so at most one is set here and the
        // order of the ?? does not matter.
        var detail = e.Format ?? e.Reward ?? e.TransactionId;
        return new StoredEvent(e.Id, e.Kind, Storage.UnixMicroseconds.From(e.At), e.Character, e.Token,
            e.Score is { } score ? (long)score : null, e.RunSeconds, detail, amount, variant);
    }

    /// <summary>
    /// Letters and digits are ASCII only; an id of 64 characters passes, an empty one or one of 65
    /// does not.
    /// </summary>
    private static string? IdProblem(string id) =>
        id.Length is 0 or > MaxIdLength || !id.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')
            ? $"id must be 1 to {MaxIdLength} letters, digits, '-' or '_'."
            : null;

    /// <summary>Refuses a field of another kind, so a client bug shows up at once instead of as missing data.</summary>
    private static string? Only(EventRequest e, params string[] allowed)
    {
        // The names come from nameof on both sides, so they match what Check passes in allowed. A
        // field added to EventRequest needs a row here too, or it would be accepted with any kind.
        var present = new (string Name, bool Set)[]
        {
            (nameof(e.Character), e.Character is not null), (nameof(e.Token), e.Token is not null),
            (nameof(e.TransactionId), e.TransactionId is not null), (nameof(e.Score), e.Score is not null),
            (nameof(e.RunSeconds), e.RunSeconds is not null), (nameof(e.Revives), e.Revives is not null),
            (nameof(e.Format), e.Format is not null), (nameof(e.Reward), e.Reward is not null), (nameof(e.Coins), e.Coins is not null),
        };
        var stray = present.FirstOrDefault(p => p.Set && !allowed.Contains(p.Name));
        // With no stray field, FirstOrDefault gives a default tuple whose Name is null, hence the
        // test on Name. The first letter is lowered to match the other messages: RunSeconds is
        // reported as runSeconds.
        return stray.Name is null ? null : $"{char.ToLowerInvariant(stray.Name[0])}{stray.Name[1..]} does not belong to a {e.Kind} event.";
    }

    private static string? Needs(object? value, string name) => value is null ? $"{name} is needed." : null;

    /// <summary>
    /// A null character matches neither comparison and so passes; Needs is what demands one.
    /// </summary>
    private static string? CharacterProblem(int? character) =>
        character is < 0 or > MaxCharacter ? $"character must be from 0 to {MaxCharacter}." : null;

    /// <summary>
    /// Null passes. The ceiling of 1e15 lies below 2^53, so a whole score within it is held exactly
    /// by a double and Check's cast to long loses nothing; 12.5 fails the Floor comparison.
    /// </summary>
    private static string? ScoreProblem(double? score) =>
        score is { } s && (!double.IsFinite(s) || s < 0 || s > 1e15 || s != Math.Floor(s)) ? "score must be a whole number of at least 0." : null;

    /// <summary>
    /// Shares its limit with submitted runs: 7 * 24 * 3600 = 604800 seconds, inclusive.
    /// </summary>
    private static string? SecondsProblem(double? seconds) =>
        seconds is { } s && (!double.IsFinite(s) || s < 0 || s > Api.RunCheck.MaxRunSeconds)
            ? $"runSeconds must be from 0 to {Api.RunCheck.MaxRunSeconds.ToString(CultureInfo.InvariantCulture)}."
            : null;

    private static string? CountProblem(int? count, string name) => count is < 0 ? $"{name} must be 0 or more." : null;

    /// <summary>
    /// Null passes but an empty string does not, so an optional text must be left out rather than
    /// sent blank. Tabs and line breaks count as control characters and are refused.
    /// </summary>
    private static string? TextProblem(string? text, string name, int longest) =>
        text is { } t && (t.Length is 0 || t.Length > longest || t.Any(char.IsControl)) ? $"{name} must be 1 to {longest} visible characters." : null;

    private static string? OneOf(string value, string name, string[] allowed) =>
        allowed.Contains(value, StringComparer.Ordinal) ? null : $"{name} must be one of {string.Join(", ", allowed)}.";
}
