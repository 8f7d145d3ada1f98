using System.Diagnostics.CodeAnalysis;

// Where this project sets a rule aside: member by member, each with its reason.

[assembly: SuppressMessage("Performance", "CA1819:Properties should not return arrays", Justification = "A clip hands its samples to the audio output without a copy.", Scope = "member", Target = "~P:TavroRunner.Engine.Audio.AudioClip.Samples")]
[assembly: SuppressMessage("Performance", "CA1819:Properties should not return arrays", Justification = "Painters edit the pixels in place and then mark the texture changed.", Scope = "member", Target = "~P:TavroRunner.Engine.Rendering.Texture.Pixels")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The kinds are named as the automation's set int and set float steps spell them.", Scope = "member", Target = "~F:TavroRunner.Engine.Settings.SettingKind.Int")]
[assembly: SuppressMessage("Naming", "CA1720:Identifier contains type name", Justification = "The kinds are named as the automation's set int and set float steps spell them.", Scope = "member", Target = "~F:TavroRunner.Engine.Settings.SettingKind.Float")]
[assembly: SuppressMessage("ApiDesign", "RS0030:Do not use banned APIs", Justification = "A log line carries the wall-clock time a player can match to what they saw.", Scope = "member", Target = "~M:TavroRunner.Engine.Platform.FileLog.Format(TavroRunner.Engine.Platform.LogLevel,System.String)~System.String")]
