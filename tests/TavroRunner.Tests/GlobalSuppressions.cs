using System.Diagnostics.CodeAnalysis;

// Where this project sets a rule aside: member by member, each with its reason.

[assembly: SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Whatever a stress thread throws is handed back to the test, which fails on it.", Scope = "member", Target = "~M:TavroRunner.Tests.Game.Ads.AdsStressTests.Guard(System.Collections.Concurrent.ConcurrentQueue{System.Exception},System.Action)")]
[assembly: SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Whatever the scripted SDK thread throws is rethrown on the test's thread.", Scope = "member", Target = "~M:TavroRunner.Tests.Game.Sdks.SdkThread.Run(System.Action)")]
