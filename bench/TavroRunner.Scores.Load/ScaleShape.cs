namespace TavroRunner.Scores.Load;

/// <summary>How a scale run measures each board: clients in flight, the unmeasured warm-up, the kinds of request
/// sent in turn ("me", "top") and the outside processes whose processor time counts with the server's.</summary>
internal sealed record ScaleShape(int Clients, TimeSpan WarmUp, string[] Kinds, WatchedProcess[] Watched);
