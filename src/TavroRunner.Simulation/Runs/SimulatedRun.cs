using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Automation;
using TavroRunner.Game.Boot;
using TavroRunner.Game.Replays;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Game.World;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Rules;

namespace TavroRunner.Simulation.Runs;

/// <summary>
/// Plays one run of the real "Gameplay" scene headless, at the game's fixed 60 frames per game second, with a
/// fresh saved game in memory, the character unlocked and selected, and ads accepted so that revives come
/// through the local ad network as a player's would.
/// </summary>
public static class SimulatedRun
{
    /// <summary>Mixed into the run's seed so the player's draws are not the game's own stream.</summary>
    private const int PlayerStream = 0x5EED_B0D1;

    /// <summary>
    /// Overlay seconds allowed beyond the run's time limit for menus, ads and revive offers before the run is
    /// given up as stuck; far more than any run spends off the field.
    /// </summary>
    private const double OffFieldAllowanceSeconds = 600;

    /// <summary>Plays <paramref name="request"/> to its end, on a stage of its own (the game's state is kept per stage).</summary>
    public static RunResult Play(RunRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        var store = new InMemorySettingsStore();
        var stage = StartGameplay(store, request.Character, request.Seed);
        try
        {
            request.Rules?.ApplyTo(stage, request.Character);
            var player = new HumanPlayer(request.Skill, request.ReviveChance, new SeededRandom(request.Seed ^ PlayerStream));
            return Follow(request, new HeadlessHost(stage), new Autopilot(player), store);
        }
        finally
        {
            stage.Shutdown();
        }
    }

    /// <summary>The rules of the gameplay scene as it is configured and as <paramref name="overrides"/> change them.</summary>
    public static GameRules ReadRules(RuleOverrides? overrides = null)
    {
        var stage = StartGameplay(new InMemorySettingsStore(), character: 0, seed: 1);
        try
        {
            overrides?.ApplyTo(stage, character: 0);
            var spawner = stage.FindComponent<Spawner>() ?? throw new InvalidOperationException("The gameplay scene has no spawner.");
            var manager = GameManager.Instance ?? throw new InvalidOperationException("The gameplay scene has no run controller.");
            return new GameRules(
                new Report.SpawnShares([.. spawner.objects.Take(Game.Catalogue.CharacterCatalogue.ObstacleKinds).Select(o => (double)o.spawnChance)]),
                manager.initialGameSpeed,
                manager.gameSpeedIncrease,
                manager.maxSpeed);
        }
        finally
        {
            stage.Shutdown();
        }
    }

    private static Stage StartGameplay(InMemorySettingsStore store, int character, int seed)
    {
        store.SetInt(LocalConsentSdk.ChoiceKey, LocalConsentSdk.Accepted);
        store.SetInt(GameConstant.SelectedPlayer, character);
        store.SetInt(GameConstant.playerNo[character], PlayerProgress.UnlockedValue);
        var services = new EngineServices { Store = store, Random = new SeededRandom(seed), Log = new MemoryLog() };
        services.Register(new RunOrigin(RunTraits.Simulated | RunTraits.Autopilot));
        var stage = new Stage(services, GameScenes.CreateRegistry());
        try
        {
            SdkWiring.Register(stage, new SdkOptions { Seed = seed, WallClock = TimeProvider.System });
            // As at launch: the boot's long-lived components (the ad objects among them) before the first scene.
            GameBoot.Start(stage, GameScenes.Gameplay);
            return stage;
        }
        catch
        {
            stage.Shutdown();
            throw;
        }
    }

    private static RunResult Follow(RunRequest request, HeadlessHost host, Autopilot autopilot, InMemorySettingsStore store)
    {
        var stage = host.Stage;
        var frames = 0;
        var lifeFrames = 0;
        var limit = (int)Math.Ceiling(request.MaxSeconds * RunResult.FramesPerSecond - 1e-9);
        var starts = 0;
        var wasRunning = false;
        var lastSpeed = 0f;
        var deaths = new List<Death>();
        var ended = false;
        var giveUpAt = request.MaxSeconds + OffFieldAllowanceSeconds;
        while (frames < limit && stage.OverlayClock.Now < giveUpAt)
        {
            autopilot.Drive(host);
            host.Step();
            var manager = GameManager.Instance;
            var running = manager is { isgameRunning: true };
            if (running)
            {
                // The scene clock stands still while an ad covers the field, so only frames on the field count.
                if (!wasRunning)
                {
                    lifeFrames = 0;
                    starts++;
                }

                if (stage.SceneClock.Delta > 0)
                {
                    frames++;
                    lifeFrames++;
                }

                lastSpeed = manager!.gameSpeed;
            }
            else if (wasRunning)
            {
                deaths.Add(new Death(frames, lifeFrames, lastSpeed, ObstacleKindTouching(stage)));
            }

            wasRunning = running;
            if (manager?.gameOverPanel is { ActiveInHierarchy: true })
            {
                ended = true;
                break;
            }
        }

        var score = GameManager.Instance?.score ?? 0;
        var recorder = GameManager.Instance?.Recorder;
        var replay = ended ? recorder?.LastReplay : recorder?.Snapshot();
        return new RunResult(
            request.Index,
            request.Character,
            request.Skill.Name,
            request.Seed,
            ended ? RunOutcome.Died : RunOutcome.Cut,
            score,
            frames,
            store.GetInt(GameConstant.Coins, 0),
            ended && deaths.Count > 0 ? deaths[^1].Kind : RunResult.NoObstacle,
            Math.Max(0, starts - 1),
            deaths,
            Replay: replay is null ? null : Convert.ToBase64String(replay.ToBytes()));
    }

    /// <summary>
    /// The spawner entry whose obstacle the runner touches, told by its sprite (each obstacle is a clone of its
    /// entry's template); <see cref="RunResult.NoObstacle"/> when none does.
    /// </summary>
    private static int ObstacleKindTouching(Stage stage)
    {
        if (stage.FindComponent<Player>()?.character is not { } mover || stage.FindComponent<Spawner>() is not { } spawner)
        {
            return RunResult.NoObstacle;
        }

        var obstacles = new List<SceneObject>();
        stage.FindAllWithTag(GameManager.ObstacleTag, obstacles);
        var runner = mover.WorldCapsule;
        foreach (var obstacle in obstacles)
        {
            if (obstacle.GetComponent<CapsuleVolume>() is { IsTrigger: true } volume && runner.Overlaps(volume.WorldCapsule))
            {
                var sprite = obstacle.GetComponent<SpriteRenderer>()?.Sprite;
                var kind = spawner.objects.FindIndex(entry => entry.template.GetComponent<SpriteRenderer>()?.Sprite == sprite);
                if (kind >= 0)
                {
                    return kind;
                }
            }
        }

        return RunResult.NoObstacle;
    }
}
