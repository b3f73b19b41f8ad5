using System.Globalization;

namespace Rollway.Platform.Diagnostics;

/// <summary>
/// The debug log: info and error lines, kept in memory for tests and the simulate summary,
/// echoed to a console writer and appended to a log file when those are given.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly List<LogEntry> _entries = [];
    private readonly TextWriter? _console;
    private AppendOnlyFile? _file;

    public Log(TextWriter? console = null, string? filePath = null)
    {
        _console = console;
        if (filePath is not null)
        {
            OpenFile(filePath);
        }
    }

    /// <summary>Reads the game clock for the time stamp of each line; zero until a host sets it.</summary>
    public Func<double> Clock { get; set; } = static () => 0;

    /// <summary>Keeps memory bounded in long runs; the file and console still get every line.</summary>
    public int MaxKeptEntries { get; set; } = 100_000;

    public IReadOnlyList<LogEntry> Entries => _entries;

    public event Action<LogEntry>? Written;

    public void OpenFile(string filePath)
    {
        _file?.Dispose();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
            _file = AppendOnlyFile.Open(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _file = null;
            Write(LogLevel.Error, $"cannot open log file {filePath}: {e.Message}");
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(Clock(), level, text);
        if (_entries.Count >= MaxKeptEntries)
        {
            _entries.RemoveRange(0, _entries.Count / 2);
        }

        _entries.Add(entry);
        var line = string.Create(CultureInfo.InvariantCulture, $"[{entry.Time,8:0.000}] {(level == LogLevel.Error ? "ERROR" : "info ")} {text}");
        _console?.WriteLine(line);
        _file?.WriteLine(line);
        Written?.Invoke(entry);
    }

    public void Clear() => _entries.Clear();

    public void Dispose()
    {
        _file?.Dispose();
        _file = null;
    }
}
