using System.Runtime.InteropServices;

namespace Rollway.Platform.Desktop;

/// <summary>An open connection to the X display, closed (and libX11 let go) when disposed.</summary>
internal sealed unsafe class DisplayConnection : IDisposable
{
    private readonly nint _library;
    private readonly delegate* unmanaged<nint, int> _close;
    private nint _connection;

    public DisplayConnection(nint library, nint connection, delegate* unmanaged<nint, int> close)
    {
        _library = library;
        _connection = connection;
        _close = close;
    }

    public void Dispose()
    {
        if (_connection == 0)
        {
            return;
        }

        _ = _close(_connection);
        _connection = 0;
        NativeLibrary.Free(_library);
    }
}
