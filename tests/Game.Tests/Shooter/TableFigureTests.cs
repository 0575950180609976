/*
 * Drives the seat figures by keys, on-screen buttons and direct calls, and checks how they walk,
 * turn, jump and are held still. Each test starts from a seated table whose figures have landed,
 * since a jump needs ground contact. Input goes to device 0 and is judged by its own seat; where
 * the other devices matter, their copies and the remote calls sent are compared as well. Locks and
 * hidden controls are tested for what they prevent.
 */
using Game.Table;
using Game.Chat;
using Game.Shooter;
using Game.Tests.Table;
using Engine;
using System.Numerics;
using Game.Ui;

namespace Game.Tests.Shooter;

/// <summary>The seat figures at the card table: walking, facing, jumping and the locks that hold them.</summary>
public sealed class TableFigureTests
{
    [Fact]
    public void Walking_moves_only_by_the_stream_and_the_facing_travels_as_the_two_flip_calls()
    {
        using var table = ShooterKit.SeatedTable();
        // Recording starts after seating, so calls made while joining are not in the list.
        var calls = table.RecordCalls(0);
        var start = table.Seat(0).Transform.Position.X;

        table.Key(0, Key.D, true);
        table.RunFrames(15);
        table.Key(0, Key.D, false);
        table.RunFrames(1);
        var afterRight = table.Seat(0).Transform.Position.X;
        Assert.InRange(afterRight - start, 1.5f, 3.5f); // about half a second at 5 units a second, short of the wall
        Assert.All(Enumerable.Range(0, 4), i => Assert.False(table.Copy(i, 0).sprite!.FlipX));

        // The arrow key is used here and D above, so both sets of walking keys are exercised.
        table.Key(0, Key.Left, true);
        table.RunFrames(10);
        table.Key(0, Key.Left, false);
        table.Tap(0, Key.W);
        table.RunFrames(40);

        Assert.True(table.Seat(0).Transform.Position.X < afterRight);
        // The list must match exactly: 15 frames of walking right send one flip and not 15, and
        // neither the steps nor the jump on W sends a call.
        Assert.Equal(["FlipSprite_Right", "FlipSprite_Left"], calls);
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(table.Copy(i, 0).sprite!.FlipX, $"device {i} sees the figure face left"));
        table.Settle();

