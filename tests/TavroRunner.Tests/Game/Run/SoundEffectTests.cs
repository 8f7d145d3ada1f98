/*
 * Checks sound effects from the request to play down to the samples. SoundManager keeps its
 * one-shot object in a static field, while the object itself belongs to a scene, so the two
 * lifetimes are tested against each other. The other tests remove a table entry to see the silent
 * path, and measure the clips themselves.
 */
using System.Numerics;
using TavroRunner.Game.Art.Audio;
using TavroRunner.Game.Run;
using TavroRunner.Tests.Support;

namespace TavroRunner.Tests.Game.Run;

public sealed class SoundEffectTests
{
    [Fact]
    public void Effects_overlap_on_one_source_per_scene_made_on_first_use()
    {
        using var game = new GameplayHarness();
        Assert.Null(game.Stage.Find("Sound"));

        SoundManager.PlaySound(SoundManager.Sound.playerJump);
        SoundManager.PlaySound(SoundManager.Sound.coinCollect);
        var carrier = SoundManager.oneShotObject;

        Assert.Equal(["jump", "coin"], game.Audio.Played);
        Assert.Single(game.Stage.Objects, o => o.Name == "Sound");

        game.Stage.LoadSceneNow("Gameplay");
        // The static field still refers to the removed carrier here, so PlaySound must notice the
        // scene change and make a new one. It also plays although the scene started with sound
        // off: checking isSoundOn is left to its callers.
        SoundManager.PlaySound(SoundManager.Sound.gameOver);
        Assert.True(carrier!.IsRemoved);
        Assert.NotSame(carrier, SoundManager.oneShotObject);
        Assert.Equal("gameover", game.Audio.Played[^1]);
    }

    [Fact]
    public void A_kind_missing_from_the_table_stays_silent_and_logs_each_time()
    {
        using var game = new GameplayHarness();
        game.Manager.sounds.RemoveAll(e => e.sound == SoundManager.Sound.coinCollect);
        game.NoObstacles();
        game.Host.Press();
        game.Host.Frames(30);
        // Switched on only after the press, so that a sound caused by the press cannot end up in
        // the list that must stay empty.
        GameConstant.isSoundOn = true;
        for (var i = 0; i < 2; i++)
        {
            // The coin appears within reach of the runner and is taken within two frames. Both
            // coins are still paid out, so a missing clip costs only the sound.
            game.Stage.Spawn(game.Spawner.coinTemplate!, game.Runner.Transform.WorldPosition + new Vector2(0, 0.5f));
            game.Host.Frames(2);
        }

        Assert.Equal(2, game.Store.GetInt(GameConstant.Coins));
        Assert.Empty(game.Audio.Played);
        Assert.Equal(2, game.Log.Lines.Count(l => l == "Sound Clip Not Found"));
    }

    [Fact]
    public void The_three_effects_are_short_clean_clips()
    {
        Assert.Equal(3, SoundEffects.Table.Count);
        Assert.All(SoundEffects.Table, e =>
        {
            Assert.InRange(e.audioClip.LengthSeconds, 0.1, 1.0);
            Assert.All(e.audioClip.Samples, s => Assert.InRange(s, -1f, 1f));
            // No click at either end: the clip fades in from and out to silence.
            Assert.InRange(Math.Abs(e.audioClip.Samples[0]), 0, 0.05);
            Assert.InRange(Math.Abs(e.audioClip.Samples[^1]), 0, 0.05);
        });
    }
}
