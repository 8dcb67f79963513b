/*
 * Drives MouseTouchSource through a Scene's input with a fake pointer device, to check how a mouse
 * becomes a single touch and Escape becomes the back key. The tests change the fake's properties,
 * call Scene.Tick to advance one frame, then read the result from scene.Input.
 */
using System.Numerics;
using Laneway.Engine.Core;
using Laneway.Engine.Input;

namespace Laneway.Desktop.Tests;

public sealed class MouseTouchSourceTests
{
    [Fact]
    public void The_left_button_is_one_finger_with_positions_from_the_bottom_left()
    {
        var mouse = new FakePointer { WindowSize = new Vector2(540, 960) };
        var scene = new Scene();
        scene.Input.Source = new MouseTouchSource(mouse);

        // (button down, pointer from the top left) per frame, and the touch expected.
        (bool Down, Vector2 Pointer, Touch? Expected)[] frames =
        [
            (false, new(5, 5), null),
            (true, new(100, 900), new Touch(0, new(100, 60), Vector2.Zero, TouchPhase.WentDown)),
            (true, new(100, 900), new Touch(0, new(100, 60), Vector2.Zero, TouchPhase.HeldStill)),
            (true, new(130, 880), new Touch(0, new(130, 80), new(30, 20), TouchPhase.Moved)),
            (false, new(135, 880), new Touch(0, new(135, 80), new(5, 0), TouchPhase.Lifted)),
            (false, new(200, 100), null),
            (true, new(10, 10), new Touch(0, new(10, 950), Vector2.Zero, TouchPhase.WentDown)),
        ];

        // Heights are flipped against the window's 960, so a pointer at 900 gives 60, and moving
        // up from 900 to 880 gives a delta of +20. Releasing still yields one touch, Lifted, with
        // its last movement; the frame after has none. The second press starts with a zero delta,
        // not the jump from where the pointer was before.
        foreach (var (down, pointer, expected) in frames)
        {
            // The device must be set before the tick, which is when the source's state reaches the
            // scene.
            mouse.PrimaryDown = down;
            mouse.Position = pointer;
            scene.Tick(1f / 60f);

            Assert.Equal(expected is null ? 0 : 1, scene.Input.TouchCount);
            if (expected is { } touch)
            {
                Assert.Equal(touch, scene.Input.GetTouch(0));
            }
        }

        Assert.Equal(new Vector2(540, 960), scene.Input.ScreenSize);
    }

    [Fact]
    public void Escape_is_the_back_key_for_the_frame_it_went_down()
    {
        var mouse = new FakePointer { WindowSize = new Vector2(300, 400), BackPressed = true };
        var scene = new Scene();
        scene.Input.Source = new MouseTouchSource(mouse);

        scene.Tick(1f / 60f);
        Assert.True(scene.Input.BackPressed);

        // The scene must drop the key on the next tick rather than hold on to it.
        mouse.BackPressed = false;
        scene.Tick(1f / 60f);
        Assert.False(scene.Input.BackPressed);
    }

    private sealed class FakePointer : IPointerDevice
    {
        public Vector2 WindowSize { get; set; }

        public Vector2 Position { get; set; }

        public bool PrimaryDown { get; set; }

        public bool BackPressed { get; set; }
    }
}
