/*
 * Feeds TouchTracker and InputState with made-up frames of contacts, mouse and wheel, and checks
 * the touches, keys and movement they report. Both compare a frame with the one before, so the
 * calls within a test form a sequence with rising times. InputState gets BeginFrame and then
 * SetPointers in each frame.
 */
using System.Numerics;
using Redline.Engine;

namespace Redline.Tests.InputDevices;

public class TouchTrackerTests
{
    private readonly TouchTracker tracker = new();

    /// <summary>
    /// Runs one frame and copies its touches into an array, so a result stays as it was when the
    /// tracker is updated again.
    /// </summary>
    private Touch[] Frame(double now, TouchPoint[] contacts, Vector2 mouse = default, bool held = false, float wheel = 0f)
    {
        tracker.Update(now, contacts, mouse, held, wheel);
        return tracker.Touches.ToArray();
    }

    [Fact]
    public void A_finger_begins_moves_rests_and_ends_with_its_movement_and_the_time_since_its_last_report()
    {
        var began = Frame(0.0, [new(3, new(10, 10))]);
        // A new finger has nothing to compare with, so its movement and its time are both zero.
        Assert.Equal(new Touch(3, new(10, 10), Vector2.Zero, 0f, TouchPhase.Began), began.Single());
        var moved = Frame(0.5, [new(3, new(14, 7))]).Single();
        Assert.Equal((TouchPhase.Moved, new Vector2(4, -3)), (moved.Phase, moved.DeltaPosition));
        Assert.Equal(0.5f, moved.DeltaTime, 5);
        var resting = Frame(0.75, [new(3, new(14, 7))]).Single();
        Assert.Equal((TouchPhase.Stationary, Vector2.Zero), (resting.Phase, resting.DeltaPosition));
        // The contact is missing from this frame, so the finger is reported once more, as Ended at
        // its last position, and is gone in the following frame.
        var ended = Frame(1.0, []).Single();
        Assert.Equal((3, TouchPhase.Ended, new Vector2(14, 7)), (ended.FingerId, ended.Phase, ended.Position));
        Assert.Empty(Frame(1.25, []));
    }

    [Fact]
    public void Without_a_touch_screen_the_held_left_button_is_touch_zero()
    {
        // A mouse that only hovers makes no touch.
        Assert.Empty(Frame(0, [], new(5, 5), held: false));
        Assert.Equal(TouchPhase.Began, Frame(0.1, [], new(5, 5), held: true).Single().Phase);
        // The pointer went from (5, 5) to (25, 5), hence a movement of (20, 0).
        var drag = Frame(0.2, [], new(25, 5), held: true).Single();
        Assert.Equal((0, TouchPhase.Moved, new Vector2(20, 0)), (drag.FingerId, drag.Phase, drag.DeltaPosition));
        Assert.Equal(TouchPhase.Ended, Frame(0.3, [], new(25, 5), held: false).Single().Phase);
    }

    [Fact]
    public void Real_touches_take_over_from_the_mouse()
    {
        // The button is held at (50, 50) as well, yet no touch 0 joins the two fingers.
        var touches = Frame(0, [new(7, new(1, 1)), new(8, new(2, 2))], new(50, 50), held: true);
        Assert.Equal([7, 8], touches.Select(t => t.FingerId));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-2f)]
    public void A_wheel_turn_is_a_one_frame_pinch_about_the_pointer(float notches)
    {
        var mouse = new Vector2(400, 300);
        var pinch = Frame(0, [], mouse, held: false, wheel: notches);
        Assert.Equal(2, pinch.Length);
        Assert.All(pinch, t => Assert.Equal(TouchPhase.Moved, t.Phase));
        float now = Vector2.Distance(pinch[0].Position, pinch[1].Position);
        // Taking each touch's movement off its position gives the spread one frame earlier. Both
        // fingers move by PinchPerNotch for a notch, hence the factor 2; at -2 notches the spread
        // shrinks by four times PinchPerNotch.
        float before = Vector2.Distance(pinch[0].Position - pinch[0].DeltaPosition, pinch[1].Position - pinch[1].DeltaPosition);
        Assert.Equal(2 * TouchTracker.PinchPerNotch * notches, now - before, 3);
        Assert.Equal(mouse, (pinch[0].Position + pinch[1].Position) / 2);
        // The pinch leaves no Ended touches behind in the next frame.
        Assert.Empty(Frame(0.1, [], mouse));
    }
}

public class PointerInputTests
{
    [Fact]
    public void Mouse_buttons_are_keys_with_down_held_and_up_and_the_mouse_reports_its_movement()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetPointers(0, new(100, 100), true, false, false, 0f, []);
        Assert.True(input.GetKeyDown("mouse 0"));
        // The first position has no earlier one, so the movement is zero and not (100, 100).
        Assert.Equal(Vector2.Zero, input.MouseDelta);
        input.BeginFrame();
        input.SetPointers(0.1, new(130, 90), true, false, false, 1f, []);
        Assert.False(input.GetKeyDown("mouse 0"));
        Assert.True(input.GetKey("mouse 0"));
        // From (100, 100) to (130, 90).
        Assert.Equal(new Vector2(30, -10), input.MouseDelta);
        Assert.Equal(1f, input.MouseScrollDelta);
        input.BeginFrame();
        // BeginFrame alone clears the wheel, before new pointer values arrive.
        Assert.Equal(0f, input.MouseScrollDelta);
        input.SetPointers(0.2, new(130, 90), false, false, false, 0f, []);
        Assert.True(input.GetKeyUp("mouse 0"));
    }
}
