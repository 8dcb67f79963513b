namespace Laneway.Engine.Storage;

/// <summary>A store kept in a file that may refuse writes; it then goes on in memory only.</summary>
public interface IPersistentStore : IKeyValueStore
{
    /// <summary>False once writes no longer reach the file (or never did).</summary>
    bool IsPersistent { get; }

    /// <summary>Where an unusable file found at start was moved to, so the player can be told; else null.</summary>
    string? SetAsidePath => null;
}
