namespace Rollway.Platform.Storage;

/// <summary>
/// One running copy of the game a data folder. Every part of the game keeps values it read at scene start
/// and writes them back, so a second copy on the same save would write over the first one's progress; the
/// second one is stopped with a message instead. The lock is an exclusive open of <c>rollway.lock</c>,
/// which the system lets go when the holder ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "rollway.lock";

    private FileStream? _file;

    private DataFolderLock(FileStream? file) => _file = file;

    /// <summary>False when the lock file could not be made (a read-only folder, where nothing is saved anyway).</summary>
    public bool Held => _file is not null;

    /// <summary>Takes the folder's lock; throws <see cref="DataFolderInUseException"/> while another copy holds it.</summary>
    public static DataFolderLock Acquire(DataFolder folder)
    {
        ArgumentNullException.ThrowIfNull(folder);
        var path = Path.Combine(folder.Path, FileName);
        if (Directory.Exists(path))
        {
            return new DataFolderLock(null);
        }

        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (UnauthorizedAccessException)
        {
            return new DataFolderLock(null);
        }
        catch (DirectoryNotFoundException)
        {
            return new DataFolderLock(null);
        }
        catch (IOException)
        {
            throw new DataFolderInUseException(folder.Path);
        }
    }

    /// <summary>Whether a running copy of the game holds the folder now.</summary>
    public static bool IsInUse(DataFolder folder)
    {
        try
        {
            using var probe = Acquire(folder);
            return false;
        }
        catch (DataFolderInUseException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
