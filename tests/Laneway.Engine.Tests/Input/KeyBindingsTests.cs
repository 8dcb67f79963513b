/*
 * Checks KeyBindings, which gives each action two key slots, by binding keys, saving to a text
 * line and loading that line into a fresh instance. The tests start from the defaults and treat
 * the text from Save as a snapshot of the whole state, so equal strings mean equal bindings.
 * Refused binds and refused lines must leave that state as it was.
 */
using Laneway.Engine.Input;

namespace Laneway.Engine.Tests.Input;

public class KeyBindingsTests
{
    /// <summary>
    /// Columns are action, slot, key, expected outcome and the action reported as holder. Reserved
    /// keys report no holder. The last row is bound although its holder is not null: Left is
    /// already MoveLeft's own slot 0 key, and an action does not conflict with itself.
    /// </summary>
    public static TheoryData<InputAction, int, int, BindOutcome, InputAction?> Attempts => new()
    {
        { InputAction.Hop, 1, KeyCodes.P + 1, BindOutcome.Bound, null },
        { InputAction.Hop, 0, KeyCodes.A, BindOutcome.Conflict, InputAction.MoveLeft },
        { InputAction.Boost, 1, KeyCodes.P, BindOutcome.Conflict, InputAction.Pause },
        { InputAction.Boost, 0, KeyCodes.Escape, BindOutcome.Reserved, null },
        { InputAction.Boost, 0, KeyCodes.Enter, BindOutcome.Reserved, null },
        { InputAction.Boost, 0, KeyCodes.Tab, BindOutcome.Reserved, null },
        { InputAction.Boost, 0, KeyCodes.F11, BindOutcome.Reserved, null },
        { InputAction.MoveLeft, 1, KeyCodes.Left, BindOutcome.Bound, InputAction.MoveLeft },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void A_key_used_elsewhere_or_kept_by_the_game_is_refused_and_nothing_changes(InputAction action, int slot, int key, BindOutcome outcome, InputAction? holder)
    {
        var bindings = new KeyBindings();
        var before = bindings.Save();

        Assert.Equal(outcome, bindings.Bind(action, slot, key, out var heldBy));
        Assert.Equal(holder, heldBy);
        if (outcome == BindOutcome.Bound)
        {
            Assert.Equal(key, bindings.KeyAt(action, slot));
            Assert.Equal(action, bindings.ActionOf(key));
        }
        else
        {
            Assert.Equal(before, bindings.Save());
        }
    }

    [Fact]
    public void A_rebinding_survives_saving_and_loading_and_reset_brings_back_the_defaults()
    {
        var bindings = new KeyBindings();
        Assert.Equal(BindOutcome.Bound, bindings.Bind(InputAction.MoveLeft, 0, 'J', out _));
        // Slot 0 went from Left to J above, so Left is free to take slot 1, where it pushes out A.
        // That is why A belongs to no action below.
        Assert.Equal(BindOutcome.Bound, bindings.Bind(InputAction.MoveLeft, 1, KeyCodes.Left, out _));
        Assert.Equal("J / Left", bindings.Describe(InputAction.MoveLeft));
        Assert.Null(bindings.ActionOf(KeyCodes.A));

        var loaded = new KeyBindings();
        Assert.True(loaded.Load(bindings.Save()));
        Assert.Equal(bindings.Save(), loaded.Save());
        Assert.Equal(InputAction.MoveLeft, loaded.ActionOf('J'));

        loaded.ResetToDefaults();
        Assert.Equal(new KeyBindings().Save(), loaded.Save());
        Assert.Equal("Left / A", loaded.Describe(InputAction.MoveLeft));
        Assert.Equal("Space", loaded.Describe(InputAction.Boost));
    }

    /// <summary>
    /// Code 74 is J and 68 is D. The line with 68 fails although it names D once, because D is
    /// still MoveRight's slot 1 default. An empty line counts as usable and keeps the defaults,
    /// while a number in place of an action name, a code of 256 or a missing slot refuses the line.
    /// </summary>
    [Theory]
    [InlineData("MoveLeft=74,0", true, 'J')]
    [InlineData("", true, KeyCodes.Left)]
    [InlineData("MoveLeft=74,0;MoveRight=74,0", false, KeyCodes.Left)]
    [InlineData("MoveLeft=256,0", false, KeyCodes.Left)]
    [InlineData("MoveLeft=x,0", false, KeyCodes.Left)]
    [InlineData("Jump=74,0", false, KeyCodes.Left)]
    [InlineData("7=74,0", false, KeyCodes.Left)]
    [InlineData("MoveLeft=74", false, KeyCodes.Left)]
    [InlineData("MoveLeft=68,0", false, KeyCodes.Left)]
    public void A_saved_line_that_cannot_be_used_whole_leaves_the_defaults(string saved, bool used, int firstLeftKey)
    {
        var bindings = new KeyBindings();
        Assert.Equal(used, bindings.Load(saved));
        Assert.Equal(firstLeftKey, bindings.KeyAt(InputAction.MoveLeft, 0));
        Assert.Equal(KeyCodes.D, bindings.KeyAt(InputAction.MoveRight, 1));
    }
}
