/*
 * Checks what applying a character changes: the runner's sprite and radius, the backdrop textures,
 * the score colour and the spawner's six obstacle templates. Most tests call the roster on a
 * running harness and read the components afterwards, while one seeds the store before the harness
 * starts. The templates are shared state, changed in place, so each application must give the same
 * result whatever was applied before, and obstacles already spawned must keep their own values.
 * The last test covers the events that switch movement, control and spawning.
 */
using System.Numerics;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Primitives;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.Settings;
using TavroRunner.Game.Run;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Roster;

public sealed class ApplyingCharacterTests
{
    /// <summary>
    /// Takes a snapshot of the first six templates in slot order. Tuples compare member by member,
    /// so two snapshots are equal only if no scale, position, volume or sprite has drifted between
    /// them.
    /// </summary>
    private static (Vector2 Scale, Vector2 Position, float Radius, float Height, bool Trigger, Sprite? Sprite)[] Templates(GameplayHarness game) =>
    [
        .. game.Spawner.objects.Take(6).Select(e =>
        {
            var volume = e.template.GetRequiredComponent<CapsuleVolume>();
            return (e.template.Transform.LocalScale, e.template.Transform.LocalPosition, volume.Radius, volume.Height, volume.IsTrigger,
                e.template.GetComponent<SpriteRenderer>()!.Sprite);
        }),
    ];

