namespace TavroRunner.Engine.Core;

/// <summary>
/// What a game would keep in a static (a registered single instance, a flag carried from scene to scene, a
/// static event's handlers), kept per stage instead: one object of each type for each stage, made on first
/// use, so stages in one process (tests side by side, a simulator's runs) never see each other's.
/// </summary>
public static class StageLocal
{
    /// <summary>The current stage's <typeparamref name="T"/> (<see cref="Stage.Current"/>).</summary>
    public static T Current<T>()
        where T : class, new() =>
        Stage.Current is { } stage ? stage.Local<T>(Slot<T>.Index) : Slot<T>.OutsideAnyStage.Value ??= new T();

    /// <summary><paramref name="stage"/>'s <typeparamref name="T"/>, for code that holds its stage.</summary>
    public static T Of<T>(Stage stage)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(stage);
        return stage.Local<T>(Slot<T>.Index);
    }

    private static class Slot<T>
        where T : class
    {
        public static readonly int Index = Stage.NextLocalIndex();

        // Code that runs before any stage exists gets one of its own flow's, never a stage's.
        public static readonly AsyncLocal<T?> OutsideAnyStage = new();
    }
}
