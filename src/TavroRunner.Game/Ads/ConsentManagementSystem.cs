using TavroRunner.Engine.Core;
using TavroRunner.Engine.Platform;
using TavroRunner.Game.Sdks.Consent;

namespace TavroRunner.Game.Ads;

/// <summary>
/// The consent gate: each time its scene starts it runs the consent SDK's flow and then activates the
/// objects whose components may start only once ads may be requested. A failed flow activates them anyway;
/// a flow that ends with ads not requestable leaves them inactive.
/// </summary>
public sealed class ConsentManagementSystem : Component
{
    private IConsentSdk _consent = null!;
    private ILog _log = null!;

    /// <summary>The objects held back until ads may be requested; inactive in the scene until then.</summary>
    public IReadOnlyList<SceneObject> gameObjects { get; init; } = [];

    protected override void OnStarted()
    {
        _consent = Stage.Services.Get<IConsentSdk>();
        _log = Stage.Services.Log;
        _consent.RaiseEventsOnMainLoop = true;
        var request = new ConsentRequest(TagForUnderAgeOfConsent: false);
        _consent.UpdateConsentInfo(request, OnConsentInfoUpdated);
    }

    /// <summary>Main thread. A gate whose scene has gone by the time the answer comes does nothing more.</summary>
    public void OnConsentInfoUpdated(ConsentError? error)
    {
        if (Owner.IsRemoved)
        {
            return;
        }

        if (error is not null)
        {
            initilize();
            _log.Error($"ConsentManagementSystem: the consent information update failed: {error.Message}");
            return;
        }

        _consent.LoadAndShowConsentFormIfRequired(OnConsentFormDismissed);
    }

    public void initilize()
    {
        foreach (var obj in gameObjects)
        {
            obj.SetActive(true);
        }
    }

    /// <summary>
    /// Shows the consent form again (the privacy panel's "Change ad choices"). The new answer is applied at
    /// once: accepted, the listed objects start or carry on; declined, they are put away and request nothing
    /// more. A form that fails leaves things as they were.
    /// </summary>
    public void ReviewConsent() => _consent.ShowPrivacyOptionsForm(OnConsentReviewed);

    /// <summary>"Change ad choices" from any screen: the consent form again, through the gate of <paramref name="stage"/>.</summary>
    public static void ReviewConsentOn(Stage stage)
    {
        ArgumentNullException.ThrowIfNull(stage);
        if (stage.FindComponent<ConsentManagementSystem>() is { } gate)
        {
            gate.ReviewConsent();
        }
        else
        {
            stage.Services.Log.Info("ConsentManagementSystem: there is no consent gate to ask again.");
        }
    }

    private void OnConsentReviewed(ConsentError? error)
    {
        if (Owner.IsRemoved)
        {
            return;
        }

        if (error is not null)
        {
            _log.Error($"ConsentManagementSystem: the consent form failed: {error.Message}");
        }
        else if (_consent.CanRequestAds())
        {
            initilize();
        }
        else
        {
            // Backwards, so a child listed after its parent is put away before the parent.
            for (var i = gameObjects.Count - 1; i >= 0; i--)
            {
                gameObjects[i].SetActive(false);
            }
        }
    }

    private void OnConsentFormDismissed(ConsentError? error)
    {
        if (Owner.IsRemoved)
        {
            return;
        }

        if (error is not null)
        {
            initilize();
            _log.Error($"ConsentManagementSystem: the consent form failed: {error.Message}");
        }
        else if (_consent.CanRequestAds())
        {
            initilize();
        }
    }
}
