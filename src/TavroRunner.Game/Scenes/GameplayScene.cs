using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Rendering;
using TavroRunner.Game.Art;
using TavroRunner.Game.Art.Audio;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Replays;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;

namespace TavroRunner.Game.Scenes;

/// <summary>
/// The run: camera, sky and ground bands, the runner, the spawner to the right of the view with its obstacle
/// and coin templates, and the start screen, HUD, revive offer and end-of-run panel.
/// </summary>
public static class GameplayScene
{
    /// <summary>Height of the top of the ground, in world units (the camera shows -3.5 to 3.5).</summary>
    public const float GroundTop = -1.5f;

    /// <summary>Where the runner stands: the left third of the view, on the ground.</summary>
    public static readonly Vector3 RunnerPosition = new(-4f, GroundTop, 0);

    /// <summary>The spawn point, past the right edge of the view (6.2 units from the centre).</summary>
    public static readonly Vector2 SpawnPoint = new(8f, GroundTop);

    /// <summary>Height of the coin template above the ground, before the spawner's lift.</summary>
    public const float CoinTemplateHeight = 0.55f;

    /// <summary>Width the two backdrop bands cover, in world units; a little wider than the view.</summary>
    private const float BandWidth = 14f;

    private const float SkyHeight = 7f;
    private const float GroundHeight = 2f;

    /// <summary>Shares of the unit interval of each obstacle kind; they add up to 1, so every attempt spawns.</summary>
    public static IReadOnlyList<float> SpawnChances { get; } = [0.22f, 0.2f, 0.16f, 0.16f, 0.14f, 0.12f];

    /// <summary>Where the widget layout's runner stands: nearer the middle, with no strip beside it.</summary>
    public static readonly Vector3 WidgetRunnerPosition = new(-2.5f, GroundTop, 0);

    /// <summary>The "Gameplay" scene: the run with the character strip on its start screen.</summary>
    public static void Build(Stage stage) => Build(stage, currentScene.gameplay, RunnerPosition);

    /// <summary>The "WidgetGameplay" scene: a second layout whose runs neither speed up nor score, with no strip.</summary>
    public static void BuildWidget(Stage stage) => Build(stage, currentScene.widgetGameplay, WidgetRunnerPosition);

    private static void Build(Stage stage, currentScene kind, Vector3 runnerPosition)
    {
        PauseMenu.EnsureOn(stage);

        var (sky, celestial, ground, runner) = BuildWorld(stage, runnerPosition);

        var ui = GameplayHud.Build(stage, withStrip: kind == currentScene.gameplay);

        var spawnerObject = stage.CreateObject("spawner", ui.MainGameplayWorld);
        spawnerObject.Transform.LocalPosition = SpawnPoint;
        var spawner = spawnerObject.AddComponent(new Spawner { Enabled = false, coinTemplate = CoinTemplate(stage) });
        for (var i = 0; i < SpawnChances.Count; i++)
        {
            spawner.objects.Add(new SpawnableObject(ObstacleTemplate(stage, i), SpawnChances[i]));
        }

        var managerObject = stage.CreateObject("GameManager");
        var manager = ui.Configure(managerObject.AddComponent(new GameManager { currentScene = kind }));
        managerObject.AddComponent(new RunRecorder());
        manager.sounds.AddRange(SoundEffects.Table);

        var roster = stage.CreateObject("PlayerManager");
        ui.Configure(roster.AddComponent(new PlayerManager
        {
            playerData = CharacterCatalogue.Shipped.CreateWorkingRecords(),
            player = runner,
            playerPosition = runnerPosition,
            skyRenderer = sky.GetComponent<TexturedSurface>(),
            groundRenderer = ground.GetComponent<TexturedSurface>(),
            CelestialRenderer = celestial,
            spawner = spawner,
            bgMove = [sky.GetRequiredComponent<BGMovement>(), ground.GetRequiredComponent<BGMovement>()],
        }));
    }

    /// <summary>
    /// The camera, the sky and ground bands with the backdrop's still sun or moon between them, and the runner
    /// on the ground, as every scene with a runner has them.
    /// </summary>
    public static (SceneObject Sky, SpriteRenderer Celestial, SceneObject Ground, SceneObject Runner) BuildWorld(Stage stage, Vector3 runnerPosition)
    {
        ArgumentNullException.ThrowIfNull(stage);
        var camera = stage.CreateObject("Main Camera");
        camera.AddComponent(new Camera { HalfHeight = 3.5f });

        var sky = Band(stage, "sky", BG.sky, new Vector2(0, 0), new Vector2(BandWidth, SkyHeight), -20);

        // Between the sky and the ground, so a setting sun goes down behind the horizon.
        var celestial = stage.CreateObject("celestial").AddComponent(new SpriteRenderer { SortingOrder = -15 });
        var ground = Band(stage, "ground", BG.ground, new Vector2(0, GroundTop - GroundHeight / 2), new Vector2(BandWidth, GroundHeight), -10);
        ground.AddComponent(new SolidBox { Size = Vector2.One });

        var runner = stage.CreateObject("player");
        runner.Transform.LocalPosition = new Vector2(runnerPosition.X, runnerPosition.Y);
        runner.AddComponent(new SpriteRenderer { SortingOrder = 10 });
        runner.AddComponent(new KinematicMover { Radius = PlayerManager.RunnerRadius, Height = 0.95f, Center = new Vector2(0, 0.475f) });
        runner.AddComponent(new Player { Enabled = false });
        runner.AddComponent(new AnimatedSprite { isPlayer = true, hasCharacterController = true });
        return (sky, celestial, ground, runner);
    }

    private static SceneObject Band(Stage stage, string name, BG layer, Vector2 centre, Vector2 size, int order)
    {
        var band = stage.CreateObject(name);
        band.Transform.LocalPosition = centre;
        band.Transform.LocalScale = size;
        band.AddComponent(new TexturedSurface { Size = Vector2.One, SortingOrder = order });
        band.AddComponent(new BGMovement { bg = layer, Enabled = false });
        return band;
    }

    private static SceneObject ObstacleTemplate(Stage stage, int kind)
    {
        var template = stage.CreateTemplate("obstacle" + kind);
        template.Tag = GameManager.ObstacleTag;

        // Nothing keeps an obstacle once it is gone (the fatal one is named at once), so the removed ones are spawned again.
        template.ReusesRemovedClones = true;
        template.AddComponent(new SpriteRenderer { SortingOrder = 5 });
        template.AddComponent(new Obstacle { Kind = kind });
        return template;
    }

    private static SceneObject CoinTemplate(Stage stage)
    {
        var template = stage.CreateTemplate("coin");
        template.Tag = GameManager.CoinTag;
        template.ReusesRemovedClones = true;
        template.Transform.LocalPosition = new Vector2(0, CoinTemplateHeight);
        template.AddComponent(new SpriteRenderer { Sprite = RosterArt.Coin, SortingOrder = 6 });
        var volume = template.AddComponent(new CapsuleVolume { IsTrigger = true });
        volume.FitToSprite();
        template.AddComponent(new Obstacle());
        return template;
    }
}
