using System.Globalization;
using System.Text;

namespace Rollway.Platform.Records;

/// <summary>
/// The replays kept in the data folder: <c>replays/best/level-N.replay</c> for each level's best run and the
/// last <see cref="RecentKept"/> attempts in <c>replays/recent/</c>. Each file is written whole beside its
/// place and then moved there, so a kill leaves the old file or the new one, never half of one.
/// </summary>
public sealed class ReplayFolder(string path)
{
    public const int RecentKept = 20;

    public string Path { get; } = System.IO.Path.GetFullPath(path);

    public string BestFile(int level) => System.IO.Path.Combine(Path, "best", $"level-{level.ToString(CultureInfo.InvariantCulture)}.replay");

    public string RecentFolder => System.IO.Path.Combine(Path, "recent");

    public void WriteBest(Replay replay) => Write(BestFile(replay.Level), replay.Write());

    public string WriteRecent(Replay replay, DateTime when)
    {
        var stamp = when.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var file = System.IO.Path.Combine(RecentFolder, $"{stamp}-level-{replay.Level.ToString(CultureInfo.InvariantCulture)}.replay");
        for (int n = 1; File.Exists(file); n++)
        {
            file = System.IO.Path.Combine(RecentFolder, $"{stamp}-{n.ToString(CultureInfo.InvariantCulture)}-level-{replay.Level.ToString(CultureInfo.InvariantCulture)}.replay");
        }

        Write(file, replay.Write());
        var old = Directory.GetFiles(RecentFolder, "*.replay").OrderByDescending(f => f, StringComparer.Ordinal).Skip(RecentKept);
        foreach (var stale in old)
        {
            File.Delete(stale);
        }

        return file;
    }

    private static void Write(string file, string text)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        var temp = file + ".part";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(Encoding.UTF8.GetBytes(text));
            stream.Flush(flushToDisk: true);
        }

        File.Move(temp, file, overwrite: true);
    }
}
