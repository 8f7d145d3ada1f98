using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// Opens the game's links, and says so on screen when one cannot be opened (no browser, an opener that fails):
/// a card with the address to type into a browser (the game has no clipboard to copy it to), closed by OK or Esc. Whatever a link was for (an
/// unlock, a bonus) has been given either way; only the page is missing. The world waits behind the card.
/// </summary>
public sealed class LinkProblemNotice : Component
{
    public const string ObjectName = "linkProblem";

    /// <summary>The world waits behind the card: a link that unlocked a character has just started its run.</summary>
    public const string PauseReason = "linkProblem";
    public const string AddressName = "linkAddress";
    public const string Message = "Your browser could not be opened for this link.\nTo visit it, type this address into your browser:";

    /// <summary>Opens <paramref name="url"/>; one that cannot be handed to the browser is shown instead.</summary>
    public static void Open(Stage stage, string url)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (!stage.Services.Links.Open(url))
        {
            Show(stage, url);
        }
    }

    /// <summary>Shows the card for links the opener gives up on later, on its own thread. Once per stage, at boot.</summary>
    public static void Watch(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        stage.Services.Links.OpenFailed += url => stage.Post(() => Show(stage, url));
    }

    /// <summary>The card for <paramref name="url"/>, replacing one already up. Main thread.</summary>
    public static void Show(Stage stage, string url)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (stage.Find(ObjectName)?.GetComponent<LinkProblemNotice>() is { } shown)
        {
            shown.Close();
        }

        var root = SceneUi.ModalOverlay(stage, ObjectName, SceneUi.DimColour);
        var notice = root.AddComponent(new LinkProblemNotice());
        var card = SceneUi.Panel(stage, root, "linkProblemCard", new RectF(190, 200, 900, 300));
        SceneUi.Label(stage, card, "linkProblemTitle", new RectF(0, 20, 900, 50), "THE LINK DID NOT OPEN", 40, colour: SceneUi.Accent);
        SceneUi.Label(stage, card, "linkProblemText", new RectF(40, 80, 820, 70), Message, 24);
        SceneUi.Label(stage, card, AddressName, new RectF(40, 156, 820, 40), url, 22, colour: SceneUi.Accent);
        var ok = SceneUi.Button(stage, card, nameof(Close), new RectF(330, 216, 240, 60), "OK", notice.Close);
        var button = ok.GetRequiredComponent<UiButton>();
        button.FocusOnShow = true;
        button.PressedByBack = true;
        stage.Pause(PauseReason);
        stage.Services.Log.Warning($"Links: '{url}' could not be opened; the address is shown to type.");
    }

    public void Close()
    {
        Owner.Remove();
        Stage.Resume(PauseReason);
    }
}
