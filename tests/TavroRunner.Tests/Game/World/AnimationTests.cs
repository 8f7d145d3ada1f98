/*
 * Exercises the sprite, TV, rotation, blink and backdrop components on a stage whose only scene is
 * empty. The constructor loads that scene, adds a GameManager in gameplay mode and steps once; the
 * backdrop tests then set the speed on that manager. Tests add the components they need and
 * advance time through the headless host, by seconds or by frames. Waits are chosen slightly past
 * a switching moment, so a change to a component's timing will shift the expected frames.
 */
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Hosting;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Rendering;
using TavroRunner.Engine.Scenes;
using TavroRunner.Engine.UI;
using TavroRunner.Game.Preferences;
using TavroRunner.Game.Run;
using TavroRunner.Game.World;

namespace TavroRunner.Tests.Game.World;

/// <summary>The animation components and the backdrop scrollers on a bare stage with a run controller for the speed.</summary>
public sealed class AnimationTests : IDisposable
{
    private readonly Stage _stage = new(new EngineServices(), new SceneRegistry().Register("bare", _ => { }));
    private readonly HeadlessHost _host;
    private readonly GameManager _manager;

    public AnimationTests()
    {
        _stage.LoadSceneNow("bare");
        _manager = _stage.CreateObject("GameManager").AddComponent(new GameManager { currentScene = currentScene.gameplay });
        _host = new HeadlessHost(_stage);
        _host.Step();
    }

    public void Dispose() => _stage.Shutdown();

    /// <summary>
    /// The sprites share one texture and differ by name, f0 upwards, so a test can tell by name
    /// which frame is showing.
    /// </summary>
    private static List<Sprite> Frames(int count)
    {
        var texture = new Texture(8, 8);
        return [.. Enumerable.Range(0, count).Select(i => Sprite.Whole(texture, 8, "f" + i))];
    }

    [Fact]
    public void The_runner_holds_its_jump_pose_in_the_air_then_continues_with_the_next_frame()
    {
        GameConstant.isPlayerNotLockedinGameplay = true;
        var runner = _stage.CreateObject("runner");
        var renderer = runner.AddComponent(new SpriteRenderer());
        runner.AddComponent(new KinematicMover());
        var ground = _stage.CreateObject("ground");
        // The box is one unit high and centred at -0.5, so its top lies at y = 0, where the runner
        // stands.
        ground.AddComponent(new SolidBox { Size = new Vector2(20, 1), Center = new Vector2(0, -0.5f) });
        var animator = runner.AddComponent(new AnimatedSprite { hasCharacterController = true, sprites = Frames(4) });
        var mover = runner.GetRequiredComponent<KinematicMover>();
        // A tiny downward move brings the mover into contact with the ground, so the animator
        // starts out with a grounded runner.
        mover.Move(new Vector2(0, -0.01f));
        animator.isAnimate(true);

        // This wait is long enough for one frame change and too short for two.
        _host.WaitSeconds(0.085);
        Assert.Equal("f1", renderer.Sprite!.Name);

        runner.Transform.LocalPosition = new Vector2(0, 2);
        // Lifted to y = 2 and moved upwards, the mover touches nothing and counts as airborne.
        mover.Move(new Vector2(0, 0.01f));
        _host.WaitSeconds(0.5);
        // Half a second would have passed several frames on the ground; in the air f0 is held
        // throughout.
        Assert.Equal("f0", renderer.Sprite!.Name);

        runner.Transform.LocalPosition = Vector2.Zero;
        mover.Move(new Vector2(0, -0.01f));
        _host.Step();
        // The last frame before the jump was f1, so f2 shows that the index was kept while the
        // pose was held.
        Assert.Equal("f2", renderer.Sprite!.Name);
    }

    [Fact]
    public void A_shorter_frame_list_wraps_the_frame_index()
    {
        var obj = _stage.CreateObject("icon");
        var image = obj.AddComponent(new UiImage());
        var animator = obj.AddComponent(new AnimatedSprite { isPlayer = false, sprites = Frames(6) });
        animator.frame = 4;
        animator.isAnimate(true);
        // The index of 4 now lies past the end of a three-sprite list. It restarts at 0 instead of
        // taking a remainder, which would give 1 or 2.
        animator.sprites = Frames(3);
        _host.WaitSeconds(0.085);
        Assert.Equal(0, animator.frame);
        Assert.Equal("f0", image.Sprite!.Name);
    }

