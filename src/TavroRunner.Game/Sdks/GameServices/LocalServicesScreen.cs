using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Game.Sdks.GameServices;

/// <summary>
/// The frame of a game-services screen on the overlay: the world dimmed and held still behind a card with a
/// title and a close control; Esc closes it too. Only one such screen is open at a time.
/// </summary>
internal sealed class LocalServicesScreen : Component
{
    public const string PauseReason = "gameServices";
    public const string CloseName = "servicesClose";

    public static readonly Vector2 CardSize = new(900, 620);
    public static readonly Rgba Paper = new(250, 248, 244);
    public static readonly Rgba Ink = new(36, 32, 48);
    public static readonly Rgba SoftInk = new(96, 92, 110);
    public static readonly Rgba Highlight = new(255, 226, 150);
    public static readonly Rgba Stripe = new(64, 150, 110);

    private static readonly Rgba s_dim = new(8, 10, 18, 200);

    /// <summary>Opens a screen named <paramref name="name"/>; returns its card, on which the content goes.</summary>
    public static SceneObject Open(Stage stage, string name, string title)
    {
        stage.Find(name)?.Remove();
        var root = SceneUi.ModalOverlay(stage, name, s_dim);
        var screen = root.AddComponent(new LocalServicesScreen());
        var card = SceneUi.Fill(stage, root, name + "Card", SceneUi.Centred(CardSize), Paper);
        SceneUi.Fill(stage, card, name + "Stripe", new RectF(0, 0, CardSize.X, 10), Stripe);
        SceneUi.Label(stage, card, name + "Title", new RectF(0, 28, CardSize.X, 56), title, 44, colour: Ink);
        SceneUi.Button(stage, card, CloseName, new RectF((CardSize.X - 240) / 2, CardSize.Y - 84, 240, 60), "Close", screen.Close, colour: Stripe, ink: Rgba.White, fontSize: 30);
        stage.Pause(PauseReason);
        return card;
    }

    public void Close()
    {
        Owner.Remove();
        Stage.Resume(PauseReason);
    }

    protected override void OnFrame()
    {
        if (Input.BackPressed)
        {
            Close();
        }
    }
}
