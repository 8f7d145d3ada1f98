/*
 * Tests how characters are unlocked by coins, videos, links and the random draw, and what each way
 * writes to the store. The Roster helper sets the balance, builds the character scene over a
 * shared recording store and registers local analytics; Choose then picks a character, which must
 * come before its unlock action. A character's key first holds the videos left as a float and
 * later the integer 1 once unlocked. Lock state also lives in playerData records, which some tests
 * edit directly to control who is left to win.
 */
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.Analytics;
using TavroRunner.Tests.Engine;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Roster;

public sealed class UnlockingTests : IDisposable
{
    private const int Hockey = 8; // 50 coins
    private const int Boxer = 10; // 2 videos, random reward
    private const int Nuggets = 2; // 3 videos, 20 coins each
    private const int NeonDino = 84; // short-video link
    private const int Football = 62; // 250 coins, reported
    private const int Fox = 61; // 75 coins, not reported

    /// <summary>
    /// xUnit makes a new instance for each test case, so the directory and the store are not
    /// carried from one case to the next.
    /// </summary>
    private readonly TempDirectory _data = new();
    private readonly BatchRecordingStore _store = new();

    public void Dispose() => _data.Dispose();

    /// <summary>
    /// Coins go into the store before the scene is built, so the screen starts with that balance.
    /// Despite its name, the before callback runs once the harness exists, ahead of the test's own
    /// steps. The caller owns the returned game and must dispose it.
    /// </summary>
    private GameplayHarness Roster(int coins = 0, Action<GameplayHarness>? before = null)
    {
        _store.SetInt(GameConstant.Coins, coins);
        var game = new GameplayHarness(_store, scene: GameScenes.Character,
            register: s => SdkWiring.RegisterLocalAnalytics(s, _data.Path, new FixedClock()));
        before?.Invoke(game);
        return game;
    }

    private static string Key(int n) => GameConstant.playerNo[n];

    /// <summary>
    /// The click takes effect in the step that follows, so both belong together; afterwards the
    /// character's unlock action can be used.
    /// </summary>
    private static void Choose(GameplayHarness game, int n)
    {
        game.Host.Click(RosterScreen.GridControlName(n));
        game.Host.Step();
    }

    /// <summary>
    /// The rows sit around the price of 50: exactly enough leaves 0, 80 leaves 30, and 49 is one
    /// short and stays untouched.
    /// </summary>
    [Theory]
    [InlineData(50, true, 0)]
    [InlineData(80, true, 30)]
    [InlineData(49, false, 49)]
    public void The_coin_button_pays_the_price_and_unlocks_in_one_store_change(int coins, bool unlocks, int left)
    {
        using var game = Roster(coins);
        Choose(game, Hockey);
        // Cleared after the pick, so that what is recorded from here on comes from the purchase.
        _store.Batches.Clear();
        game.Host.Click("coinsUnlockBtn");
        game.Host.Step();

        Assert.Equal(left, _store.GetInt(GameConstant.Coins));
        Assert.Equal(unlocks ? 1 : 0, _store.GetInt(Key(Hockey)));
        Assert.Equal(unlocks ? Hockey : 0, _store.GetInt(GameConstant.SelectedPlayer));
        // The unlock and the new balance must land in one batch, in this order, so that neither
        // can be stored without the other. A refused purchase writes no batch.
        Assert.Equal(unlocks ? [[Key(Hockey), GameConstant.Coins]] : [], _store.Batches.Select(b => b.Select(e => e.Key).ToArray()).ToArray());
        Assert.Equal(!unlocks, game.IsShown("notEnoughCoins"));
        Assert.Equal(GameManager.FormatCount(left), game.Text("coinsText"));
    }

    [Fact]
    public void A_negative_balance_buys_nothing_and_a_character_not_for_coins_is_never_paid_for()
    {
        using var game = Roster(-500);
        Choose(game, Hockey);
        game.Host.Click("coinsUnlockBtn");
        game.Host.Step();
        Assert.Equal(-500, _store.GetInt(GameConstant.Coins));
        Assert.False(_store.HasKey(Key(Hockey)));

        _store.SetInt(GameConstant.Coins, 1000);
        // With 1000 coins the price is no obstacle, so the refusal can come from the kind of lock
        // alone. The method is called directly because the coin button is not this character's
        // action.
        Choose(game, Boxer);
        game.Roster.CheckUnlockPlayerCoin();
        Assert.Equal(1000, _store.GetInt(GameConstant.Coins));
        Assert.False(_store.HasKey(Key(Boxer)));
    }

