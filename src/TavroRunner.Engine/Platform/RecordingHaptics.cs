namespace TavroRunner.Engine.Platform;

/// <summary>The desktop has nothing to vibrate: taps are counted, nothing is felt.</summary>
public sealed class RecordingHaptics : IHaptics
{
    public int SelectionTaps { get; private set; }

    public void SelectionTap() => SelectionTaps++;
}
