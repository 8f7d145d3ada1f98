/*
 * Checks which obstacle the spawner picks, when it comes, when a coin joins it, and how obstacles
 * move and vanish. The spawner tests script the dice through WithChances: each attempt takes a
 * roll for the kind and then a fraction for its wait, and the obstacle appears only once that wait
 * is over. When the list runs out its last value repeats, so a short script can feed a long run.
 * The last test needs no dice and places its obstacle by hand.
 */
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Game.Run;
using TavroRunner.Game.Scenes;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.World;

public sealed class SpawnerTests
{
    /// <summary>Chances 0.3, 0.3, 0.2 on the first three kinds, none on the rest; rolls and waits from the dice.</summary>
    private static GameplayHarness WithChances(params float[] dice)
    {
        // The start screen draws its strip first, one die per slot.
        var game = new GameplayHarness(random: new ScriptedRandom([.. new float[RosterScreen.StripSlots], .. dice]));
        // The chances add up to 0.8, so a roll of 0.8 or more spawns nothing.
        float[] chances = [0.3f, 0.3f, 0.2f, 0, 0, 0];
        for (var i = 0; i < chances.Length; i++)
        {
            game.Spawner.objects[i].spawnChance = chances[i];
        }

        return game;
    }

    /// <summary>
    /// Gives the name of the last obstacle the stage lists, or null when there is none.
    /// </summary>
    private static string? LastSpawnedKind(GameplayHarness game)
    {
        var found = new List<SceneObject>();
        game.Stage.FindAllWithTag(GameManager.ObstacleTag, found);
        return found.Count == 0 ? null : found[^1].Name;
    }

    /// <summary>
    /// The kinds cover 0 to 0.3, 0.3 to 0.6 and 0.6 to 0.8, each without its upper end. So 0.65
    /// falls to the third kind, 0.3 already belongs to the second, and 0.85 lies past them all.
    /// </summary>
    [Theory]
    [InlineData(0.65f, "obstacle2")]
    [InlineData(0.3f, "obstacle1")]
    [InlineData(0.0f, "obstacle0")]
    [InlineData(0.85f, null)]
    public void A_roll_walks_the_chances_in_order_with_a_strict_test(float roll, string? spawned)
    {
        // Dice: the roll, then the wait fraction (0 → one second), then the next attempt's roll.
        using var game = WithChances(roll, 0f, 0.99f, 1f);
        game.Host.Press();
        // Just past the one-second wait of the first attempt and too short for a second one, so at
        // most one obstacle exists. An attempt that spawns nothing must leave the counter at 0.
        game.Host.WaitSeconds(1.05);
        Assert.Equal(spawned, LastSpawnedKind(game));
        Assert.Equal(spawned is null ? 0 : 1, game.Spawner.counter);
    }

    [Fact]
    public void Every_third_obstacle_comes_with_a_coin_lifted_above_the_coin_template()
    {
        // The first roll is 0.1 and each later die is 0, so all attempts pick the first kind and
        // wait one second.
        using var game = WithChances(0.1f, 0f);
        game.Host.Press();
        game.Host.Step();
        // Keep the runner out of the obstacles' way: this test is about the pattern, not the jumping.
        game.Player.Enabled = false;
        game.Runner.Transform.LocalPosition = new Vector2(-20, 10);
        // Sets gather each object once over all the frames, so obstacles that have already left
        // the stage still count.
        var coins = new HashSet<SceneObject>();
        var obstacles = new HashSet<SceneObject>();
        var found = new List<SceneObject>();
        while (obstacles.Count < 6)
        {
            game.Host.Step();
            found.Clear();
            game.Stage.FindAllWithTag(GameManager.ObstacleTag, found);
            obstacles.UnionWith(found);
            found.Clear();
            game.Stage.FindAllWithTag(GameManager.CoinTag, found);
            coins.UnionWith(found);
        }

        // The counter starts again with every third obstacle: after six it is back at 0 and two
        // coins have come.
        Assert.Equal(0, game.Spawner.counter);
        Assert.Equal(2, coins.Count);
        var expectedY = game.Spawner.Owner.Transform.WorldPosition.Y + game.Spawner.coinTemplate!.Transform.LocalPosition.Y + 0.8f;
        Assert.All(coins, c => Assert.Equal(expectedY, c.Transform.WorldPosition.Y, 4));
    }

    [Fact]
    public void Disabling_the_spawner_cancels_the_waiting_attempt()
    {
        using var game = WithChances(0.1f, 1f);
        game.Host.Press();
        // A wait fraction of 0 would have spawned after one second. With 1 the attempt is still
        // waiting here, so disabling meets a running routine.
        game.Host.WaitSeconds(1.5);
        game.Spawner.Enabled = false;
        game.Host.WaitSeconds(3);
        Assert.Null(LastSpawnedKind(game));
        Assert.False(game.Spawner.spawnRoutine!.IsRunning);
    }

    [Fact]
    public void Obstacles_stand_still_at_speed_zero_and_go_two_units_past_the_left_edge()
    {
        using var game = new GameplayHarness();
        game.Manager.gameSpeed = 0;
        var obstacle = game.Stage.Spawn(game.Spawner.objects[0].template, new Vector2(0, 2));
        game.Host.Frames(30);
        Assert.Equal(0, obstacle.Transform.LocalPosition.X);

        var leftEdge = obstacle.GetRequiredComponent<TavroRunner.Game.World.Obstacle>().leftEdge;
        // Half the width to the left of the centre and two units more: -6.2222 - 2 = -8.2222.
        Assert.Equal(-12.4444f / 2 - 2, leftEdge, 3);
        // With the speed at zero the obstacle can't cross the edge by itself, so it is put 0.01
        // beyond it. One step must then remove it.
        obstacle.Transform.LocalPosition = new Vector2(leftEdge - 0.01f, 2);
        game.Host.Step();
        Assert.True(obstacle.IsRemoved);
    }
}
