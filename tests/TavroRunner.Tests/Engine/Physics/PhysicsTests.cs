/*
 * Checks how a KinematicMover is stopped by solid boxes, and how overlaps with trigger volumes are
 * reported. Movement tests call Move directly and read the position and IsGrounded straight after,
 * without stepping a frame. Contact tests place the runner by setting its position, step the host,
 * and compare the journal, whose order matters. The constructor builds the same scene for each
 * test: ground, a wall and the runner, whose capsule has its feet at the object's position.
 */
using System.Numerics;
using TavroRunner.Engine.Core;
using TavroRunner.Engine.Physics;
using TavroRunner.Engine.Rendering;

namespace TavroRunner.Tests.Engine.Physics;

public sealed class PhysicsTests
{
    private readonly TestWorld _world = new();
    private KinematicMover _mover = null!;
    private Recorder _runner = null!;

    /// <summary>Ground whose top is at y = 0 from x = −10 to 10, a wall at x = 3, and the runner standing at the origin.</summary>
    public PhysicsTests() => _world.Load("Level", stage =>
    {
        stage.CreateObject("ground").AddComponent(new SolidBox { Center = new Vector2(0, -0.5f), Size = new Vector2(20, 1) });
        stage.CreateObject("wall").AddComponent(new SolidBox { Center = new Vector2(3.5f, 1), Size = new Vector2(1, 2) });
        _runner = _world.Object("runner");
        // Frame lines are left out so that the contact tests can compare the whole journal with an
        // exact list.
        _runner.RecordFrames = false;
        // The centre is half the height above the object, so the feet are at 0.5 - 1/2 = 0 and a
        // position of y = 0 means standing on the ground.
        _mover = _runner.Owner.AddComponent(new KinematicMover { Radius = 0.25f, Height = 1, Center = new Vector2(0, 0.5f) });
    });

    [Fact]
    public void A_falling_mover_stops_on_the_ground_and_reports_grounded_until_it_moves_up()
    {
        _runner.Owner.Transform.LocalPosition = new Vector2(0, 2);

        _mover.Move(new Vector2(0, -1));
        Assert.False(_mover.IsGrounded);
        Assert.Equal(1f, _runner.Owner.Transform.LocalPosition.Y, 1e-5f);

        // A move of 5 from a height of 1 would end at -4; the ground cuts it short at 0.
        _mover.Move(new Vector2(0, -5));
        Assert.True(_mover.IsGrounded);
        Assert.Equal(0f, _runner.Owner.Transform.LocalPosition.Y, 1e-5f);

        _mover.Move(new Vector2(0, -1f / 60));
        Assert.True(_mover.IsGrounded);
        Assert.Equal(0f, _runner.Owner.Transform.LocalPosition.Y, 1e-5f);

        // Rising by 0.1 is enough to clear the grounded state.
        _mover.Move(new Vector2(0, 6f / 60));
        Assert.False(_mover.IsGrounded);
    }

    [Fact]
    public void Grounded_follows_where_the_last_move_ended_whatever_its_direction()
    {
        _mover.Move(new Vector2(0, -1));
        Assert.True(_mover.IsGrounded);

        _mover.Move(Vector2.Zero);
        Assert.True(_mover.IsGrounded);

        _mover.Move(new Vector2(1, 0));
        Assert.True(_mover.IsGrounded);

        // The move ends at x = -12, past the ground's left edge at -10 by more than the radius of
        // 0.25, so nothing is left underfoot.
        _runner.Owner.Transform.LocalPosition = new Vector2(-9, 0);
        _mover.Move(new Vector2(-3, 0));
        Assert.False(_mover.IsGrounded);

        // Setting the position does not refresh IsGrounded; the zero-length move makes the mover
        // look again from its new place, half a unit up.
        _runner.Owner.Transform.LocalPosition = new Vector2(0, 0.5f);
        _mover.Move(Vector2.Zero);
        Assert.False(_mover.IsGrounded);
    }

    [Fact]
    public void A_mover_is_not_grounded_by_a_wall_it_runs_into()
    {
        // Half a unit of air below rules out the ground, so a grounded result could come only from
        // the wall. The wall's face is at x = 3, and the radius of 0.25 stops the centre at 2.75.
        _runner.Owner.Transform.LocalPosition = new Vector2(0, 0.5f);

        _mover.Move(new Vector2(5, 0));

        Assert.False(_mover.IsGrounded);
        Assert.Equal(2.75f, _runner.Owner.Transform.LocalPosition.X, 1e-5f);
    }

