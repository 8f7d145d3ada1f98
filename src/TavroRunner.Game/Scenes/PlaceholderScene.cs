using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// Stands in for a scene that is not built yet, so a control that loads it lands somewhere clear, with a way
/// back to the run, instead of failing.
/// </summary>
public static class PlaceholderScene
{
    public static Action<Stage> For(string sceneName, string title) => stage =>
    {
        stage.CreateObject("Main Camera").AddComponent(new Camera { Background = new Rgba(28, 32, 56) });
        var canvas = SceneUi.Group(stage, null, "canvas", new RectF(0, 0, UiCanvas.Width, UiCanvas.Height));
        SceneUi.Label(stage, canvas, "title", new RectF(0, 220, UiCanvas.Width, 80), title, 64, colour: SceneUi.Accent);
        SceneUi.Label(stage, canvas, "note", new RectF(0, 310, UiCanvas.Width, 40), $"The {sceneName} screen is on its way.", 30);
        SceneUi.Button(stage, canvas, "playBtnClicked", new RectF(470, 400, 340, 72), "BACK TO THE RUN", () => stage.LoadScene(GameScenes.Gameplay));
    };
}
