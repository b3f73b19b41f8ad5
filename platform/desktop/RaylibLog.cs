using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Rollway.Platform.Desktop;

/// <summary>
/// Raylib's log while a window opens. Raylib goes on to set up OpenGL even when GLFW could not open the
/// display or the window, and then calls through null OpenGL entry points: the process dies of a
/// segmentation fault and says nothing. So its warnings are watched while the window opens, and a failed
/// start ends the process with GLFW's reason instead. Otherwise only Raylib's errors are shown, as before.
/// </summary>
internal static unsafe partial class RaylibLog
{
    /// <summary>The exit code of a run that found no usable display.</summary>
    public const int NoWindowExitCode = 3;

    // GLFW's errors that mean no window or no OpenGL context: no API, version or pixel format, no display.
    private static readonly int[] FatalGlfwErrors = [0x10006, 0x10007, 0x10009, 0x1000E];

    private static string? _glfwError;
    private static bool _opening;

    /// <summary>Opens Raylib's window with its start watched; a failed start does not return.</summary>
    public static void InitWindow(int width, int height, string title)
    {
        _glfwError = null;
        Raylib.SetTraceLogCallback(&OnLog);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        _opening = true;
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            _opening = false;
            // Raylib's own warnings repeat what we log ourselves (no sound device, say); errors still show.
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        string pattern = new(format);
        if (pattern.StartsWith("GLFW: Error", StringComparison.Ordinal))
        {
            // "GLFW: Error: <code> Description: <text>"
            _glfwError = Format(format, args);
            string[] words = _glfwError.Split(' ', 4);
            if (_opening && words.Length == 4 && int.TryParse(words[2], out int code) && FatalGlfwErrors.Contains(code))
            {
                NoWindow(_glfwError);
            }
        }
        else if (_opening && pattern is "GLFW: Failed to initialize GLFW" or "GLFW: Failed to initialize Window")
        {
            NoWindow(_glfwError ?? pattern);
        }
        else if (level >= (int)TraceLogLevel.Error)
        {
            Console.WriteLine($"{(level >= (int)TraceLogLevel.Fatal ? "FATAL" : "ERROR")}: {Format(format, args)}");
        }
    }

    // Raylib would carry on into a crash, so the process ends here, saying why.
    private static void NoWindow(string reason)
    {
        Console.Out.Flush();
        Console.Error.WriteLine($"rollway: the window did not open ({reason})");
        Console.Error.Flush();
        Environment.Exit(NoWindowExitCode);
    }

    // The arguments come as a C va_list; on x86-64 Linux that is a pointer vsnprintf takes as it is.
    private static string Format(sbyte* format, sbyte* args)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture != Architecture.X64)
        {
            return new string(format);
        }

        const int size = 1024;
        byte* buffer = stackalloc byte[size];
        int length = VsnPrintf(buffer, size, format, args);
        return length < 0 ? new string(format) : Encoding.UTF8.GetString(buffer, Math.Min(length, size - 1));
    }

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