    [Fact]
    public void The_stored_selection_is_applied_at_scene_start()
    {
        var store = new InMemorySettingsStore();
        // The selection is applied while the scene starts, so it has to be in the store before the
        // harness is built. The character's own key is set as well, so that the selected character
        // counts as unlocked.
        store.SetInt(GameConstant.SelectedPlayer, 19);
        store.SetInt(GameConstant.playerNo[19], 1);
        using var game = new GameplayHarness(store);
        var record = game.Roster.playerData[19];

        Assert.Same(record.player, game.Runner.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Same(record.bgSky, game.Stage.Find("sky")!.GetComponent<TexturedSurface>()!.Material.MainTexture);
        Assert.Same(record.bgGround, game.Stage.Find("ground")!.GetComponent<TexturedSurface>()!.Material.MainTexture);
        Assert.Same(record.obstacle[5], game.Spawner.objects[5].template.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.True(GameConstant.isPlayerNotLockedinGameplay);
        Assert.Equal(record.isPlayerTextWhite ? Rgba.White : Rgba.Black, game.Manager.scoreText!.Color);
    }

    [Fact]
    public void The_slim_character_runs_with_a_smaller_radius_until_another_is_applied()
    {
        using var game = new GameplayHarness();
        var mover = game.Runner.GetRequiredComponent<KinematicMover>();
        game.Roster.changeCharacter(2, false);
        Assert.Equal(0.18f, mover.Radius);
        // Applying another character has to set the radius back to 0.22; a change made only for
        // the slim one would leave 0.18 behind.
        game.Roster.changeCharacter(7, false);
        Assert.Equal(0.22f, mover.Radius);
    }

    [Fact]
    public void Obstacles_re_skin_in_place_and_applying_twice_changes_nothing_more()
    {
        using var game = new GameplayHarness();
        game.Roster.ChangeObstacles(4);
        var small = Templates(game);
        // The second call would show any adjustment made relative to the current value, such as a
        // raise added to a position that is already raised.
        game.Roster.ChangeObstacles(4);
        Assert.Equal(small, Templates(game));
        // For this character the scale depends on the slot: 0.35 for template 2 but 0.5 for
        // template 0.
        Assert.Equal(new Vector2(0.35f, 0.35f), small[2].Scale);
        Assert.Equal(new Vector2(0.5f, 0.5f), small[0].Scale);

        // Follows character 4 with no reset in between, so whatever its scales and raise leave on
        // the templates has to be overwritten here.
        game.Roster.ChangeObstacles(7);
        var after = Templates(game);
        game.Roster.ChangeObstacles(7);
        Assert.Equal(after, Templates(game));
        Assert.All(after, t => Assert.Equal(new Vector2(1.1f, 1.1f), t.Scale));
        Assert.All(after, t => Assert.True(t.Trigger));
        Assert.Equal(game.Roster.playerData[7].obstacle, after.Select(t => t.Sprite!));
        // The small character's raise does not stay behind once another character is applied.
        Assert.All(after, t => Assert.Equal(0, t.Position.Y, 5));
    }

    [Fact]
    public void Every_obstacle_volume_covers_its_sprite_from_base_to_top()
    {
        using var game = new GameplayHarness();
        // Faults are collected and asserted once at the end, so a single run names each character
        // and slot that is off.
        var faults = new List<string>();
        for (var n = 0; n < game.Roster.playerData.Length; n++)
        {
            game.Roster.ChangeObstacles(n);
            for (var i = 0; i < 6; i++)
            {
                var template = game.Spawner.objects[i].template;
                var bounds = template.GetRequiredComponent<SpriteRenderer>().Sprite!.LocalBounds;
                var volume = template.GetRequiredComponent<CapsuleVolume>();
                // An upright capsule reaches half its height from the centre, while one lying down
                // reaches only its radius.
                var halfTall = volume.Axis == CapsuleAxis.Vertical ? volume.Height / 2 : volume.Radius;
                // Character 4 has the volumes of obstacles 1 and 4 set 0.1 to the right of the
                // sprite's centre, so the check expects that offset there and none elsewhere.
                var shift = n == 4 && i is 1 or 4 ? 0.1f : 0;
                // The volume may start at most 15% above the sprite's base and must reach at least
                // 85% of its height. For a sprite from 0 to 2, it has to start at 0.3 or lower and
                // end at 1.7 or higher. Sideways it must match the centre to within rounding.
                if (volume.Center.Y - halfTall > bounds.Y + 0.15f * bounds.Height
                    || volume.Center.Y + halfTall < bounds.Y + 0.85f * bounds.Height
                    || Math.Abs(volume.Center.X - bounds.Center.X - shift) > 1e-5f)
                {
                    faults.Add($"character {n} obstacle {i}: volume at {volume.Center} ±{halfTall} for a sprite of {bounds}");
                }
            }
        }

        Assert.Empty(faults);
    }

    [Fact]
    public void An_obstacle_already_on_screen_keeps_its_old_look_and_volume()
    {
        using var game = new GameplayHarness();
        // Spawned before the change of character, so it carries the look and volume that the
        // template had until then.
        var before = game.Stage.Spawn(game.Spawner.objects[0].template, new Vector2(3, 2));
        var oldSprite = before.GetComponent<SpriteRenderer>()!.Sprite;
        var oldRadius = before.GetRequiredComponent<CapsuleVolume>().Radius;

        game.Roster.ChangeObstacles(19);

        Assert.Same(oldSprite, before.GetComponent<SpriteRenderer>()!.Sprite);
        Assert.Equal(oldRadius, before.GetRequiredComponent<CapsuleVolume>().Radius);
        // Shows that the template itself did change; otherwise the two checks above would pass
        // even if ChangeObstacles did nothing.
        Assert.NotSame(oldSprite, game.Spawner.objects[0].template.GetComponent<SpriteRenderer>()!.Sprite);
    }

    [Fact]
    public void The_game_events_switch_runner_backdrop_and_spawner()
    {
        using var game = new GameplayHarness();
        GameManager.RaiseSkyGroundMovementActive(true);
        GameManager.RaisePlayerControlActive(true);
        GameManager.RaiseSpawnerActive(true);
        Assert.All(game.Roster.bgMove, s => Assert.True(s.Enabled));
        Assert.True(game.Player.Enabled);
        Assert.True(game.Spawner.Enabled);

        GameManager.RaiseSkyGroundMovementActive(false);
        GameManager.RaiseSpawnerActive(false);
        Assert.All(game.Roster.bgMove, s => Assert.False(s.Enabled));
        Assert.False(game.Spawner.Enabled);
        // Control was not switched off above, so the player stays enabled: stopping the backdrop
        // and the spawner must not reach it.
        Assert.True(game.Player.Enabled);
    }
}
