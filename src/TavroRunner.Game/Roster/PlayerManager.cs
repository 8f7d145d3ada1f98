using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Ads;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;

namespace TavroRunner.Game.Roster;

/// <summary>
/// The character roster of a scene that shows a runner: it holds the working catalogue records, applies the
/// chosen character to the run, and switches the runner, backdrop and spawner on the game events.
/// </summary>
public sealed partial class PlayerManager : Component
{
    /// <summary>The working records, one per character number; copies of the catalogue, never the catalogue itself.</summary>
    public PlayerData[] playerData = [];

    public SceneObject? player;
    public Vector3 playerPosition;
    public TexturedSurface? skyRenderer;
    public TexturedSurface? groundRenderer;
    public Spawner? spawner;
    public List<BGMovement> bgMove = [];

    protected override void OnActivated()
    {
        GameManager.playerControlActive += isPlayerControlActive;
        GameManager.SkyGroundMovementActive += isBGMovementActive;
        GameManager.spawnerActive += isSpawnerActive;
        GameManager.discord200CoinsPopup += discord200CoinsPopupShow;
        FilesAdsManager.noVideosPopup += noVideoPopupShow;
    }

    protected override void OnDeactivated()
    {
        GameManager.playerControlActive -= isPlayerControlActive;
        GameManager.SkyGroundMovementActive -= isBGMovementActive;
        GameManager.spawnerActive -= isSpawnerActive;
        GameManager.discord200CoinsPopup -= discord200CoinsPopupShow;
        FilesAdsManager.noVideosPopup -= noVideoPopupShow;
    }

    /// <summary>Scene start: the stored selection is applied to the runner, backdrop and obstacles.</summary>
    protected override void OnStarted()
    {
        new PlayerProgress(Stage.Services.Store, GameConstant.playerNo)
            .PrepareWorkingRecords(playerData, CharacterCatalogue.Shipped.Config.CrossPromotedStoreLink, Stage.Services.Log);
        var selected = Stage.Services.Store.GetInt(GameConstant.SelectedPlayer, 0);
        if (selected < 0 || selected >= playerData.Length)
        {
            selected = 0;
        }

        changeCharacter(selected, true);
        ChangeObstacles(selected);
    }
}
