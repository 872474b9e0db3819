namespace DeepDive.Platform.Storage;

/// <summary>How taking the data folder's lock went.</summary>
public enum DataFolderLockResult
{
    Acquired,
    /// <summary>Another copy of the game holds it.</summary>
    HeldElsewhere,
    /// <summary>Something other than a plain file stands in the lock's place (a folder, a FIFO): no lock can be held there.</summary>
    NotAFile,
    /// <summary>No lock could be made (a read-only folder, a forbidden one).</summary>
    Unavailable,
}
