using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Sdks.Consent;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// The popup that answers a video button when no video comes. With ads declined no video ever will, so it says
/// why and offers the way to change the ad choice; otherwise it asks the player to try again later.
/// </summary>
public sealed class NoVideosPopup : Component
{
    public const string NoVideoText = "No videos right now.\nPlease try again later.";
    public const string AdsDeclinedText = "Videos come with ads,\nand you declined ads.";
    public const string ChangeAdChoicesName = nameof(ChangeAdChoicesBtn);

    public UiLabel? Text { get; init; }

    public SceneObject? ChangeAdChoices { get; set; }

    /// <summary>The popup's size and its text's place with nothing more to offer, and with the ad-choice button.</summary>
    public Vector2 PlainSize { get; init; }

    public RectF PlainText { get; init; }

    public Vector2 OfferSize { get; init; }

    public RectF OfferText { get; init; }

    /// <summary>Runs each time the popup shows, on the main thread: the text and the button follow the ad choice as it is now.</summary>
    protected override void OnActivated()
    {
        var declined = Stage.Services.Find<IConsentSdk>() is not { } consent || !consent.CanRequestAds();
        ChangeAdChoices?.SetActive(declined);
        Owner.GetComponent<UiImage>()?.Size = declined ? OfferSize : PlainSize;
        if (Text is not null)
        {
            var place = declined ? OfferText : PlainText;
            Text.Position = place.Min;
            Text.Size = place.Size;
            Text.SetText(declined ? AdsDeclinedText : NoVideoText);
        }
    }

    /// <summary>The consent form again; accepting it starts the ads, and the next video button finds one.</summary>
    public void ChangeAdChoicesBtn() => ConsentManagementSystem.ReviewConsentOn(Stage);
}
