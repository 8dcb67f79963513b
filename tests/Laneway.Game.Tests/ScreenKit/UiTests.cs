using Laneway.Engine.Canvas;
using Laneway.Engine.Core;

namespace Laneway.Game.Tests.ScreenKit;

public sealed class UiTests
{
    [Theory]
    [InlineData(44f, 0.5f, 84f, 42f)] // short: the ends are round
    [InlineData(44f, 0.5f, 170f, 44f)] // tall: the cap holds
    [InlineData(44f, 0.3f, 140f, 42f)]
    [InlineData(float.PositiveInfinity, 0.26f, 130f, 33.8f)]
    [InlineData(18f, float.PositiveInfinity, 999f, 18f)]
    public void Corners_round_by_the_cap_or_the_share_of_the_height_whichever_is_less(float max, float share, float height, float radius)
    {
        Assert.Equal(radius, new Corners(max, share).For(height), 3);
    }

    /// <summary>
    /// The handles are the parts the game's other readers find by name (the autopilot presses
    /// "Button", tests read "Title" and "Message"), and Return and the back key reach the right
    /// buttons of a two-button dialog.
    /// </summary>
    [Fact]
    public void A_dialogs_handles_are_its_named_parts_and_its_keys_reach_the_right_buttons()
    {
        var (dialog, cancel) = Ui.TwoButtonDialog("Question", "No", "Yes");

        Assert.Same(dialog.Panel, dialog.Root.FindChild("Panel"));
        Assert.Same(dialog.Title.Object, dialog.Panel.FindChild("Title"));
        Assert.Same(dialog.Message.Object, dialog.Panel.FindChild("Message"));
        Assert.Same(dialog.Button.Object, dialog.Panel.FindChild("Button"));
        Assert.Same(cancel.Object, dialog.Panel.FindChild("Cancel"));
        Assert.Equal(("Yes", "No"), (dialog.Button.Label!.Text, cancel.Label!.Text));
        Assert.Same(dialog.Button.Label, dialog.Button.Object.FindChild("Label")!.GetComponent<TextLabel>());
        Assert.Equal((true, false), (dialog.Button.Button.IsDefault, dialog.Button.Button.IsCancel));
        Assert.Equal((false, true), (cancel.Button.IsDefault, cancel.Button.IsCancel));

        // Side by side, mirrored about the middle, on the same baseline.
        var (yes, no) = (dialog.Button.Object.LocalPosition, cancel.Object.LocalPosition);
        Assert.Equal(-yes.X, no.X);
        Assert.Equal(yes.Y, no.Y);
        Assert.Equal(dialog.Button.Object.GetComponent<CanvasRect>()!.Size, cancel.Object.GetComponent<CanvasRect>()!.Size);
    }
}
