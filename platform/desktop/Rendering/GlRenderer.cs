using System.Runtime.InteropServices;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>Which OpenGL rasteriser draws the window, read from the driver once a context is current.</summary>
internal static unsafe class GlRenderer
{
    private const int GlRendererName = 0x1F01;

    private static readonly string[] SoftwareNames = ["llvmpipe", "softpipe", "swrast", "SwiftShader", "GDI Generic", "Microsoft Basic Render"];

    /// <summary>The driver's renderer string of the current context; null where it cannot be read.</summary>
    public static string? Name()
    {
        foreach (string library in Libraries())
        {
            if (!NativeLibrary.TryLoad(library, out nint handle))
            {
                continue;
            }

            if (NativeLibrary.TryGetExport(handle, "glGetString", out nint getString))
            {
                byte* name = ((delegate* unmanaged<int, byte*>)getString)(GlRendererName);
                return name is null ? null : Marshal.PtrToStringUTF8((nint)name);
            }
        }

        return null;
    }

    /// <summary>A rasteriser on the processor, which pays for every sample of a multisampled window.</summary>
    public static bool IsSoftware(string? name) =>
        name is not null && SoftwareNames.Any(s => name.Contains(s, StringComparison.OrdinalIgnoreCase));

    private static string[] Libraries() =>
        OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];
}
