/*
 * Record turns a description of a way to play into a stored character, consent, scene, rules and
 * kind of player, plays the game, and collects the replays handed to the registered keeper. The
 * tests then resimulate those replays and compare bytes, measure their size, or change their rules
 * version. Other replay tests call Record too, so a change to how it reads descriptions reaches
 * them as well.
 */
using TavroRunner.Desktop.Automation;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Platform;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Automation;
using TavroRunner.Game.Catalogue;
using TavroRunner.Game.Replays;
using TavroRunner.Game.Roster;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Game.Sdks.Consent;
using TavroRunner.Simulation.Players;
using TavroRunner.Simulation.Rules;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Replays;

/// <summary>
/// Runs recorded every way the game is played replay headless to exactly what they came to: a replay is played
/// again and must give back its own bytes (seeds, start, every event, and the outcome bit for bit).
/// </summary>
public sealed class ReplayDeterminismTests
{
    /// <summary>Ten minutes of steps: the autopilot never dies, so its run is taken as stopped there.</summary>
    private const int TenMinutes = 600 * 60;

    /// <summary>
    /// Caps the loops in Record, so a player who does not die cannot keep a test running for ever.
    /// </summary>
    private const int StepLimit = TenMinutes;

    /// <summary>
    /// These texts are instructions as well as names: Record and the test below search them for
    /// words such as "reviving", "fps" and "strip", and the text's length seeds the player.
    /// Rewording an entry can change the run it stands for.
    /// </summary>
    public static TheoryData<string> Hosts =>
    [
        "headless, a person reviving through the ad network",
        "window at 30 fps, ads on their own thread",
        "window at 60 fps, ads on their own thread",
        "window at 144 fps, ads on their own thread",
        "under a script",
        "the second layout",
        "character 2, the slim runner",
        "character 4, the small obstacles",
        "a designer's rules",
        "a character picked on the start strip",
        "a locked pick previewed, then the field pressed",
    ];

    [Theory]
    [MemberData(nameof(Hosts))]
    public void Every_run_replays_to_its_own_bytes(string host)
    {
        var replays = Record(host);

        // Record aims for 4 deaths but can stop at its step limit first, so 3 are enough here.
        Assert.True(replays.Count >= 3, $"{host}: {replays.Count} deaths recorded");
        if (host.Contains("reviving", StringComparison.Ordinal) || host.Contains("fps", StringComparison.Ordinal))
        {
            // Without a revive among the events, these hosts would pass without having tested one.
            Assert.Contains(replays, r => r.Events.Any(e => e.Kind == ReplayEventKind.Revived));
        }

        if (host.Contains("designer", StringComparison.Ordinal))
        {
            int[] set = [RunRules.MaxSpeedId, RunRules.ReviveSecondsId, RunRules.StartSpeedId, RunRules.SpeedGainId, RunRules.ObstaclesPerCoinId,
                RunRules.MinSpawnWaitId, RunRules.SpawnChanceId, RunRules.ShapeHeightId + 1];
            // Superset takes the expected part first: each replay must carry at least these rules
            // and may carry more. ShapeHeightId + 1 matches the height set for the theme's
            // obstacle at index 1.
            Assert.All(replays, r => Assert.Superset(set.ToHashSet(), r.Rules.Select(s => s.Id).ToHashSet()));
        }

        if (host.Contains("locked pick", StringComparison.Ordinal))
        {
            // The first run, begun by the preview's prompt, has its replay too.
            Assert.True(replays[0].Start.FromPrompt);
        }

        foreach (var replay in replays)
        {
            var bytes = replay.ToBytes();
            // Resimulates from the parsed bytes, not from the object recorded, so anything the
            // format failed to carry would show up as a difference.
            Assert.Equal(bytes, ReplayRun.Resimulate(Replay.FromBytes(bytes)).ToBytes());
        }
    }

