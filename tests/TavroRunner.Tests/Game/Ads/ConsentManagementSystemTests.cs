/*
 * Checks the gate that holds the ad objects back until the consent flow has ended. The gate asks
 * for a consent update as its scene starts, then requests the form if the update succeeds, and
 * activates its listed objects depending on the outcome. The tests play the consent SDK's part by
 * answering these steps in turn, then look at the objects, the form requests and the log.
 */
using TavroRunner.Game.Ads;
using TavroRunner.Game.Sdks.Consent;

namespace TavroRunner.Tests.Game.Ads;

public sealed class ConsentManagementSystemTests
{
    /// <summary>
    /// The columns are the update error, the form error, whether ads may be requested, whether the
    /// objects become active, and the logged line. An error in either step still activates them
    /// although ads are not allowed, so the last row alone keeps them off.
    /// </summary>
    public static TheoryData<ConsentError?, ConsentError?, bool, bool, string?> Outcomes => new()
    {
        { new ConsentError(3, "offline"), null, false, true, "ConsentManagementSystem: the consent information update failed: offline" },
        { null, new ConsentError(4, "form broken"), false, true, "ConsentManagementSystem: the consent form failed: form broken" },
        { null, null, true, true, null },
        { null, null, false, false, null },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void The_listed_objects_are_activated_unless_the_flow_ends_with_ads_not_requestable(
        ConsentError? updateError, ConsentError? formError, bool adsAllowed, bool activated, string? loggedError)
    {
        using var rig = new AdsRig();
        var listed = Gate(rig).gameObjects;
        Assert.Equal([AdsSetup.AppOpenName, AdsSetup.ManagerName], listed.Select(o => o.Name));
        Assert.All(listed, o => Assert.False(o.ActiveInHierarchy));
        Assert.True(rig.Consent.MainLoopAtFirstUpdate);
        Assert.False(rig.Consent.LastRequest!.TagForUnderAgeOfConsent);

        rig.Consent.AdsAllowed = adsAllowed;
        rig.Consent.CompleteUpdate(updateError);
        // A failed update ends the flow before a form is requested, so there is no form to dismiss
        // in that case.
        if (updateError is null)
        {
            rig.Consent.DismissForm(formError);
        }

        Assert.Equal(updateError is null ? 1 : 0, rig.Consent.FormRequests);
        Assert.All(listed, o => Assert.Equal(activated, o.ActiveInHierarchy));
        Assert.Equal(activated, MediationAdsManager.Instance is not null);
        Assert.Equal(loggedError is null ? [] : [loggedError], rig.Log.Lines.Where(l => l.StartsWith("ConsentManagementSystem", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_empty_list_activates_nothing_and_fails_nothing()
    {
        using var rig = new AdsRig();
        var gate = rig.Stage.CreateObject("emptyGate").AddComponent(new ConsentManagementSystem());
        rig.Host.Step();

        rig.Consent.CompleteUpdate();
        // Allowing ads takes the gate down the activating path, with an empty list to work
        // through.
        rig.Consent.AdsAllowed = true;
        rig.Consent.DismissForm();

        Assert.Empty(gate.gameObjects);
        Assert.Empty(rig.Log.Lines);
    }

    [Fact]
    public void A_gate_whose_scene_has_gone_ignores_a_late_answer()
    {
        using var rig = new AdsRig();
        // The rig's gate has already asked for the update, so its answer arrives after the scene
        // that held the gate is gone. A gate that still listened would request the form.
        rig.Stage.LoadSceneNow(AdsRig.OtherScene);

        rig.Consent.CompleteUpdate();

        Assert.Equal(0, rig.Consent.FormRequests);
    }

    private static ConsentManagementSystem Gate(AdsRig rig) =>
        rig.Stage.Find(AdsSetup.ConsentGateName)!.GetRequiredComponent<ConsentManagementSystem>();
}
