/*
 * Checks what happens when a link cannot be opened from the gameplay scene or the main menu. The
 * theory builds a harness around FailingLinks, clicks a link control, and compares the address on
 * the notice with the last entry in the opener's Asked list. It then checks any stored reward and
 * goes back, which must remove the notice and leave the scene as it was.
 */
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Frontend;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Scenes;

public sealed class LinkProblemNoticeTests
{
    /// <summary>
    /// Index into both the roster and GameConstant.playerNo, so the entry put up and the stored
    /// value checked later belong together.
    /// </summary>
    private const int NeonDino = 84;

    [Theory]
    [InlineData("Gameplay", "tikTokBtn", true)]
    [InlineData("Gameplay", "quilloBtn", false)]
    [InlineData("MainMenu", "discordBtn", true)]
    [InlineData("MainMenu", "privacyBtn", false)]
    public void A_link_the_browser_cannot_open_is_shown_to_type_and_what_it_gives_is_given_all_the_same(string scene, string control, bool failsLater)
    {
        var store = new InMemorySettingsStore();
        var links = new FailingLinks(failsLater);
        using var game = new GameplayHarness(store, scene: scene, links: links);
        // Three of the controls need something opened first: a roster entry for tikTokBtn and
        // quilloBtn, the story button for privacyBtn. discordBtn can be clicked as the menu
        // stands.
        if (control == "tikTokBtn")
        {
            game.Roster.checkPlayerLocked(NeonDino, 0, false);
        }
        else if (control == "quilloBtn")
        {
            game.Roster.checkPlayerLocked(105, 0, false);
        }
        else if (control == "privacyBtn")
        {
            game.Host.Click(nameof(MainMenuController.storyBtn));
        }

        game.Host.Step();
        game.Host.Click(control);
        game.Host.Frames(2);

        Assert.True(game.IsShown(LinkProblemNotice.ObjectName));
        Assert.Equal(links.Asked[^1], game.Text(LinkProblemNotice.AddressName));
        switch (control)
        {
            case "tikTokBtn":
                Assert.Equal(1, store.GetInt(GameConstant.playerNo[NeonDino]));
                break;
            case "discordBtn":
                Assert.Equal(MainMenuController.CommunityBonusCoins, store.GetInt(GameConstant.Coins));
                break;
        }

        // OK, or Esc, puts it away; the screen behind is as it was.
        game.Host.Back();
        game.Host.Frames(2);
        Assert.False(game.IsShown(LinkProblemNotice.ObjectName));
        Assert.Equal(scene, game.Stage.SceneName);
    }

    /// <summary>A link opener that refuses at once, or hands the link over and reports later that it failed.</summary>
    private sealed class FailingLinks(bool failsLater) : ILinkOpener
    {
        public event Action<string>? OpenFailed;

        public List<string> Asked { get; } = [];

        public bool Open(string url)
        {
            Asked.Add(url);
            if (!failsLater)
            {
                return false;
            }

            // As the system opener does: from a thread of its own, once the browser has failed to come up.
            var failed = OpenFailed;
            // Join holds Open until the handlers have run on the other thread, so the failure is
            // reported before true is returned and the test does not depend on timing.
            var opener = new Thread(() => failed?.Invoke(url));
            opener.Start();
            opener.Join();
            return true;
        }
    }
}
