using System.Diagnostics.CodeAnalysis;

// Where this project sets a rule aside: member by member, each with its reason.

[assembly: SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A fault inside the game is reported as the step's error; the run cannot go on either way.", Scope = "member", Target = "~M:TavroRunner.Desktop.Automation.ScriptRunner.Run(System.String)~System.Int32")]
[assembly: SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Whatever ended the game is written to the log with its trace, which is what a player can send in.", Scope = "member", Target = "~M:TavroRunner.Desktop.Launch.GameLauncher.Launch(TavroRunner.Desktop.Launch.LaunchOptions,System.IO.TextWriter,System.IO.TextWriter,TavroRunner.Desktop.Launch.WindowThread)~System.Int32")]
