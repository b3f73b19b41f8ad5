using System.Runtime.InteropServices;
using System.Text;

namespace Rollway.Platform.Diagnostics;

/// <summary>
/// A log file that every process appends to. .NET's append mode seeks to the end once and then writes at its
/// own position, so ten runs at once write over each other's lines; on Unix the file is opened with
/// O_APPEND and each line is one write(2), which the kernel puts at the end whoever else writes.
/// </summary>
internal sealed class AppendOnlyFile : IDisposable
{
    private const int LinuxAppend = 0x400;
    private const int LinuxCloseOnExec = 0x80000;
    private const int BsdAppend = 0x8;
    private const int BsdCloseOnExec = 0x1000000;
    private const int WriteOnly = 0x1;
    private const int LinuxCreate = 0x40;
    private const int BsdCreate = 0x200;
    private const int Interrupted = 4;

    private readonly StreamWriter? _stream;
    private int _fd = -1;

    private AppendOnlyFile(int fd) => _fd = fd;

    private AppendOnlyFile(StreamWriter stream) => _stream = stream;

    public static AppendOnlyFile Open(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD())
        {
            bool linux = OperatingSystem.IsLinux();
            int flags = WriteOnly | (linux ? LinuxCreate | LinuxAppend | LinuxCloseOnExec : BsdCreate | BsdAppend | BsdCloseOnExec);
            int fd = open([.. Encoding.UTF8.GetBytes(path), 0], flags, Convert.ToInt32("644", 8));
            if (fd < 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                var message = Marshal.GetPInvokeErrorMessage(errno);
                throw errno is 1 or 13 ? new UnauthorizedAccessException(message) : new IOException(message);
            }

            return new AppendOnlyFile(fd);
        }

        // Windows: lines of two processes may still meet; the game runs one copy a data folder.
        return new AppendOnlyFile(new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true });
    }

    public void WriteLine(string line)
    {
        if (_stream is not null)
        {
            _stream.WriteLine(line);
            return;
        }

        if (_fd < 0)
        {
            return;
        }

        var bytes = Encoding.UTF8.GetBytes(line + "\n");
        int done = 0;
        while (done < bytes.Length)
        {
            var rest = done == 0 ? bytes : bytes[done..];
            nint n = write(_fd, rest, rest.Length);
            if (n < 0)
            {
                if (Marshal.GetLastPInvokeError() == Interrupted)
                {
                    continue;
                }

                // A full disk or a file gone: the console still has the line.
                return;
            }

            done += (int)n;
        }
    }

    public void Dispose()
    {
        _stream?.Dispose();
        if (_fd >= 0)
        {
            _ = close(_fd);
            _fd = -1;
        }
    }

    // Byte arrays only: blittable, so no marshalling code and no unsafe blocks.
    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int open(byte[] path, int flags, int mode);

    [DllImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern nint write(int fd, byte[] buffer, nint count);

    [DllImport("libc")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static extern int close(int fd);
}