    [Theory]
    [InlineData(-2.8448048f, 1.7f)]
    [InlineData(0.5f, 1.3f)]
    [InlineData(-6.1f, 0.9f)]
    public void A_mover_landed_on_the_ground_walks_along_it_instead_of_being_pushed_out_sideways(float x, float height)
    {
        (_mover.Radius, _mover.Height, _mover.Center) = (0.22f, 0.95f, new Vector2(0, 0.475f));
        _runner.Owner.Transform.LocalPosition = new Vector2(x, height);
        // Falls in small steps so that the landing ends on a rounded float and not on an exact 0.
        // From 1.7 that takes about 25 moves; the limit of 100 ends the loop if the mover never
        // lands, and the checks below then fail.
        for (var i = 0; i < 100 && !_mover.IsGrounded; i++)
        {
            _mover.Move(new Vector2(0, -0.07f));
        }

        // Moves sideways and down at once, as a walking runner does. A tiny overlap left by the
        // landing must not be resolved sideways, which would change x by something other than
        // 0.05.
        _mover.Move(new Vector2(0.05f, -1f / 60));

        Assert.True(_mover.IsGrounded);
        Assert.Equal(x + 0.05f, _runner.Owner.Transform.LocalPosition.X, 1e-4f);
        Assert.Equal(0f, _runner.Owner.Transform.LocalPosition.Y, 1e-4f);
    }

    [Theory]
    [InlineData(0.39038557f, 1.8925607f)]
    [InlineData(1.8924965f, 0.64301556f)]
    [InlineData(1.4375993f, 0.8759243f)]
    public void A_mover_pressed_against_a_wall_falls_past_its_face_instead_of_climbing_onto_it(float x, float height)
    {
        (_mover.Radius, _mover.Height, _mover.Center) = (0.22f, 0.95f, new Vector2(0, 0.475f));
        _runner.Owner.Transform.LocalPosition = new Vector2(x, height);
        _mover.Move(new Vector2(5, 0));
        // The resting place is read back instead of calculated, since this test is about x not
        // changing during the fall that follows.
        var atWall = _runner.Owner.Transform.LocalPosition.X;

        // Even the lowest case, 0.643, ends near 0.343, so the ground takes no part and the full
        // 0.3 must be covered.
        _mover.Move(new Vector2(0, -0.3f));

        Assert.Equal(atWall, _runner.Owner.Transform.LocalPosition.X, 1e-4f);
        Assert.Equal(height - 0.3f, _runner.Owner.Transform.LocalPosition.Y, 1e-4f);
    }

    [Fact]
    public void A_disabled_solid_does_not_block()
    {
        _world.Stage.Find("ground")!.GetRequiredComponent<SolidBox>().Enabled = false;
        _runner.Owner.Transform.LocalPosition = new Vector2(0, 1);

        // With the ground disabled the mover travels the whole distance, from 1 to -1.
        _mover.Move(new Vector2(0, -2));

        Assert.False(_mover.IsGrounded);
        Assert.Equal(-1f, _runner.Owner.Transform.LocalPosition.Y, 1e-5f);
    }

    [Fact]
    public void The_mover_radius_can_be_set()
    {
        _mover.Radius = 0.4f;

        Assert.Equal(0.4f, _mover.WorldCapsule.Radius);
        _runner.Owner.Transform.LocalPosition = new Vector2(0, 0.5f);
        _mover.Move(new Vector2(5, 0));
        // The wall's face at 3 less the new radius of 0.4 gives 2.6, so the setting affects
        // collisions as well as the reported capsule.
        Assert.Equal(2.6f, _runner.Owner.Transform.LocalPosition.X, 1e-5f);
    }

    [Fact]
    public void A_volume_fitted_to_a_sprite_matches_its_bounds_along_the_longer_side()
    {
        var texture = new Texture(32, 64, "tall");
        var obj = _world.Stage.CreateObject("obstacle");
        // At 32 pixels to a unit the 32 by 64 texture is 1 by 2 units. The expected centre of (0,
        // 1) puts the sprite's bottom at the object's position.
        obj.AddComponent(new SpriteRenderer { Sprite = Sprite.Whole(texture, 32) });
        var volume = obj.AddComponent<CapsuleVolume>();

        volume.FitToSprite();

        Assert.Equal((new Vector2(0, 1), 0.5f, 2f, CapsuleAxis.Vertical), (volume.Center, volume.Radius, volume.Height, volume.Axis));

        // The wide texture is 3 by 1 units, so the axis turns horizontal. Height is the length
        // along that axis, here 3, and the radius is half the shorter side.
        obj.GetRequiredComponent<SpriteRenderer>().Sprite = Sprite.Whole(new Texture(96, 32, "wide"), 32);
        volume.FitToSprite();
        Assert.Equal((new Vector2(0, 0.5f), 0.5f, 3f, CapsuleAxis.Horizontal), (volume.Center, volume.Radius, volume.Height, volume.Axis));
    }