    [Fact]
    public void Ten_minutes_of_play_fit_in_4_KB()
    {
        using var game = new GameplayHarness();
        var pilot = new Autopilot();
        // Allows 120 steps, two seconds, beyond ten minutes, because the run's clock need not
        // start with the first step. Normally the 600 seconds end the loop.
        for (var i = 0; i < TenMinutes + 120 && game.Manager.RunSeconds < 600; i++)
        {
            pilot.Drive(game.Host);
            game.Host.Step();
        }

        var autopilot = game.Manager.Recorder!.Snapshot()!;
        // Earlier deaths may come from shorter runs, so the condition looks for one that lasted
        // 600 seconds, and recording stops there, which makes it the last in the list.
        var person = Record("headless, a skilled person who always revives", deaths: 1, until: r => r.Outcome.RunSeconds >= 600)[^1];
        foreach (var replay in new[] { autopilot, person })
        {
            Assert.InRange(replay.Outcome.RunSeconds, 600, 700);
            Assert.InRange(replay.ToBytes().Length, 1, 4096);
        }

        Assert.Equal(autopilot.ToBytes(), ReplayRun.Resimulate(autopilot).ToBytes());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    public void A_replay_of_other_rules_is_refused_naming_both(int offset)
    {
        var replay = Record("headless, a person reviving through the ad network", deaths: 1)[0];
        // One version above or below the current one, so both directions are refused and the
        // message can say which side is newer.
        var foreign = replay with { RulesVersion = RulesVersion.Current + offset };

        // Reading and starting both happen inside the lambda, so a refusal from either satisfies
        // the assertion.
        var error = Assert.Throws<ReplayRulesException>(() => ReplayRun.Start(Replay.FromBytes(foreign.ToBytes())));
        Assert.Contains($"rules {RulesVersion.Current + offset}", error.Message, StringComparison.Ordinal);
        Assert.Contains($"plays rules {RulesVersion.Current}", error.Message, StringComparison.Ordinal);
        Assert.Contains(offset > 0 ? "newer game" : "older game", error.Message, StringComparison.Ordinal);
    }

    /// <summary>Plays the game as <paramref name="host"/> says until <paramref name="deaths"/> deaths; the replay of each.</summary>
    internal static IReadOnlyList<Replay> Record(string host, int deaths = 4, Func<Replay, bool>? until = null)
    {
        var kept = new CollectedReplays();
        var store = new InMemorySettingsStore();
        // Only descriptions that begin with "character 2" or "character 4" choose another
        // character; "a character picked on the start strip" begins as character 0.
        var character = host.StartsWith("character 2", StringComparison.Ordinal) ? 2 : host.StartsWith("character 4", StringComparison.Ordinal) ? 4 : 0;
        store.SetInt(GameConstant.SelectedPlayer, character);
        store.SetInt(GameConstant.playerNo[character], PlayerProgress.UnlockedValue);
        if (host.Contains("strip", StringComparison.Ordinal))
        {
            // With every character unlocked, whichever one the strip offers in the clicked slot
            // can be played.
            foreach (var key in GameConstant.playerNo)
            {
                store.SetInt(key, PlayerProgress.UnlockedValue);
            }
        }

        var skilled = host.Contains("skilled", StringComparison.Ordinal);
        var window = host.StartsWith("window", StringComparison.Ordinal);
        // Revives go through ads, so these hosts accept consent while the others decline it.
        var revives = skilled || window || host.Contains("reviving", StringComparison.Ordinal);
        using var game = new GameplayHarness(store, consent: revives ? LocalConsentSdk.Accepted : LocalConsentSdk.Declined, freeRunning: window,
            scene: host.Contains("second layout", StringComparison.Ordinal) ? GameScenes.WidgetGameplay : GameScenes.Gameplay,
            register: s => s.Register<IReplayKeeper>(kept));
        // Skilled and windowed players always revive, "reviving" ones half the time, the rest
        // never. The seed is the description's length, 17 for "the second layout", so the same
        // text gives the same player on every call.
        var player = new HumanPlayer(skilled ? SkillLevel.Skilled : SkillLevel.Average, skilled || window ? 1 : revives ? 0.5 : 0, new SeededRandom(host.Length));
        var pilot = new Autopilot(player);
        // The count is tested first, so with at least one death asked for, the newest replay is
        // read only once there is one.
        bool Done() => kept.All.Count >= deaths && (until is null || until(kept.All[^1]));

        if (host.Contains("designer", StringComparison.Ordinal))
        {
            new RuleOverrides
            {
                // The six chances add up to 1.
                SpawnChances = [0.05, 0.3, 0.2, 0.2, 0.15, 0.1],
                MinSpawnSeconds = 0.7,
                MaxSpawnSeconds = 1.6,
                StartSpeed = 3,
                SpeedGainPerSecond = 0.05,
                MaxSpeed = 8,
                ObstaclesPerCoin = 2,
                ShapeHeights = new Dictionary<string, double> { [$"{CharacterCatalogue.Shipped.ArtOf(character).Theme.Obstacles[1]}"] = 1.3 },
            }.ApplyTo(game.Stage, character);
            game.Manager.waitTime = 3;
        }

        if (host.Contains("strip", StringComparison.Ordinal))
        {
            game.Host.Click("randomCharacterBtn3");
            game.Host.Step();
        }

        if (host.Contains("locked pick", StringComparison.Ordinal))
        {
            var roster = game.Roster;
            // The strip's characters vary, so the first slot with a locked one is looked up. First
            // throws if no slot is locked.
            var slot = Enumerable.Range(0, roster.randomPlayers.Count).First(k => roster.playerData[roster.randomPlayers[k]].isPlayerLocked != Locked.None);
            game.Host.Click("randomCharacterBtn" + slot);
            game.Host.Step();
            game.Host.Frames(30);
            // Makes sure the preview's prompt is up, so the press that follows starts the run from
            // it.
            Assert.True(game.IsShown(GameplayHud.LockedPromptName));
            game.Host.Press();
            game.Host.Step();
        }

        if (window)
        {
            // The rate is the third word: "window at 144 fps, ..." gives 144.
            var fps = int.Parse(host.Split(' ')[2], System.Globalization.CultureInfo.InvariantCulture);
            var loop = new FixedStepLoop(game.Stage);
            // The limit is scaled to frames, so it stays at ten minutes: 36,000 * 144 / 60 =
            // 86,400 frames at 144 fps. The player decides once a frame, while the loop turns
            // frame time into fixed steps.
            for (var frame = 0; frame < StepLimit * fps / 60 && !Done(); frame++)
            {
                loop.Advance(1.0 / fps, pilot.Decide(game.Stage));
            }
        }
        else if (host == "under a script")
        {
            // Presses a person would not make, then none until the run ends and its offer runs out; and again.
            var presses = string.Concat(Enumerable.Range(0, 12).Select(i => $"press\nframes {37 + (i * 13 % 50)}\n"));
            var errors = new StringWriter();
            // The waits between presses come to 37, 50, 63, 76, 39 frames and so on, and each
            // 1,800 idle frames last 30 seconds. The script runs to its end whatever number of
            // deaths was asked for.
            var exit = new ScriptRunner(game.Host, TextWriter.Null, errors).Run(
                $"press\nframes 2\n{presses}frames 1800\n{presses}frames 1800\nclick NewGame\n{presses}frames 1800\nclick NewGame\nframes 1800\n");
            Assert.True(exit == 0, errors.ToString());
        }
        else
        {
            // The limit grows with the deaths wanted: 4 deaths allow 216,000 steps, an hour of
            // play.
            for (var step = 0; step < StepLimit * (deaths + 2) && !Done(); step++)
            {
                pilot.Drive(game.Host);
                game.Host.Step();
            }
        }

        // May hold fewer replays than asked for when a limit was reached, so callers check the
        // count or index what they need.
        return kept.All;
    }
}
