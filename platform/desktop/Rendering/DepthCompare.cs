using System.Runtime.InteropServices;
using Raylib_cs;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// Turns on the depth comparison of a depth texture, so that a shader's shadow sampler compares and filters
/// four texels in one lookup. Raylib has no call for it; its OpenGL loader's own pointer to glTexParameteri
/// is used, or else the system's OpenGL library.
/// </summary>
internal static unsafe class DepthCompare
{
    private const uint Texture2D = 0x0DE1;
    private const uint CompareMode = 0x884C;
    private const uint CompareFunc = 0x884D;
    private const int CompareRefToTexture = 0x884E;
    private const int LessOrEqual = 0x0203;
    private const int Linear = 0x2601;
    private const int ClampToEdge = 0x812F;

    private static delegate* unmanaged<uint, uint, int, void> s_texParameteri;
    private static bool s_looked;

    /// <summary>Sets <paramref name="texture"/> to compare and filter linearly; false when the call is nowhere to be found.</summary>
    public static bool Enable(uint texture)
    {
        var set = TexParameteri();
        if (set == null)
        {
            return false;
        }

        Rlgl.TextureParameters(texture, 0x2801, Linear); // min filter
        Rlgl.TextureParameters(texture, 0x2800, Linear); // mag filter
        Rlgl.TextureParameters(texture, 0x2802, ClampToEdge);
        Rlgl.TextureParameters(texture, 0x2803, ClampToEdge);
        Rlgl.EnableTexture(texture);
        set(Texture2D, CompareMode, CompareRefToTexture);
        set(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        return true;
    }

    private static delegate* unmanaged<uint, uint, int, void> TexParameteri()
    {
        if (s_looked)
        {
            return s_texParameteri;
        }

        s_looked = true;
        if (NativeLibrary.TryLoad("raylib", typeof(DepthCompare).Assembly, null, out var raylib)
            && NativeLibrary.TryGetExport(raylib, "glad_glTexParameteri", out var slot)
            && *(nint*)slot != 0)
        {
            s_texParameteri = (delegate* unmanaged<uint, uint, int, void>)*(nint*)slot;
            return s_texParameteri;
        }

        string system = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        if (NativeLibrary.TryLoad(system, out var gl) && NativeLibrary.TryGetExport(gl, "glTexParameteri", out var call))
        {
            s_texParameteri = (delegate* unmanaged<uint, uint, int, void>)call;
        }

        return s_texParameteri;
    }
}