    [Fact]
    public void Each_video_counts_once_the_last_one_unlocks_and_a_late_reward_cannot_lock_it_again()
    {
        using var game = Roster();
        Choose(game, Nuggets);

        // Nuggets needs three videos, so the first reward leaves 2 and pays 20 coins.
        game.Roster.VideoWatchReward();
        Assert.Equal(2f, _store.GetFloat(Key(Nuggets)));
        Assert.Equal("2 LEFT", game.Text("videosLeftText"));
        Assert.Equal(20, _store.GetInt(GameConstant.Coins));
        Assert.Equal("You got 20 coin!", game.Text("gotCoinsText"));

        // These two bring the count from 2 to 0. The last one replaces the float with the integer
        // 1, makes the character playable and selects it.
        game.Roster.VideoWatchReward();
        game.Roster.VideoWatchReward();
        Assert.Equal(1, _store.GetInt(Key(Nuggets)));
        Assert.Equal(Locked.None, game.Roster.playerData[Nuggets].isPlayerLocked);
        Assert.Equal(Nuggets, _store.GetInt(GameConstant.SelectedPlayer));

        game.Roster.VideoWatchReward();
        Assert.Equal(1, _store.GetInt(Key(Nuggets)));
        // Reading the key as a float gives the default of -1, which shows that the late reward did
        // not write a count over the unlock. Its coins are still paid: four rewards of 20 make 80.
        Assert.Equal(-1f, _store.GetFloat(Key(Nuggets), -1f));
        Assert.Equal(80, _store.GetInt(GameConstant.Coins));
    }

    [Fact]
    public void After_scene_changes_one_raise_counts_one_video_and_one_coin_attempt()
    {
        using var game = Roster(500);
        // Both loads build the scene's objects again. A handler left over from an earlier scene
        // would answer the static raise as well and count more than one video.
        game.Stage.LoadSceneNow(GameScenes.Gameplay);
        game.Stage.LoadSceneNow(GameScenes.Character);
        game.Host.Step();
        Choose(game, Nuggets);
        GameManager.RaiseWatchVideo();
        Assert.Equal(2f, _store.GetFloat(Key(Nuggets)));

        Choose(game, Hockey);
        game.Host.Click("coinsUnlockBtn");
        game.Host.Step();
        // One video pays 20 and one purchase costs 50, so 500 becomes 470; a doubled reward would
        // show in the sum.
        Assert.Equal(500 + 20 - 50, _store.GetInt(GameConstant.Coins));
    }

    [Fact]
    public void A_random_video_reward_is_between_1_and_29_coins()
    {
        using var game = Roster();
        Choose(game, Boxer);
        game.Roster.VideoWatchReward();
        // InRange includes both ends. Boxer needs two videos, so one is left after this reward.
        Assert.InRange(_store.GetInt(GameConstant.Coins), 1, 29);
        Assert.Equal(1f, _store.GetFloat(Key(Boxer)));
    }

    [Fact]
    public void Opening_a_link_unlocks_its_character()
    {
        using var game = Roster();
        Assert.Equal("LINK", game.Roster.character[NeonDino].LockedText!.Text);
        Choose(game, NeonDino);
        // Opening the link is the whole price, so no coins or videos are involved before the key
        // is written.
        game.Host.Click("tikTokBtn");
        game.Host.Step();
        Assert.Equal(1, _store.GetInt(Key(NeonDino)));
        Assert.True(game.IsShown("playBtn"));
    }