        // A tap so quick that press and release fall in one frame still turns the figure and leaves it standing.
        table[0].Input.TapKey(Key.D);
        table.RunFrames(2);
        Assert.False(table.Seat(0).FacingLeft);
        Assert.False(table.Seat(0).IsMove);
        table.AssertNoErrors();
    }

    [Fact]
    public void A_jump_lifts_a_grounded_figure_and_does_nothing_in_mid_air()
    {
        using var table = ShooterKit.SeatedTable();
        var seat = table.Seat(0);
        var ground = seat.Transform.Position.Y;
        Assert.True(seat.IsGrounded);

        table.Tap(0, Key.Up);
        table.Expect(() => !seat.IsGrounded, 10, "off the ground");
        var rising = seat.rb!.Velocity.Y;
        Assert.True(rising > 2, $"rising at {rising}");
        table.Tap(0, Key.W);
        // Gravity alone lowers the speed during the two frames of the tap, so a strictly smaller
        // value shows that no new lift was given.
        Assert.True(seat.rb.Velocity.Y < rising, "a second jump in mid-air adds nothing");

        table.Expect(() => seat.IsGrounded, 120, "landed again");
        Assert.InRange(seat.Transform.Position.Y, ground - 0.05f, ground + 0.05f);

        // Lifted off the strip (as walking off an edge would): the ground contact ends and W does nothing.
        table.Do(0, () => seat.Transform.Position += new Vector3(0, 2, 0));
        table.RunFrames(1);
        Assert.False(seat.IsGrounded);
        table.Tap(0, Key.W);
        // After the lift the figure can only be falling; a jump accepted in the air would make
        // this speed positive.
        Assert.True(seat.rb.Velocity.Y <= 0);
        table.AssertNoErrors();
    }

    [Fact]
    public void Typing_in_the_chat_holds_the_figure_and_letting_go_frees_it_only_when_no_other_lock_holds()
    {
        using var table = ShooterKit.SeatedTable();
        var seat = table.Seat(0);
        var chat = seat.GetComponent<ChatManager>()!;
        var inputLock = seat.GetComponent<InputLock>()!;

        table.Do(0, () => chat.ChatInput!.Focus());
        table.RunFrames(1);
        Assert.True(seat.DisableInputs);
        var x = seat.Transform.Position.X;
        table.Key(0, Key.D, true);
        table.RunFrames(10);
        table.Key(0, Key.D, false);
        table.RunFrames(1);
        // Exact equality is intended: a held figure must not move at all, not merely little.
        Assert.Equal(x, seat.Transform.Position.X);

        // A second lock is taken directly, without a real death, so that two holders overlap.
        // Leaving the chat then releases only the chat's hold, and inputs return once the last
        // holder lets go.
        inputLock.Acquire(InputLock.Death);
        table.Do(0, () => chat.ChatInput!.Blur());
        table.RunFrames(2);
        Assert.True(seat.DisableInputs, "the death lock still holds");
        inputLock.Release(InputLock.Death);
        Assert.False(seat.DisableInputs);

        table.Key(0, Key.D, true);
        table.RunFrames(10);
        table.Key(0, Key.D, false);
        Assert.True(seat.Transform.Position.X > x);
        table.AssertNoErrors();
    }

    [Fact]
    public void The_on_screen_buttons_press_release_and_leave_drive_the_same_operations_as_the_keys()
    {
        using var table = ShooterKit.SeatedTable();
        var seat = table.Seat(0);
        var calls = table.RecordCalls(0);
        Button B(string name) => table[0].Scenes.Find(name)!.GetComponent<Button>()!;
        Assert.True(table.Gm(0).MobileInput!.ActiveInHierarchy);
        var input = table.Gm(0).MobileInput!.GetComponent<MobileInputScript>()!;
        Assert.Same(seat.Entity, input.localPlayer);

        // clear of the walls and of the other figures, wherever the seats happened to be placed
        var p0 = seat.Transform.Position;
        var others = table.Copies(0).Where(s => s != seat).Select(s => s.Transform.Position.X).ToList();
        // The candidates run from -5 to 5 in steps of 0.5, and the one whose nearest neighbour is
        // farthest away wins. With others at -4, 0 and 4, both -2 and 2 are 2 units clear; the
        // sort is stable, so the earlier one, -2, is taken.
        var spot = Enumerable.Range(-10, 21).Select(i => i * 0.5f).OrderByDescending(c => others.Min(o => Math.Abs(o - c))).First();
        seat.Transform.Position = new System.Numerics.Vector3(spot, p0.Y, p0.Z);
        // Gives the moved figure time to come to rest before its starting x is read.
        table.RunFrames(30);
        var x = seat.Transform.Position.X;
        table.Do(0, () => B("LeftButton").Press());
        table.RunFrames(10);
        Assert.True(seat.IsMove && seat.FacingLeft);
        // Sliding the pointer off the button must end the walk just as letting go does, or the
        // figure would walk on with no button held.
        table.Do(0, () => B("LeftButton").Leave());
        table.RunFrames(1);
        var stopped = seat.Transform.Position.X;
        Assert.True(stopped < x);
        Assert.False(seat.IsMove);
        table.RunFrames(5);
        Assert.Equal(stopped, seat.Transform.Position.X);

        table.Do(0, () => B("RightButton").Press());
        table.RunFrames(5);
        table.Do(0, () => B("FireButton").Press());
        Assert.Equal(0, table.Shots(0)); // no shot while walking
        table.Do(0, () => B("RightButton").Release());
        table.Do(0, () => B("FireButton").Press());
        table.RunFrames(1);
        Assert.Equal(1, table.Shots(0));
        // While the fire button is down the figure may not walk; the release alone, with no frame
        // in between, gives that back.
        Assert.True(seat.IsShot && !seat.AllowMoving);
        table.Do(0, () => B("FireButton").Release());
        Assert.True(!seat.IsShot && seat.AllowMoving);

        table.Do(0, () => B("JumpButton").Press());
        table.RunFrames(2);
        Assert.True(seat.rb!.Velocity.Y > 2);

        // Firing and jumping may send calls of their own, so only the first two are compared in
        // order; after them, just further flips are ruled out.
        Assert.Equal(["FlipSprite_Left", "FlipSprite_Right"], calls.Take(2));
        Assert.DoesNotContain(calls.Skip(2), c => c.StartsWith("FlipSprite", StringComparison.Ordinal));
        table.AssertNoErrors();
    }

    [Fact]
    public void Turning_sets_the_camera_offset_and_turning_while_shooting_keeps_both_but_still_sets_the_walk()
    {
        using var table = ShooterKit.SeatedTable();
        var seat = table.Seat(0);
        var follow = seat.playerCam!.GetComponent<Game.Ui.CameraFollow2D>()!;
        var camera = seat.playerCam.Transform.Position;
        table.Do(0, seat.On_LeftMove);
        Assert.Equal(CowBoy.LeftCameraOffset, follow.offset);
        // Ends the first walk, so that the turn to the right starts from a standing figure.
        table.Do(0, seat.On_PointerExit);
        table.Do(0, seat.On_RightMove);
        Assert.Equal(CowBoy.RightCameraOffset, follow.offset);
        table.Do(0, seat.On_PointerExit);

        // The shot is not released, so the figure is still shooting when the left move arrives
        // below.
        table.Do(0, seat.shot);
        Assert.True(seat.IsShot);
        var calls = table.RecordCalls(0);
        table.Do(0, seat.On_LeftMove);
        // The offset and the facing stay right while the walk input still becomes -1; no flip is
        // sent either, so the other devices keep the same facing.
        Assert.Equal(CowBoy.RightCameraOffset, follow.offset);
        Assert.False(seat.FacingLeft);
        Assert.Equal(-1, seat.Mobilemovement.X);
        Assert.DoesNotContain("FlipSprite_Left", calls);
        table.RunFrames(20);
        // The table's camera stays over the table whatever the figure does.
        Assert.Equal(camera, seat.playerCam.Transform.Position);
        table.AssertNoErrors();
    }

    [Fact]
    public void A_control_that_is_hidden_takes_no_pointer()
    {
        using var table = ShooterKit.SeatedTable();
        var fire = table[0].Scenes.Find("FireButton")!;
        var filter = fire.GetComponent<IgnoreUiRaycastWhenInactive>()!;
        Assert.True(filter.IsRaycastLocationValid(Vector2.Zero, null));
        // Hides the whole group of controls and not the button itself, so the filter has to notice
        // that something above it is inactive.
        table.Gm(0).MobileInput!.SetActive(false);
        Assert.False(filter.IsRaycastLocationValid(new Vector2(1200, 620), null));
        // The button's own pointer check must agree with the filter, or a hidden control could
        // still be pressed.
        Assert.False(fire.GetComponent<Button>()!.AcceptsPointer!());
    }
}
