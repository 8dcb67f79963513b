/*
 * Checks DataState, the static in-memory copy of the upgrade counts, sound setting and run coins.
 * Load fills it from DataSaver, the increment methods write the new count back, and opening a
 * session clears it. The tests change the store after a Load to tell whether a method counts from
 * memory or from the store.
 */
using Laneway.Engine.Core;

namespace Laneway.Game.Tests.Flow;

public sealed class DataStateTests : StoredProgressFixture
{
    [Fact]
    public void The_values_are_loaded_when_the_object_is_created()
    {
        DataSaver.SetBonusIndex(5);
        DataSaver.SetBlocksValue(3);
        var holder = new SceneObject("Data");
        holder.AddComponent<DataState>();
        // Adding the component to an object outside a scene loads nothing yet; joining the scene
        // does.
        Assert.Equal(0f, DataState.GetBonusValue());

        new Scene().Add(holder);

        // Base 5 plus 0.2 for each of 5 upgrades gives 6.
        Assert.Equal(6.0f, DataState.GetBonusValue());
        Assert.Equal(3, DataState.GetBlocksValue());
        Assert.True(DataState.isAudioOn);
    }

    [Fact]
    public void Load_on_a_fresh_install_gives_the_base_multiplier_no_upgrades_and_sound_on()
    {
        DataState.Load();

        Assert.Equal(5.0f, DataState.GetBonusValue());
        Assert.Equal(0, DataState.GetBlocksValue());
        Assert.True(DataState.isAudioOn);
        // Run coins start at 0 although the saved balance defaults to 100: the two are separate.
        Assert.Equal(0, DataState.GetCoins());
    }

    [Fact]
    public void The_bonus_grows_by_a_fifth_per_upgrade_in_single_precision_counting_from_the_store()
    {
        DataSaver.SetBonusIndex(5);
        DataSaver.SetIsToggleSound(false);
        DataState.Load();
        Assert.Equal(6.0f, DataState.GetBonusValue());
        Assert.False(DataState.isAudioOn);

        DataState.IncrementBonusIndex();
        Assert.Equal("6", Store.GetText("bonusIndex", "absent"));
        Assert.Equal(6.2f, DataState.GetBonusValue());

        // The next upgrade counts from what is stored, not from what was loaded.
        DataSaver.SetBonusIndex(20);
        // Stored 20 becomes 21, and 5 + 21 × 0.2 gives 9.2; counting from memory would have given
        // 7.
        DataState.IncrementBonusIndex();
        Assert.Equal("21", Store.GetText("bonusIndex", "absent"));
        Assert.Equal(9.20000076f, DataState.GetBonusValue()); // 9.2 rounded up a step in single precision
    }

    [Fact]
    public void The_score_upgrade_count_counts_from_memory_and_stops_at_the_largest_long()
    {
        DataSaver.SetBlocksValue(7);
        DataState.Load();
        DataSaver.SetBlocksValue(100);

        // Memory holds 7, so the result is 8 and it overwrites the stored 100.
        DataState.IncrementBlocksValue();
        Assert.Equal(8, DataState.GetBlocksValue());
        Assert.Equal("8", Store.GetText("blocksValue", "absent"));

        DataSaver.SetBlocksValue(long.MaxValue);
        DataState.Load();
        // At the top the count stays put; a wrapped value would be negative and read back as the
        // default.
        DataState.IncrementBlocksValue();
        Assert.Equal(long.MaxValue, DataState.GetBlocksValue());
        Assert.Equal("9223372036854775807", Store.GetText("blocksValue", "absent"));
    }

    [Fact]
    public void A_new_scene_starts_from_the_values_of_a_new_launch()
    {
        DataSaver.SetBonusIndex(3);
        DataState.Load();
        DataState.SetCoins(250);
        DataState.bonusInitialValue = 9f;
        Assert.Equal(250, DataState.GetCoins());

        GameSession.Open(new Scene());

        Assert.Equal(0, DataState.GetCoins());
        // Zero, not 5: the multiplier is computed by Load, which has not run for the new scene.
        Assert.Equal(0f, DataState.GetBonusValue());
        Assert.Equal(0, DataState.GetBlocksValue());
        Assert.Equal(5.0f, DataState.bonusInitialValue);
        Assert.False(DataState.isAudioOn);
    }
}
