namespace DeepDive.Platform.Storage;

/// <summary>How a read of a stored file went.</summary>
public enum StoredFileStatus
{
    Read,
    Missing,
    /// <summary>More bytes than any file we write; treated as damage.</summary>
    TooLarge,
    /// <summary>A FIFO, a device, a directory or anything else that is not a plain file.</summary>
    NotRegular,
    /// <summary>There but not readable (permissions, a disk error): not damage, so it is left alone.</summary>
    Unreadable,
}
