/*
 * Draws the ad-consent question on a modal overlay and hands the answer to a callback as one of
 * LocalConsentSdk's two choice values. The constructor both builds the card and pauses the stage,
 * so creating an instance opens the form. Either button leads to Close, which undoes both and then
 * reports. Storing the choice and keeping to one form at a time are left to LocalConsentSdk.
 */
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Game.Scenes;

namespace TavroRunner.Game.Sdks.Consent;

/// <summary>The consent form on the overlay: a plain question, "Accept" and "Decline". The world waits behind it.</summary>
internal sealed class LocalConsentForm
{
    public const string ObjectName = "consentForm";
    public const string AcceptName = "consentAccept";
    public const string DeclineName = "consentDecline";
    /// <summary>
    /// Pause and Resume must name the same reason, or closing the form would not release its own
    /// pause.
    /// </summary>
    public const string PauseReason = "consent";

    private const string Question =
        "Tavro Runner is free thanks to ads.\n" +
        "May our ad partners use data from this device\n" +
        "to choose the ads you see?\n" +
        "If you decline, no ads are requested at all.";

    private static readonly Rgba s_dim = new(8, 10, 18, 200);
    private static readonly Rgba s_paper = new(250, 248, 244);
    private static readonly Rgba s_ink = new(36, 32, 48);
    private static readonly Rgba s_softInk = new(84, 80, 96);
    private static readonly Rgba s_accept = new(242, 166, 48);
    private static readonly Rgba s_decline = new(226, 224, 232);
    private static readonly System.Numerics.Vector2 s_cardSize = new(640, 440);

    private readonly Stage _stage;
    private readonly SceneObject _root;
    private readonly Action<int> _chosen;

    public LocalConsentForm(Stage stage, Action<int> chosen)
    {
        _stage = stage;
        _chosen = chosen;
        _root = SceneUi.ModalOverlay(stage, ObjectName, s_dim);
        var card = SceneUi.Fill(stage, _root, "consentCard", SceneUi.Centred(s_cardSize), s_paper);
        SceneUi.Fill(stage, card, "consentStripe", new RectF(0, 0, s_cardSize.X, 10), s_accept);
        SceneUi.Label(stage, card, "consentTitle", new RectF(0, 40, s_cardSize.X, 56), "Your privacy", 44, colour: s_ink);
        SceneUi.Label(stage, card, "consentQuestion", new RectF(40, 112, s_cardSize.X - 80, 170), Question, 24, colour: s_softInk);
        // The buttons span 60 to 300 and 340 to 580 on the 640-wide card: equal 60 margins with a
        // 40 gap.
        SceneUi.Button(stage, card, DeclineName, new RectF(60, 320, 240, 64), "Decline", () => Close(LocalConsentSdk.Declined), colour: s_decline, ink: s_ink, fontSize: 30);
        SceneUi.Button(stage, card, AcceptName, new RectF(340, 320, 240, 64), "Accept", () => Close(LocalConsentSdk.Accepted), colour: s_accept, ink: s_ink, fontSize: 30);
        stage.Pause(PauseReason);
    }

    private void Close(int choice)
    {
        // The overlay and the pause go first, so the callback runs with the form already gone and
        // cannot leave the stage paused by throwing.
        _root.Remove();
        _stage.Resume(PauseReason);
        _chosen(choice);
    }
}
