using System.Diagnostics.CodeAnalysis;

// Where this project sets a rule aside: member by member, each with its reason.

[assembly: SuppressMessage("Performance", "CA1819:Properties should not return arrays", Justification = "A clip hands its samples to the audio output without a copy.", Scope = "member", Target = "~P:TavroRunner.Engine.Audio.AudioClip.Samples")]
[assembly: SuppressMessage("Performance", "CA1819:Properties should not return arrays", Justification = "Painters edit the pixels in place and then mark the texture changed.", Scope = "member", Target = "~P:TavroRunner.Engine.Rendering.Texture.Pixels")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The kinds are named as the automation's set int and set float steps spell them.", Scope = "member", Target = "~F:TavroRunner.Engine.Settings.SettingKind.Int")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The kinds are named as the automation's set int and set float steps spell them.", Scope = "member", Target = "~F:TavroRunner.Engine.Settings.SettingKind.Float")]
[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "A log line carries the wall-clock time a player can match to what they saw.", Scope = "member", Target = "~M:TavroRunner.Engine.Platform.FileLog.Format(TavroRunner.Engine.Platform.LogLevel,System.String)~System.String")]
[assembly: SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A removal runs to its end whatever a component's hook throws; the failure is logged.", Scope = "member", Target = "~M:TavroRunner.Engine.Core.Stage.RunRemovalHook(TavroRunner.Engine.Core.Component,System.Boolean)")]
[assembly: SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "Each resource is closed at shutdown even when one before it cannot be; the failure is logged.", Scope = "member", Target = "~M:TavroRunner.Engine.Core.Stage.Shutdown")]
[assembly: SuppressMessage("Design", "CA1031:Do not catch general exception types", Justification = "A routine whose clean-up throws must not keep its owner's other routines running; the failure is logged.", Scope = "member", Target = "~M:TavroRunner.Engine.Routines.RoutineScheduler.EndLogged(TavroRunner.Engine.Routines.RoutineHandle)")]