    [Fact]
    public void The_animation_event_starts_and_stops_every_active_animator()
    {
        var obj = _stage.CreateObject("icon");
        obj.AddComponent(new UiImage());
        var animator = obj.AddComponent(new AnimatedSprite { isPlayer = false, sprites = Frames(3) });
        GameManager.RaisePlayerAnimation(true);
        _host.WaitSeconds(0.2);
        var frame = animator.frame;
        // Pinning the frame at 2 proves that the animation ran, so the unchanged frame after the
        // stop event means something.
        Assert.Equal(2, frame);

        GameManager.RaisePlayerAnimation(false);
        _host.WaitSeconds(0.5);
        Assert.Equal(frame, animator.frame);

        obj.SetActive(false);
        GameManager.RaisePlayerAnimation(true);
        // The expression gives null both for no routine and for one that has stopped, so the check
        // fails only if the inactive object's animator is running.
        Assert.Null(animator.playerAnimate is { IsRunning: true } ? animator.playerAnimate : null);
    }

    /// <summary>
    /// A pass is divided equally among the objects: 1.2 seconds over four gives 0.3 each, and a
    /// single object keeps the whole second.
    /// </summary>
    [Theory]
    [InlineData(4, 1.2f, 0.3)]
    [InlineData(1, 1f, 1.0)]
    public void A_tv_shows_each_object_for_its_share_of_the_pass(int count, float pass, double each)
    {
        // Every screen starts shown, as a scene may leave them; one pass switches all but the current one off.
        var screens = Enumerable.Range(0, count).Select(i => _stage.CreateObject("screen" + i)).ToList();
        _stage.CreateObject("tv").AddComponent(new TVAnimation { sprite = screens, oneTimeSwap = pass });
        // The extra hundredth of a second carries the TV past the end of the pass, where the first
        // screen is on again.
        _host.WaitSeconds(pass + 0.01);
        Assert.Single(screens, s => s.ActiveSelf);
        Assert.True(screens[0].ActiveSelf);

        _host.WaitSeconds(each);
        Assert.Single(screens, s => s.ActiveSelf);
        // With several screens the second one follows; a lone screen has no successor and stays
        // on.
        Assert.True(screens[count > 1 ? 1 : 0].ActiveSelf);
    }

    [Fact]
    public void A_tv_with_no_objects_ends_its_routine_instead_of_spinning()
    {
        // Run on a worker, so a routine that never yields fails the test instead of hanging the run.
        var pass = new TVAnimation().spritesSwap();
        var ended = false;
        var worker = new Thread(() => ended = !pass.MoveNext()) { IsBackground = true };
        worker.Start();
        // Join both limits the wait to ten seconds and makes the worker's write to ended visible
        // here. As a background thread, a worker that still spins can't keep the process alive.
        Assert.True(worker.Join(TimeSpan.FromSeconds(10)));
        Assert.True(ended);
    }

    [Fact]
    public void Each_activation_flips_a_rotation_so_a_turning_one_comes_back_still()
    {
        var obj = _stage.CreateObject("badge");
        var rotate = obj.AddComponent(new RotateObject { rotateSpeed = 90 });
        // Adding the component to an active object already counts as one activation, which turned
        // the status to true.
        Assert.True(rotate.rotateStatus);
        _host.WaitSeconds(1);
        // A positive speed turns towards negative degrees; the comparison rounds to whole degrees.
        Assert.Equal(-90, obj.Transform.RotationDegrees, 0);

        obj.SetActive(false);
        obj.SetActive(true);
        Assert.False(rotate.rotateStatus);
    }

