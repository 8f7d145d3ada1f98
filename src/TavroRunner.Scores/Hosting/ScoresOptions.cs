namespace TavroRunner.Scores.Hosting;

/// <summary>The server's settings, bound from the "Scores" section of configuration.</summary>
internal sealed class ScoresOptions
{
    public const string Section = "Scores";

    /// <summary>Where the embedded SQLite database lives when no PostgreSQL connection string is given.</summary>
    public string? DataDirectory { get; set; }

    /// <summary>Board ids accepted for submissions; empty accepts any well-formed id.</summary>
    public List<string> Boards { get; set; } = [];

    /// <summary>The world speed ceiling a run can reach: the game's own top speed. A verifier plays every run again; this bound only turns away at once what no run can score.</summary>
    public double MaxSpeed { get; set; } = 5;

    /// <summary>Relative slack on the score bound for the single-precision sums a client keeps.</summary>
    public double ScoreTolerance { get; set; } = 0.10;

    /// <summary>Highest character number a run may name.</summary>
    public int MaxCharacter { get; set; } = 105;

    public int MaxBodyBytes { get; set; } = 4096;

    /// <summary>The largest replay a submission may carry: a ten-minute run's is about 1 KB, so this holds hours of play.</summary>
    public int MaxReplayBytes { get; set; } = 32768;

    public int MaxTopCount { get; set; } = 100;

    /// <summary>Requests per minute from one address, and new players per hour from one address.</summary>
    public int AddressRequestsPerMinute { get; set; } = 600;

    public int AddressRegistrationsPerHour { get; set; } = 20;

    /// <summary>Authenticated requests per minute from one player.</summary>
    public int PlayerRequestsPerMinute { get; set; } = 120;

    /// <summary>Proxies whose X-Forwarded-For header is believed; empty trusts none.</summary>
    public List<string> KnownProxies { get; set; } = [];

    public int ShutdownSeconds { get; set; } = 30;

    /// <summary>Whether every board also keeps a board per week, which starts empty every <see cref="WeekStartsOn"/> at
    /// <see cref="WeekStartsAt"/> (UTC); past weeks stay readable.</summary>
    public bool WeeklyBoards { get; set; } = true;

    public DayOfWeek WeekStartsOn { get; set; } = DayOfWeek.Monday;

    public TimeSpan WeekStartsAt { get; set; } = TimeSpan.Zero;

    /// <summary>Put before every Redis key, so one Redis can serve several games or environments.</summary>
    public string RedisKeyPrefix { get; set; } = "tavro:";

    /// <summary>The SHA-256 of the operator key, as hex ("admin new-key" makes one); empty turns the operator API
    /// and dashboard off. The key itself is never stored.</summary>
    public string? OperatorKeyHash { get; set; }

    /// <summary>How long a client may keep a configuration before asking again.</summary>
    public int ConfigMaxAgeSeconds { get; set; } = 300;

    /// <summary>Analytics events and refused runs older than this are deleted by the sweep.</summary>
    public int EventRetentionDays { get; set; } = 90;

    public int MaxEventsPerBatch { get; set; } = 100;

    /// <summary>The body limit of an event batch, which is larger than a single run report.</summary>
    public int MaxEventBatchBytes { get; set; } = 65536;

    /// <summary>Where /metrics is served when it should not share the public address (for example
    /// http://127.0.0.1:9464); empty serves it beside the API.</summary>
    public string? MetricsUrl { get; set; }
}
