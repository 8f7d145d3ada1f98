using System.Numerics;
using TavroRunner.Engine.Core;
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

    /// <summary>Height of the popup with the ad-choice button below its text, in canvas pixels.</summary>
    public const float HeightWithButton = 150;

    public UiLabel? Text { get; init; }

    public SceneObject? ChangeAdChoices { get; set; }

    /// <summary>Runs each time the popup shows, on the main thread: the text and the button follow the ad choice as it is now.</summary>
    protected override void OnActivated()
    {
        var declined = Stage.Services.Find<IConsentSdk>() is not { } consent || !consent.CanRequestAds();
        Text?.SetText(declined ? AdsDeclinedText : NoVideoText);
        ChangeAdChoices?.SetActive(declined);
        if (Owner.GetComponent<UiImage>() is { } panel && Text is not null)
        {
            panel.Size = new Vector2(panel.Size.X, declined ? HeightWithButton : Text.Size.Y + 2 * Text.Position.Y);
        }
    }

    /// <summary>The consent form again; accepting it starts the ads, and the next video button finds one.</summary>
    public void ChangeAdChoicesBtn() => ConsentManagementSystem.ReviewConsentOn(Stage);
}
