namespace DeepDive.Platform.Storage;

/// <summary>The outcome of <see cref="StoredFile.Read"/>: the bytes, or why there are none.</summary>
public readonly record struct StoredFileRead(StoredFileStatus Status, byte[] Bytes, string Reason);
