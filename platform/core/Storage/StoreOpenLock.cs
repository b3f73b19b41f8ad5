using System.Security.Cryptography;
using System.Text;

namespace Rollway.Platform.Storage;

/// <summary>
/// Lets one process at a time inspect, repair or create a store file, so that copies starting together on
/// a damaged file move it aside once and never move a fresh file another one has just made. A named mutex,
/// so a waiting process sleeps in the kernel and a killed holder frees it.
/// </summary>
internal sealed class StoreOpenLock : IDisposable
{
    private Mutex? _mutex;

    private StoreOpenLock(Mutex? mutex) => _mutex = mutex;

    /// <summary>False when the lock could not be had in time: the file may be opened, never moved.</summary>
    public bool Held => _mutex is not null;

    public static StoreOpenLock Acquire(string filePath, TimeSpan wait)
    {
        // Global: two copies started from different terminals are in different sessions.
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(filePath)), 0, 16);
        Mutex? mutex = null;
        try
        {
            mutex = new Mutex(false, @"Global\rollway-store-" + hash);
            bool got;
            try
            {
                got = mutex.WaitOne(wait);
            }
            catch (AbandonedMutexException)
            {
                // Its holder died while opening; the file is checked afresh under the lock anyway.
                got = true;
            }

            if (got)
            {
                return new StoreOpenLock(mutex);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or WaitHandleCannotBeOpenedException or PlatformNotSupportedException)
        {
        }

        mutex?.Dispose();
        return new StoreOpenLock(null);
    }

    public void Dispose()
    {
        _mutex?.ReleaseMutex();
        _mutex?.Dispose();
        _mutex = null;
    }
}
