namespace TavroRunner.Engine.UI;

/// <summary>The virtual canvas every UI element is laid out on; hosts scale it into the window with letterbox.</summary>
public static class UiCanvas
{
    public const float Width = 1280;

    public const float Height = 720;
}
