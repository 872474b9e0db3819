namespace DeepDive.Platform.Storage;

/// <summary>How taking the data folder's lock went.</summary>
public enum DataFolderLockResult
{
    Acquired,
    /// <summary>Another copy of the game holds it.</summary>
    HeldElsewhere,
    /// <summary>No lock could be made (a read-only folder, a strange file in its place); the session goes on without one.</summary>
    Unavailable,
}
