using System.Globalization;
using Microsoft.Data.Sqlite;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Storage;
using Rollway.StoreWriter;

// A second process for the store's tests.
//   Rollway.StoreWriter STORE-FILE [COUNT [PREFIX]]  writes keys until killed (or COUNT of them), printing
//       "ok N" once the set of key N has returned, so a test can kill it at any moment and check that every
//       acknowledged write is in the file; with a PREFIX it first prints "ready" and opens the store only
//       when a line comes on its input, so that several writers open at the same moment;
//   Rollway.StoreWriter hold STORE-FILE               holds the file locked, as a backup tool might, printing
//       "held", until its input closes;
//   Rollway.StoreWriter log LOG-FILE COUNT NAME        appends COUNT lines "NAME N" through the game's log.
const string Usage = "usage: Rollway.StoreWriter STORE-FILE [COUNT [PREFIX]] | hold STORE-FILE | log LOG-FILE COUNT NAME";
switch (args)
{
    case ["hold", var file]:
        return Hold(file);
    case ["log", var file, var n, var name] when Count(n) is { } count:
        return AppendLog(file, count, name);
    case [var file]:
        return Write(file, int.MaxValue, "key", false);
    case [var file, var n] when Count(n) is { } count:
        return Write(file, count, "key", false);
    case [var file, var n, var prefix] when Count(n) is { } count && prefix.Length > 0:
        return Write(file, count, prefix, true);
    default:
        Console.Error.WriteLine(Usage);
        return 2;
}

static int? Count(string text) => int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

static int Write(string file, int count, string prefix, bool waitForGo)
{
    if (waitForGo)
    {
        Console.Out.WriteLine("ready");
        Console.Out.Flush();
        Console.In.ReadLine();
    }

    using var store = SqliteGameStore.Open(file);
    if (!store.IsPersistent)
    {
        Console.Error.WriteLine($"cannot open {file}: {store.Problem}");
        return 1;
    }

    var output = Console.Out;
    for (int i = 0; i < count; i++)
    {
        StoreWriterKeys.Write(store, i, prefix);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ok {i}"));
        output.Flush();
    }

    return 0;
}

static int Hold(string file)
{
    using var connection = new SqliteConnection($"Data Source={file};Pooling=False");
    connection.Open();
    using var command = connection.CreateCommand();
    // Exclusive locking keeps even readers of a WAL file out until the connection closes.
    command.CommandText = "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; CREATE TABLE IF NOT EXISTS held (x); INSERT INTO held VALUES (1);";
    command.ExecuteNonQuery();
    Console.Out.WriteLine("held");
    Console.Out.Flush();
    Console.In.ReadToEnd();
    return 0;
}

static int AppendLog(string file, int count, string name)
{
    using var log = new Log(null, file);
    for (int i = 0; i < count; i++)
    {
        log.Info(string.Create(CultureInfo.InvariantCulture, $"{name} {i}"));
    }

    return 0;
}
