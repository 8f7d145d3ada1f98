namespace TavroRunner.Game.Sdks.GameServices;

public enum SubmitResult
{
    /// <summary>The server has the run (now, or from an earlier send whose answer was lost).</summary>
    Counted,

    /// <summary>The server will never take this run (it says why); sending it again would not help.</summary>
    Refused,

    /// <summary>The server does not know the token; the player must register again.</summary>
    Unauthorized,

    /// <summary>Not settled: no answer, or "later" (a redirect, busy, rate-limited, failing); the run stays queued.</summary>
    Unreachable,
}