    [Fact]
    public void A_trigger_contact_is_reported_once_on_overlap_start_to_both_sides_and_again_after_separating()
    {
        var coin = AddTrigger("coin", new Vector2(1, 0.5f));
        _world.Take();
        _world.Host.Step();
        Assert.Equal(["coin:started"], _world.Take());

        // The coin's volume spans x from 0.7 to 1.3, out of reach of the runner at 0 and around it
        // at 1. Three frames of overlap must give one report for each side.
        _runner.Owner.Transform.LocalPosition = new Vector2(1, 0);
        _world.Host.Frames(3);
        Assert.Equal(["runner:contact:coin", "coin:contact:runner"], _world.Take());

        // One step apart ends the overlap, which makes the next touch a new contact.
        _runner.Owner.Transform.LocalPosition = new Vector2(-2, 0);
        _world.Host.Step();
        _runner.Owner.Transform.LocalPosition = new Vector2(1, 0);
        _world.Host.Step();
        Assert.Equal(["runner:contact:coin", "coin:contact:runner"], _world.Take());

        // Once it is no longer a trigger, the same leave-and-return gives no report.
        coin.GetRequiredComponent<CapsuleVolume>().IsTrigger = false;
        _runner.Owner.Transform.LocalPosition = new Vector2(-2, 0);
        _world.Host.Step();
        _runner.Owner.Transform.LocalPosition = new Vector2(1, 0);
        _world.Host.Step();
        Assert.Empty(_world.Take());
    }

    [Fact]
    public void A_contact_handler_may_remove_what_it_touched_and_later_triggers_still_report()
    {
        AddTrigger("coin", new Vector2(0, 0.5f));
        AddTrigger("obstacle", new Vector2(0, 0.6f));
        _runner.WhenContact = (_, other) =>
        {
            if (other.Name == "coin")
            {
                // Removal waits for the end of the frame, so the coin still gets its own contact
                // and the obstacle is reported before the coin is deactivated.
                other.RemoveAtFrameEnd();
            }
        };
        _world.Take();

        _world.Host.Frames(2);

        Assert.Equal(
            ["coin:started", "obstacle:started", "runner:contact:coin", "coin:contact:runner", "runner:contact:obstacle", "obstacle:contact:runner", "coin:deactivated", "coin:destroyed"],
            _world.Take());
    }

    [Fact]
    public void A_trigger_removed_at_once_by_a_handler_does_not_make_a_lasting_overlap_report_again()
    {
        // The coin starts out of reach at y = 5 while the zone overlaps the runner from the first
        // step.
        var coin = AddTrigger("coin", new Vector2(0, 5));
        AddTrigger("zone", new Vector2(0, 0.5f));
        _runner.WhenContact = (_, other) =>
        {
            if (other.Name == "coin")
            {
                // Removes the coin while contacts are being reported. The runner is told first, so
                // the coin is gone before its own side would be, and the list below has no
                // "coin:contact:runner".
                other.Remove();
            }
        };
        _world.Host.Step();
        Assert.Contains("runner:contact:zone", _world.Take());

        // The volume sits 5 above its object, so moving the object to -4.5 brings the volume to
        // 0.5, onto the runner. The zone's older overlap must stay silent.
        coin.Transform.LocalPosition = new Vector2(0, -4.5f);
        _world.Host.Frames(2);

        Assert.Equal(["runner:contact:coin", "coin:deactivated", "coin:destroyed"], _world.Take());
    }

    [Fact]
    public void An_overlap_that_lasts_through_a_pause_is_not_reported_again_when_the_pause_ends()
    {
        AddTrigger("coin", new Vector2(0, 0.5f));
        _world.Host.Step();
        _world.Take();

        // The overlap has already been reported, and it must still be remembered after the frames
        // in which the scene stood still.
        _world.Stage.Pause("ad");
        _world.Host.Frames(2);
        _world.Stage.Resume("ad");
        _world.Host.Frames(2);

        Assert.Empty(_world.Take());
    }

    /// <summary>
    /// The object stays at the origin and center is the offset of its volume. A height of twice the
    /// radius makes the capsule a circle.
    /// </summary>
    private SceneObject AddTrigger(string name, Vector2 center)
    {
        var recorder = _world.Object(name);
        recorder.RecordFrames = false;
        recorder.Owner.AddComponent(new CapsuleVolume { IsTrigger = true, Center = center, Radius = 0.3f, Height = 0.6f });
        return recorder.Owner;
    }
}
