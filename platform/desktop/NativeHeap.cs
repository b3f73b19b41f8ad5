using System.Runtime.InteropServices;

namespace Rollway.Platform.Desktop;

/// <summary>
/// The C heap's trimming, which the software OpenGL driver meets every frame: it allocates and frees
/// blocks of some megabytes per frame, and by default glibc hands large ones back to the system at once
/// and maps them again the next frame, so the game's thread took page faults on fresh memory every frame
/// (level 61: about 40,000 a second). Keeping them in the heap lets them be reused.
/// </summary>
internal static partial class NativeHeap
{
    // glibc's mallopt parameters.
    private const int TrimThreshold = -1;
    private const int MmapThreshold = -3;

    /// <summary>Blocks up to this size come from the heap and stay there when freed.</summary>
    public const int KeptBlockBytes = 64 * 1024 * 1024;

    /// <summary>Asks glibc to keep freed memory for reuse; false where there is no glibc (or it said no).</summary>
    public static bool KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
        {
            return false;
        }

        try
        {
            return SetOption(MmapThreshold, KeptBlockBytes) == 1 & SetOption(TrimThreshold, 2 * KeptBlockBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library (musl): it has its own habits, and the game runs as it is.
            return false;
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int SetOption(int parameter, int value);
}
