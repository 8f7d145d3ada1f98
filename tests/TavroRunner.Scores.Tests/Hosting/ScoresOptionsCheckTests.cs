using TavroRunner.Scores.Hosting;

namespace TavroRunner.Scores.Tests.Hosting;

public sealed class ScoresOptionsCheckTests
{
    private static readonly Dictionary<string, (string Named, ScoresOptions Options)> s_bad = new()
    {
        ["speed below the start"] = ("Scores:MaxSpeed", new ScoresOptions { MaxSpeed = 2 }),
        ["speed not a number"] = ("Scores:MaxSpeed", new ScoresOptions { MaxSpeed = double.NaN }),
        ["negative tolerance"] = ("Scores:ScoreTolerance", new ScoresOptions { ScoreTolerance = -0.1 }),
        ["tiny bodies"] = ("Scores:MaxBodyBytes", new ScoresOptions { MaxBodyBytes = 10 }),
        ["empty top"] = ("Scores:MaxTopCount", new ScoresOptions { MaxTopCount = 0 }),
        ["no requests"] = ("rate limits", new ScoresOptions { PlayerRequestsPerMinute = 0 }),
        ["proxy by name"] = ("Scores:KnownProxies", new ScoresOptions { KnownProxies = ["10.0.0.2", "proxy.local"] }),
        ["board with a space"] = ("'main board'", new ScoresOptions { Boards = ["CgkIt4vr0RunnerEAE", "main board"] }),
        ["empty board id"] = ("Scores:Boards", new ScoresOptions { Boards = [""] }),
        ["board listed twice"] = ("more than once", new ScoresOptions { Boards = ["main", "main"] }),
        ["operator key in the clear"] = ("Scores:OperatorKeyHash", new ScoresOptions { OperatorKeyHash = "op_secret" }),
        ["week starting at 24:00"] = ("Scores:WeekStartsAt", new ScoresOptions { WeekStartsAt = TimeSpan.FromHours(24) }),
    };

    public static TheoryData<string> BadSettings => [.. s_bad.Keys];

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void A_setting_the_server_cannot_run_with_is_refused_by_name(string bad)
    {
        var (named, options) = s_bad[bad];

        var result = new ScoresOptionsCheck().Validate(null, options);

        Assert.True(result.Failed);
        Assert.Contains(named, result.FailureMessage, StringComparison.Ordinal);
    }

    [Fact]
    public void The_defaults_pass() => Assert.True(new ScoresOptionsCheck().Validate(null, new ScoresOptions()).Succeeded);
}