    [Fact]
    public void A_blinking_image_shows_again_at_once_when_its_object_comes_back()
    {
        var obj = _stage.CreateObject("mascot");
        var image = obj.AddComponent(new UiImage());
        obj.AddComponent(new TumboAnimation { animationDelayTime = 0.5f });
        _host.WaitSeconds(0.6);
        Assert.False(image.Enabled);

        obj.SetActive(false);
        obj.SetActive(true);
        // No host step comes between the activation and this check, so the image must be shown
        // again by the activation itself.
        Assert.True(image.Enabled);
        Assert.True(obj.ActiveSelf);
    }

    [Fact]
    public void Reduced_motion_holds_the_tv_on_its_screen_the_blinking_image_shown_and_a_rotation_still_until_it_is_turned_off()
    {
        PlayerPreferences.SetReducedMotion(_stage.Services.Store, true);
        var screens = Enumerable.Range(0, 3).Select(i => _stage.CreateObject("screen" + i)).ToList();
        _stage.CreateObject("tv").AddComponent(new TVAnimation { sprite = screens, oneTimeSwap = 0.3f });
        var mascot = _stage.CreateObject("mascot");
        var image = mascot.AddComponent(new UiImage());
        mascot.AddComponent(new TumboAnimation { animationDelayTime = 0.1f });
        var sunburst = _stage.CreateObject("sunburst");
        sunburst.AddComponent(new RotateObject { rotateSpeed = 90 });
        // Ten samples cover half a second, longer than the TV's 0.3 second pass and the 0.1 second
        // blink delay, so a switch that ignored the preference would be seen.
        for (var i = 0; i < 10; i++)
        {
            _host.WaitSeconds(0.05);
            Assert.True(screens[0].ActiveSelf);
            Assert.True(image.Enabled);
            Assert.Equal(0, sunburst.Transform.RotationDegrees);
        }

        PlayerPreferences.SetReducedMotion(_stage.Services.Store, false);
        var (switched, blinked) = (false, false);
        // The changes are collected over 0.3 seconds, because a screen or image may have switched
        // back by the time the loop ends.
        for (var i = 0; i < 6; i++)
        {
            _host.WaitSeconds(0.05);
            switched |= !screens[0].ActiveSelf;
            blinked |= !image.Enabled;
        }

        Assert.True(switched && blinked);
        Assert.True(sunburst.Transform.RotationDegrees < 0);
    }

    /// <summary>
    /// At a speed of 2.5 the sky moves 1 texture width per second and the ground 5, so their
    /// factors are 0.4 and 2. The band's horizontal scale divides the result: a ground band ten
    /// times as wide moves 5 / 10 = 0.5.
    /// </summary>
    [Theory]
    [InlineData(BG.sky, 2.5f, 1f, 1.0)]
    [InlineData(BG.ground, 2.5f, 1f, 5.0)]
    [InlineData(BG.ground, 2.5f, 10f, 0.5)]
    [InlineData(BG.sky, 0f, 1f, 0.0)]
    public void Backdrops_scroll_texture_widths_per_second_from_the_world_speed(BG layer, float speed, float scale, double perSecond)
    {
        var band = _stage.CreateObject("band");
        band.Transform.LocalScale = new Vector2(scale, 1);
        var surface = band.AddComponent(new TexturedSurface());
        band.AddComponent(new BGMovement { bg = layer });
        _manager.gameSpeed = speed;
        // Sixty frames make up one second of game time, so the offset equals the rate per second.
        _host.Frames(60);
        Assert.Equal(perSecond, surface.Material.Offset.X, 3);
    }

    [Fact]
    public void A_stopped_scroller_keeps_its_offset_and_continues_from_it()
    {
        var band = _stage.CreateObject("band");
        var surface = band.AddComponent(new TexturedSurface());
        var scroller = band.AddComponent(new BGMovement { bg = BG.sky });
        _manager.gameSpeed = 2.5f;
        _host.Frames(30);
        scroller.Enabled = false;
        var offset = surface.Material.Offset.X;
        _host.Frames(30);
        Assert.Equal(offset, surface.Material.Offset.X);
        scroller.Enabled = true;
        _host.Frames(30);
        // Two enabled stretches of 30 frames add 0.5 each; the 30 frames while disabled add
        // nothing, not even as a jump on resuming.
        Assert.Equal(1.0, surface.Material.Offset.X, 3);
    }
}
