using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Art;
using TavroRunner.Game.Run;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// The run controller's action buttons (one shows at a time, for the character picked) and its popups, as
/// the gameplay and the character scenes both show them.
/// </summary>
public sealed class RunControls
{
    private readonly List<SceneObject> _popups = [];
    private SceneObject _playBtn = null!;
    private SceneObject _coinsUnlockBtn = null!;
    private SceneObject _videoBtn = null!;
    private SceneObject _tikTokBtn = null!;
    private SceneObject _quilloBtn = null!;
    private UiLabel _coinsUnlockText = null!;
    private UiLabel _videosLeftText = null!;
    private UiLabel _gotCoinsText = null!;
    private UiLabel _wonCharacterText = null!;

    private RunControls()
    {
    }

    /// <summary>
    /// The five action buttons over one rectangle, all hidden, and the four popups. The play button calls
    /// <paramref name="play"/>; the coin button makes one coin-unlock attempt, the video button one video for
    /// the picked character, and the link buttons open its link.
    /// </summary>
    /// <param name="popupArea">Where the popups show, on <paramref name="popupParent"/>: a place that covers no control and no prompt.</param>
    public static RunControls Build(ControlBindings bindings, SceneObject actionParent, RectF action, Action<GameManager> play, SceneObject popupParent, RectF popupArea)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var controls = new RunControls();
        controls._playBtn = bindings.ManagerButton(actionParent, "playBtn", action, "PLAY", play);
        controls._coinsUnlockBtn = bindings.ManagerButton(actionParent, "coinsUnlockBtn", action, "", static m => m.unlockCoinBtn());
        controls._coinsUnlockText = Caption(controls._coinsUnlockBtn, "coinsUnlockText");
        Icon(bindings.Stage, controls._coinsUnlockBtn, "coinIcon", RosterArt.Coin, new System.Numerics.Vector2(36, 36), controls._coinsUnlockText);
        controls._videoBtn = bindings.RosterButton(actionParent, "videoBtn", action, "", static r => r.watchVideoAd());
        controls._videosLeftText = Caption(controls._videoBtn, "videosLeftText");
        Icon(bindings.Stage, controls._videoBtn, "videoIcon", RosterArt.VideoIcon, new System.Numerics.Vector2(44, 32), controls._videosLeftText);
        controls._tikTokBtn = bindings.ManagerButton(actionParent, "tikTokBtn", action, RosterScreen.TikTokCaption, static m => m.linkBtnClicked());
        controls._quilloBtn = bindings.ManagerButton(actionParent, "quilloBtn", action, RosterScreen.QuilloCaption, static m => m.linkBtnClicked());
        foreach (var b in new[] { controls._playBtn, controls._coinsUnlockBtn, controls._videoBtn, controls._tikTokBtn, controls._quilloBtn })
        {
            b.SetActive(false);
        }

        controls.BuildPopups(bindings.Stage, popupParent, popupArea);
        return controls;
    }

    /// <summary>Hands the run controller its action buttons, their captions and the popups.</summary>
    public void Apply(GameManager manager)
    {
        ArgumentNullException.ThrowIfNull(manager);
        manager.playBtn = _playBtn;
        manager.videoBtn = _videoBtn;
        manager.coinsUnlockBtn = _coinsUnlockBtn;
        manager.tikTokBtn = _tikTokBtn;
        manager.quilloBtn = _quilloBtn;
        manager.videosLeftText = _videosLeftText;
        manager.coinsUnlockText = _coinsUnlockText;
        manager.popupDialogue = new List<SceneObject>(_popups);
        manager.gotCoinsText = _gotCoinsText;
        manager.WonCharacterText = _wonCharacterText;
    }

    private void BuildPopups(Stage stage, SceneObject parent, RectF area)
    {
        string[] texts =
        [
            "Not enough coins!",
            "No videos right now.\nPlease try again later.",
            "",
            "You got 200 coins\nfor joining the community!",
            "",
        ];
        foreach (var type in Enum.GetValues<PopupType>())
        {
            // Above the start prompt's title and below an achievement's toast, which the same coins may bring,
            // and letting presses through: a popup never hides or eats a control.
            var popup = SceneUi.Fill(stage, parent, type.ToString(), area, new Rgba(20, 24, 40, 245));
            var label = SceneUi.Label(stage, popup, "text", new RectF(10, 0, area.Width - 20, area.Height), texts[(int)type], 28, colour: SceneUi.Accent);
            if (type == PopupType.gotCoins)
            {
                label.Owner.Name = "gotCoinsText";
                _gotCoinsText = label;
            }
            else if (type == PopupType.wonCharacter)
            {
                label.Owner.Name = "wonCharacterText";
                _wonCharacterText = label;
            }
            else if (type == PopupType.noVideos)
            {
                BuildAdChoiceOffer(stage, popup, label, area);
            }

            popup.SetActive(false);
            _popups.Add(popup);
        }
    }

    /// <summary>
    /// The no-video popup's way to the ad choice, shown while ads are declined: beside the text where the popup
    /// is wide enough, else below it, the popup growing to hold it.
    /// </summary>
    private static void BuildAdChoiceOffer(Stage stage, SceneObject popup, UiLabel text, RectF area)
    {
        const float ButtonWidth = 290;
        const float ButtonHeight = 50;
        const float Gap = 12;
        var beside = area.Width >= 2 * ButtonWidth + 3 * Gap + 160;
        var button = beside
            ? new RectF(area.Width - ButtonWidth - Gap, (area.Height - ButtonHeight) / 2, ButtonWidth, ButtonHeight)
            : new RectF((area.Width - ButtonWidth) / 2, area.Height, ButtonWidth, ButtonHeight);
        var notice = popup.AddComponent(new NoVideosPopup
        {
            Text = text,
            PlainSize = area.Size,
            PlainText = new RectF(text.Position.X, text.Position.Y, text.Size.X, text.Size.Y),
            OfferSize = beside ? area.Size : new System.Numerics.Vector2(area.Width, area.Height + ButtonHeight + Gap),
            OfferText = beside ? new RectF(Gap, 0, button.X - 2 * Gap, area.Height) : new RectF(text.Position.X, text.Position.Y, text.Size.X, text.Size.Y),
        });
        notice.ChangeAdChoices = SceneUi.Button(stage, popup, NoVideosPopup.ChangeAdChoicesName, button, "CHANGE AD CHOICES", notice.ChangeAdChoicesBtn, fontSize: 22);
        notice.ChangeAdChoices.SetActive(false);
    }

    /// <summary>
    /// An icon at the left of a button that says what the caption beside it counts (coins, videos); the caption
    /// is centred in the rest of the button.
    /// </summary>
    private static void Icon(Stage stage, SceneObject button, string name, Sprite sprite, System.Numerics.Vector2 size, UiLabel caption)
    {
        const float Margin = 20;
        var height = button.GetRequiredComponent<UiButton>().Size.Y;
        stage.CreateObject(name, button).AddComponent(new UiImage { Position = new(Margin, (height - size.Y) / 2), Size = size, Sprite = sprite });
        var left = Margin + size.X;
        caption.Position = new(left, caption.Position.Y);
        caption.Size = new(caption.Size.X - left - Margin, caption.Size.Y);
    }

    private static UiLabel Caption(SceneObject button, string name)
    {
        var caption = button.FindDescendant("caption")!;
        caption.Name = name;
        return caption.GetRequiredComponent<UiLabel>();
    }
}
