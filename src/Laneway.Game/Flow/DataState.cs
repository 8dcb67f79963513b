using Laneway.Engine.Core;

namespace Laneway.Game.Flow;

/// <summary>
/// The in-memory copy of the economy values and the sound switch, so the running game does
/// not go to the store on every use. One set for the whole game, filled from the store when
/// the component's object is created, before the level, menu and score objects use it.
/// </summary>
public sealed class DataState : Component
{
    /// <summary>Multiplier before any finish-bonus upgrade.</summary>
    public static float bonusInitialValue
    {
        get => GameSession.Current.BonusInitialValue;
        set => GameSession.Current.BonusInitialValue = value;
    }

    /// <summary>Whether sound effects play.</summary>
    public static bool isAudioOn
    {
        get => GameSession.Current.IsAudioOn;
        set => GameSession.Current.IsAudioOn = value;
    }

    private static long coins
    {
        get => GameSession.Current.Coins;
        set => GameSession.Current.Coins = value;
    }

    private static float bonusValue
    {
        get => GameSession.Current.BonusValue;
        set => GameSession.Current.BonusValue = value;
    }

    private static long blocksValue
    {
        get => GameSession.Current.BlocksValue;
        set => GameSession.Current.BlocksValue = value;
    }

    protected override void OnCreated()
    {
        Load();
        if (Object.Scene is { } scene)
        {
            DataSaver.ApplyTo(scene.Audio.Mix);
            DataSaver.LoadBindings(scene.Input.Bindings);
        }
    }

    public static void Load()
    {
        bonusValue = BonusFor(DataSaver.GetBonusIndex());
        blocksValue = DataSaver.GetBlocksValue();
        isAudioOn = DataSaver.IsToggleSound();
    }

    /// <summary>
    /// The upgrades set aside for a daily challenge: the finish bonus and the obstacle points at
    /// their starting values until <see cref="Load"/> reads the player's own again.
    /// </summary>
    public static void SetUpgradesAside()
    {
        bonusValue = BonusFor(0);
        blocksValue = 0;
    }

    public static void SetCoins(long value) => coins = value;

    public static long GetCoins() => coins;

    public static float GetBonusValue() => bonusValue;

    public static long GetBlocksValue() => blocksValue;

    /// <summary>One finish-bonus upgrade bought; counts from the stored index, not from memory.</summary>
    public static void IncrementBonusIndex()
    {
        var n = Saturating.Increment(DataSaver.GetBonusIndex());
        bonusValue = BonusFor(n);
        DataSaver.SetBonusIndex(n);
    }

    /// <summary>One obstacle-score upgrade bought.</summary>
    public static void IncrementBlocksValue()
    {
        blocksValue = Saturating.Increment(blocksValue);
        DataSaver.SetBlocksValue(blocksValue);
    }

    // Single precision throughout: the count becomes a float before it is scaled.
    private static float BonusFor(long n) => bonusInitialValue + (float)n * 0.2f;
}
