namespace TavroRunner.Engine.Platform;

public interface IHaptics
{
    /// <summary>One short, light selection tap.</summary>
    void SelectionTap();
}
