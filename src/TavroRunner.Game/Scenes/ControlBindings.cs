using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// Controls built before the components they call exist: each remembers its call, and <see cref="Bind(GameManager)"/>
/// and <see cref="Bind(PlayerManager)"/> point them at the run controller and the roster once those are made.
/// </summary>
public sealed class ControlBindings(Stage stage)
{
    private readonly List<(UiButton Button, Action<GameManager> Call)> _manager = [];
    private readonly List<(UiButton Button, Action<PlayerManager> Call)> _roster = [];

    public Stage Stage { get; } = stage;

    /// <summary>A button, named after the run controller's operation it calls.</summary>
    public SceneObject ManagerButton(SceneObject? parent, string operation, RectF rect, string caption, Action<GameManager> call, Rgba? colour = null)
    {
        var obj = SceneUi.Button(Stage, parent, operation, rect, caption, static () => { }, colour);
        _manager.Add((obj.GetRequiredComponent<UiButton>(), call));
        return obj;
    }

    /// <summary>A button, named after the roster's operation it calls.</summary>
    public SceneObject RosterButton(SceneObject? parent, string operation, RectF rect, string caption, Action<PlayerManager> call, Rgba? colour = null)
    {
        var obj = SceneUi.Button(Stage, parent, operation, rect, caption, static () => { }, colour);
        OnRoster(obj.GetRequiredComponent<UiButton>(), call);
        return obj;
    }

    public void OnRoster(UiButton button, Action<PlayerManager> call) => _roster.Add((button, call));

    public GameManager Bind(GameManager manager)
    {
        foreach (var (button, call) in _manager)
        {
            button.Clicked = () => call(manager);
        }

        return manager;
    }

    public PlayerManager Bind(PlayerManager roster)
    {
        foreach (var (button, call) in _roster)
        {
            button.Clicked = () => call(roster);
        }

        return roster;
    }
}