    [Fact]
    public void The_random_unlock_takes_250_coins_for_one_locked_character_or_keeps_them_when_none_is_left()
    {
        // One coin under the price of 250, to pin the lower edge before the exact amount is tried.
        using var game = Roster(249);
        game.Host.Click(nameof(PlayerManager.unlockRandomPlayer));
        game.Host.Step();
        Assert.True(game.IsShown("notEnoughCoins"));
        Assert.Equal(249, _store.GetInt(GameConstant.Coins));

        _store.SetInt(GameConstant.Coins, 250);
        game.Host.Click(nameof(PlayerManager.unlockRandomPlayer));
        game.Host.Step();
        // The draw is random, so the test learns the winner from clickedButton and builds the
        // expected key from it.
        var picked = PlayerManager.clickedButton;
        Assert.Equal(0, _store.GetInt(GameConstant.Coins));
        Assert.Equal(1, _store.GetInt(Key(picked)));
        Assert.Equal(picked, _store.GetInt(GameConstant.SelectedPlayer));
        // The batches were not cleared here, so the test looks for the matching one among all that
        // were recorded.
        Assert.Contains(_store.Batches, b => b.Select(e => e.Key).SequenceEqual([Key(picked), GameConstant.Coins]));

        foreach (var record in game.Roster.playerData)
        {
            record.isPlayerLocked = Locked.None;
        }

        _store.SetInt(GameConstant.Coins, 900);
        // With 900 coins the price could be paid, so the balance stays whole just because nobody
        // is left to win. The same call disables the button and changes its caption.
        game.Roster.unlockRandomPlayer();
        Assert.Equal(900, _store.GetInt(GameConstant.Coins));
        Assert.False(game.Roster.RandomUnlockBtn!.Interactable);
        Assert.Equal(PlayerManager.AllUnlockedCaption, game.Text("unlockRandomPlayer/caption"));
    }

    /// <summary>
    /// The three rows cover the coin, video and link actions; a null icon skips the picture checks,
    /// as the link has no count to stand beside.
    /// </summary>
    [Theory]
    [InlineData(Hockey, "coinsUnlockBtn/coinsUnlockText", "coinIcon", "50")]
    [InlineData(Boxer, "videoBtn/videosLeftText", "videoIcon", "2 LEFT")]
    [InlineData(NeonDino, "tikTokBtn/caption", null, "OPEN LINK")]
    public void Each_unlock_action_says_what_it_takes_with_an_icon_beside_its_count(int n, string captionPath, string? icon, string caption)
    {
        using var game = Roster();
        Choose(game, n);

        var label = game.Host.Resolve(captionPath)!.GetRequiredComponent<TavroRunner.Engine.UI.UiLabel>();
        var action = label.Owner.Parent!;
        Assert.True(action.ActiveInHierarchy);
        Assert.Equal(caption, label.Text);
        // The tag on the grid slot and the action's caption are joined so that one check keeps the
        // word out of both.
        Assert.DoesNotContain("VIDEO", game.Roster.character[n].LockedText!.Text + label.Text, StringComparison.Ordinal);
        if (icon is not null)
        {
            var image = action.FindDescendant(icon)!.GetRequiredComponent<TavroRunner.Engine.UI.UiImage>();
            Assert.Same(icon == "coinIcon" ? TavroRunner.Game.Art.RosterArt.Coin : TavroRunner.Game.Art.RosterArt.VideoIcon, image.Sprite);
            // Both rectangles are in canvas coordinates, so they can be compared although icon and
            // label are separate elements.
            Assert.False(image.CanvasRect.Overlaps(label.CanvasRect), $"the {icon} lies under the caption");
        }
    }

    [Fact]
    public void The_random_unlock_names_the_character_it_won_and_brings_its_slot_into_view()
    {
        // Only a character far down the grid is left to win, out of view while the top of the grid shows.
        const int Tourist = 102;
        // With all other records unlocked, the random draw has one possible result, which makes
        // the winner's number predictable.
        using var game = Roster(coins: 300, before: g =>
        {
            foreach (var record in g.Roster.playerData.Where(r => r.playerType != PlayerType.tourist))
            {
                record.isPlayerLocked = Locked.None;
            }
        });
        game.Host.Click("unlockRandomPlayer");
        game.Host.Step();

        var won = PlayerManager.clickedButton;
        Assert.Equal(Tourist, won);
        Assert.True(game.IsShown(nameof(PopupType.wonCharacter)));
        Assert.StartsWith($"You won {game.Roster.playerData[won].DisplayName}!", game.Text("wonCharacterText"), StringComparison.Ordinal);
        var area = game.Stage.Find("characterGrid")!.GetRequiredComponent<TavroRunner.Engine.UI.UiScrollArea>().CanvasRect;
        var slot = game.Roster.character[won].characterIcon!.Owner.Parent!.GetRequiredComponent<TavroRunner.Engine.UI.UiImage>().CanvasRect;
        // The slot has to lie within the view from top to bottom, so a slot that is half scrolled
        // in fails.
        Assert.True(slot.Y >= area.Y && slot.Bottom <= area.Bottom, $"slot {slot} is outside the grid's view {area}");
    }

