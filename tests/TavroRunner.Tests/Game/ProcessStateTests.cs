/*
 * Plays a short run that fills the game's static state, shuts the stage down, and then uses
 * reflection to look for mutable statics that still hold something. HeldStatics does the search
 * over the whole game assembly, so a newly added static is covered without being named here.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using TavroRunner.Game;
using TavroRunner.Game.Run;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.World;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game;

public sealed class ProcessStateTests
{
    [Fact]
    public void After_shutdown_no_static_event_keeps_a_subscriber_and_every_static_is_as_a_new_process_starts()
    {
        var game = new GameplayHarness(consent: LocalConsentSdk.Accepted);
        game.Host.WaitSeconds(1);
        game.Manager.SoundAdjust();
        SoundManager.PlaySound(SoundManager.Sound.playerJump);
        GameConstant.discordBtnClicked = true;
        GameConstant.isBannerActive = true;
        AnimatedSprite.isCharacterLocked = true;
        game.Host.Press();
        game.Host.Frames(2);
        // These must be held before the shutdown; otherwise an empty list afterwards would prove
        // nothing.
        Assert.Contains("GameManager.playerAnimation", HeldStatics());
        Assert.Contains("MediationAdsManager.noVideosPopup", HeldStatics());
        Assert.Contains("appOpenAds.Instance", HeldStatics());

        game.Stage.Shutdown();

        // A static this list finds belongs in ProcessState: give its type a ResetProcessState and list it there.
        Assert.Empty(HeldStatics());
    }

    /// <summary>Every mutable static of the game that holds something other than its type's default, by type and name.</summary>
    private static List<string> HeldStatics()
    {
        var held = new List<string>();
        foreach (var type in typeof(ProcessState).Assembly.GetTypes())
        {
            // Skips types the compiler makes, such as those caching lambdas, and open generic
            // types, whose static fields cannot be read without type arguments.
            if (type.IsDefined(typeof(CompilerGeneratedAttribute)) || type.ContainsGenericParameters)
            {
                continue;
            }

            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.IsInitOnly || field.IsLiteral)
                {
                    continue;
                }

                // Compares with the type's default, not with the field's initializer: a static int
                // that starts at 5 would be reported even if untouched.
                var fresh = field.FieldType.IsValueType ? Activator.CreateInstance(field.FieldType) : null;
                if (!Equals(field.GetValue(null), fresh))
                {
                    // The backing field <Instance>k__BackingField is listed as
                    // appOpenAds.Instance, the form the assertions use.
                    held.Add($"{type.Name}.{PropertyName(field.Name)}");
                }
            }
        }

        return held;
    }

    /// <summary>An auto-property's backing field under the property's name.</summary>
    private static string PropertyName(string field) =>
        field.StartsWith('<') ? field[1..field.IndexOf('>', StringComparison.Ordinal)] : field;
}
