/*
 * Checks the bound settings when the options value is first created, which SettingsProblem.Build
 * forces by reading it at start. Each test adds a message to one list instead of stopping, so an
 * operator sees all the problems together. A non-empty list makes the options system throw
 * OptionsValidationException, whose failures SettingsProblem joins into one line. Nothing here
 * alters a setting.
 */
using System.Net;
using Microsoft.Extensions.Options;

namespace TavroRunner.Scores.Hosting;

/// <summary>Refuses settings the server cannot run with, at start, naming the setting, rather than failing later.</summary>
internal sealed class ScoresOptionsCheck : IValidateOptions<ScoresOptions>
{
    public ValidateOptionsResult Validate(string? name, ScoresOptions options)
    {
        var problems = new List<string>();
        // NaN compares false with everything, so the lower bound alone would let it through; the
        // finite test stops it, and infinity too.
        if (!double.IsFinite(options.MaxSpeed) || options.MaxSpeed < Rules.RunScoreBound.InitialSpeed)
        {
            problems.Add($"Scores:MaxSpeed must be a number of at least {Rules.RunScoreBound.InitialSpeed}.");
        }
        if (!double.IsFinite(options.ScoreTolerance) || options.ScoreTolerance is < 0 or > 1)
        {
            problems.Add("Scores:ScoreTolerance must be from 0 to 1.");
        }
        if (options.MaxBodyBytes < 256)
        {
            problems.Add("Scores:MaxBodyBytes must be at least 256.");
        }
        if (options.MaxTopCount is < 1 or > 1000)
        {
            problems.Add("Scores:MaxTopCount must be from 1 to 1000.");
        }
        if (options.MaxCharacter < 0)
        {
            problems.Add("Scores:MaxCharacter must be 0 or more.");
        }
        // LocalBudgetStore refuses once the used count reaches the limit, so a limit of 0 would
        // refuse even the first request (0 >= 0).
        if (options.AddressRequestsPerMinute < 1 || options.PlayerRequestsPerMinute < 1 || options.AddressRegistrationsPerHour < 1)
        {
            problems.Add("The Scores rate limits must each be at least 1.");
        }
        // Equal sizes pass: with MaxBodyBytes at 4096, a batch limit of 4096 is accepted and 4095
        // is not.
        if (options.MaxEventBatchBytes < options.MaxBodyBytes)
        {
            problems.Add("Scores:MaxEventBatchBytes must be at least Scores:MaxBodyBytes.");
        }
        if (options.MaxEventsPerBatch is < 1 or > 1000)
        {
            problems.Add("Scores:MaxEventsPerBatch must be from 1 to 1000.");
        }
        if (options.EventRetentionDays is < 1 or > 3650)
        {
            problems.Add("Scores:EventRetentionDays must be from 1 to 3650.");
        }
        if (options.ConfigMaxAgeSeconds is < 0 or > 86400)
        {
            problems.Add("Scores:ConfigMaxAgeSeconds must be from 0 to 86400.");
        }
        // Null or empty skips the check, because that is how the operator API is turned off.
        if (!string.IsNullOrEmpty(options.OperatorKeyHash) && !Operators.OperatorKey.IsHash(options.OperatorKeyHash))
        {
            problems.Add("Scores:OperatorKeyHash must be the 64 hex digits of a SHA-256 (\"admin new-key\" prints one).");
        }
        // Both scheme names belong to the one pattern, so an absolute ftp address fails, as does a
        // relative path.
        if (!string.IsNullOrEmpty(options.MetricsUrl) && !(Uri.TryCreate(options.MetricsUrl, UriKind.Absolute, out var metrics) && metrics.Scheme is "http" or "https"))
        {
            problems.Add("Scores:MetricsUrl must be an http or https address such as http://127.0.0.1:9464.");
        }
        if (options.ShutdownSeconds < 0)
        {
            problems.Add("Scores:ShutdownSeconds must be 0 or more.");
        }
        if (options.RedisKeyPrefix.Length > 64 || options.RedisKeyPrefix.Any(char.IsWhiteSpace))
        {
            problems.Add("Scores:RedisKeyPrefix must be at most 64 characters without spaces.");
        }
        // The start must fall within one day, so exactly 24 hours is refused. The enum test is
        // needed because a number such as 9 can be held by a DayOfWeek without naming a day.
        if (options.WeekStartsAt < TimeSpan.Zero || options.WeekStartsAt >= TimeSpan.FromDays(1) || !Enum.IsDefined(options.WeekStartsOn))
        {
            problems.Add("Scores:WeekStartsOn must be a day of the week and Scores:WeekStartsAt a time of day (UTC) from 00:00 to 23:59.");
        }
        problems.AddRange(options.Boards.Where(b => !Api.RunCheck.IsBoardId(b))
            .Select(b => $"Scores:Boards: '{b}' is not a board id (1 to 64 letters, digits, '-' or '_')."));
        // Ordinal comparison keeps ids that differ only in case apart, and an id listed three
        // times gives one message.
        problems.AddRange(options.Boards.GroupBy(b => b, StringComparer.Ordinal).Where(g => g.Count() > 1)
            .Select(g => $"Scores:Boards: '{g.Key}' is listed more than once."));
        problems.AddRange(options.KnownProxies.Where(p => !IPAddress.TryParse(p, out _)).Select(p => $"Scores:KnownProxies: '{p}' is not an IP address."));
        return problems.Count == 0 ? ValidateOptionsResult.Success : ValidateOptionsResult.Fail(problems);
    }
}
