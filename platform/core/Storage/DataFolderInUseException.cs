/*
 * Signals that a data folder's lock file could not be opened exclusively: DataFolderLock.Acquire
 * throws it, and IsInUse turns it into true.
 */
namespace Rollway.Platform.Storage;

/// <summary>Another running copy of the game uses this data folder.</summary>
public sealed class DataFolderInUseException : Exception
{
    public DataFolderInUseException()
    {
    }

    public DataFolderInUseException(string folder)
        : base($"another copy of Rollway is running with the data folder {folder}; close it first (two copies on one save would write over each other's progress), or give this one another --data-dir")
    {
        Folder = folder;
    }

    public DataFolderInUseException(string message, Exception innerException)
        : base(message, innerException)
    {
    }

    /// <summary>
    /// Set only by the constructor that takes just a folder; null after the others.
    /// </summary>
    public string? Folder { get; }
}
