using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;

namespace TavroRunner.Game.Roster;

/// <summary>
/// The character roster of a scene that shows a runner: it holds the working catalogue records, builds the
/// scene's character screen (the strip, the grid or nothing), chooses and unlocks characters, applies the
/// chosen one to the run, and switches the runner, backdrop and spawner on the game events.
/// </summary>
public sealed partial class PlayerManager : Component
{
    /// <summary>The working records, one per character number; copies of the catalogue, never the catalogue itself.</summary>
    public PlayerData[] playerData = [];

    /// <summary>The slots of the screen: the strip's in the gameplay scene, the grid's in the character scene.</summary>
    public List<Character> character = [];

    public SceneObject? player;
    public Vector3 playerPosition;
    public TexturedSurface? skyRenderer;
    public TexturedSurface? groundRenderer;

    /// <summary>Shows the backdrop's still sun, moon or planet in front of the sky.</summary>
    public SpriteRenderer? CelestialRenderer { get; set; }
    public Spawner? spawner;
    public List<BGMovement> bgMove = [];

    private bool _screenBuilt;

    private ISettingsStore Store => Stage.Services.Store;

    private static currentScene Scene => GameManager.Instance?.currentScene ?? currentScene.gameplay;

    /// <summary>
    /// Runs at every scene start, on the main thread, once every object of the scene exists: the working
    /// records are brought up to the stored progress, the handlers subscribed, and the scene's screen built.
    /// </summary>
    protected override void OnActivated()
    {
        var progress = Progress;
        PlayerProgress.LinkCrossPromotedGame(playerData, CharacterCatalogue.Shipped.Config.CrossPromotedStoreLink, Stage.Services.Log);
        Subscribe();
        FilesAdsManager.showBannerAd();
        progress.ApplyStoredKeys(playerData);

        // The screen comes from the scene as configured; building it twice would take the grid's additional
        // element out a second time.
        if (_screenBuilt)
        {
            return;
        }

        _screenBuilt = true;
        switch (Scene)
        {
            case currentScene.gameplay:
                generateRandomPlayers();
                break;
            case currentScene.widgetGameplay:
                var selected = StoredSelection();
                changeCharacter(selected, true);
                ChangeObstacles(selected);
                break;
            case currentScene.character:
                BuildRosterGrid();
                break;
        }
    }

    /// <summary>Runs when the roster's object goes, on the main thread: it leaves no handler, popup or banner behind.</summary>
    protected override void OnDeactivated()
    {
        GameManager.playerControlActive -= isPlayerControlActive;
        GameManager.SkyGroundMovementActive -= isBGMovementActive;
        GameManager.spawnerActive -= isSpawnerActive;
        GameManager.checkUnlockCoin -= CheckUnlockPlayerCoin;
        GameManager.watchVideo -= VideoWatchReward;
        GameManager.unlockPlayer -= unlockPlayer;
        GameManager.discord200CoinsPopup -= discord200CoinsPopupShow;
        FilesAdsManager.noVideosPopup -= noVideoPopupShow;
        StopRoutine(popupDialogueRoutine);
        popupDialogueRoutine = null;
        FilesAdsManager.hideBannerAd();
    }

    /// <summary>Once, before the first frame: the bounds of a video's random coin reward.</summary>
    protected override void OnStarted() => range = new Vector2(MinVideoCoins, MaxVideoCoinsExclusive);

    private void Subscribe()
    {
        GameManager.playerControlActive += isPlayerControlActive;
        GameManager.SkyGroundMovementActive += isBGMovementActive;
        GameManager.spawnerActive += isSpawnerActive;
        GameManager.checkUnlockCoin += CheckUnlockPlayerCoin;
        GameManager.watchVideo += VideoWatchReward;
        GameManager.unlockPlayer += unlockPlayer;
        GameManager.discord200CoinsPopup += discord200CoinsPopupShow;
        FilesAdsManager.noVideosPopup += noVideoPopupShow;
    }

    private PlayerProgress Progress => new(Store, GameConstant.playerNo);

    /// <summary>
    /// The stored selection, or character 0 when the stored number is out of range or names a locked
    /// character: only an edited or damaged store holds either, and neither may reach the run.
    /// </summary>
    private int StoredSelection()
    {
        var selected = Store.GetInt(GameConstant.SelectedPlayer, 0);
        if (!IsCharacter(selected) || playerData[selected].isPlayerLocked != Locked.None)
        {
            return 0;
        }

        return selected;
    }

    private bool IsCharacter(int playerNo) => playerNo >= 0 && playerNo < playerData.Length;
}