    [Theory]
    [InlineData("pick")]
    [InlineData("purchase")]
    public void A_newer_roster_action_takes_down_the_random_unlock_announcement(string action)
    {
        using var game = Roster(coins: 300, before: g =>
        {
            foreach (var record in g.Roster.playerData.Where(r => r.playerType != PlayerType.tourist))
            {
                record.isPlayerLocked = Locked.None;
            }
        });
        game.Host.Click("unlockRandomPlayer");
        game.Host.Step();
        Assert.True(game.IsShown(nameof(PopupType.wonCharacter)));

        // The setup unlocked Hockey, so it is locked again to give the purchase something to buy.
        // The random unlock took 250 of the 300 coins, which leaves exactly its price of 50.
        game.Roster.playerData[Hockey].isPlayerLocked = Locked.Coins;
        if (action == "pick")
        {
            Choose(game, Fox);
        }
        else
        {
            // The coin button's own path, so nothing but the purchase can have closed it.
            PlayerManager.clickedButton = Hockey;
            game.Roster.CheckUnlockPlayerCoin();
            game.Host.Step();
            Assert.Equal(1, _store.GetInt(Key(Hockey)));
        }

        Assert.False(game.IsShown(nameof(PopupType.wonCharacter)));
        // Checking the whole list makes sure that the announcement was not merely swapped for
        // another popup.
        Assert.All(game.Manager.popupDialogue, popup => Assert.False(popup.ActiveSelf, $"{popup.Name} is still up"));
    }

    /// <summary>
    /// Both are bought with coins, and 1000 covers either price. Football must send exactly one
    /// event with its token, while Fox must unlock without sending any.
    /// </summary>
    [Theory]
    [InlineData(Football, "kelvoa")]
    [InlineData(Fox, null)]
    public void A_featured_unlock_sends_its_event_once(int n, string? token)
    {
        using var game = Roster(1000);
        Choose(game, n);
        game.Host.Click("coinsUnlockBtn");
        game.Host.Step();
        var sent = game.Services.Find<LocalAttributionAnalytics>()!.Sent;
        Assert.Equal(token is null ? [] : [token], sent.Select(e => e.Token));
        Assert.Equal(1, _store.GetInt(Key(n)));
    }

    [Fact]
    public void Without_an_analytics_service_an_unlock_still_completes()
    {
        _store.SetInt(GameConstant.Coins, 1000);
        // Built without the Roster helper, so no local analytics is registered; the purchase of
        // Football, which normally reports an event, must still go through.
        using var game = new GameplayHarness(_store, scene: GameScenes.Character);
        Choose(game, Football);
        game.Host.Click("coinsUnlockBtn");
        game.Host.Step();
        Assert.Equal(1, _store.GetInt(Key(Football)));
        Assert.Equal(750, _store.GetInt(GameConstant.Coins));
    }

    [Fact]
    public void A_stored_selection_of_a_locked_or_unknown_character_falls_back_to_the_first()
    {
        // One locked character, one number past the end of the roster and one below zero. The
        // store is reused, so each round overwrites the selection before a new game reads it.
        foreach (var stored in new[] { Hockey, 500, -3 })
        {
            _store.SetInt(GameConstant.SelectedPlayer, stored);
            using var game = new GameplayHarness(_store);
            Assert.Same(game.Roster.playerData[0].player, game.Runner.GetComponent<TavroRunner.Engine.Rendering.SpriteRenderer>()!.Sprite);
        }
    }

    /// <summary>An in-memory store that notes the keys of every batch written.</summary>
    private sealed class BatchRecordingStore : ISettingsStore
    {
        private readonly InMemorySettingsStore _inner = new();

        /// <summary>
        /// Filled by SetMany alone. Values written singly through SetInt or SetFloat go straight to
        /// the inner store, which is why the selected player does not appear in the expected
        /// batches.
        /// </summary>
        public List<IReadOnlyList<SettingEntry>> Batches { get; } = [];

        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0) => _inner.GetFloat(key, defaultValue);

        public void SetInt(string key, int value) => _inner.SetInt(key, value);

        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);

        public void SetMany(IReadOnlyList<SettingEntry> entries)
        {
            // The entries are copied before they are passed on, so a caller that reuses its list
            // cannot change what was recorded.
            Batches.Add([.. entries]);
            _inner.SetMany(entries);
        }

        public bool HasKey(string key) => _inner.HasKey(key);

        public IReadOnlyList<SettingEntry> Snapshot() => _inner.Snapshot();

        public bool IsSaved(string key) => _inner.IsSaved(key);

        public string? SaveProblem => _inner.SaveProblem;
    }
}
