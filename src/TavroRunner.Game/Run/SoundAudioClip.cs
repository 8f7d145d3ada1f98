using TavroRunner.Engine.Audio;

namespace TavroRunner.Game.Run;

/// <summary>One entry of the run controller's sound table.</summary>
public sealed record SoundAudioClip(SoundManager.Sound sound, AudioClip audioClip);
