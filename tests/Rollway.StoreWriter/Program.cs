using System.Globalization;
using Rollway.Platform.Storage;
using Rollway.StoreWriter;

// Writes keys to a store file until killed, printing "ok N" once the set of key N has returned, so a test
// can kill it at any moment and check that every acknowledged write is in the file.
// Usage: Rollway.StoreWriter STORE-FILE [COUNT]
if (args.Length is < 1 or > 2 || (args.Length == 2 && !int.TryParse(args[1], NumberStyles.None, CultureInfo.InvariantCulture, out _)))
{
    Console.Error.WriteLine("usage: Rollway.StoreWriter STORE-FILE [COUNT]");
    return 2;
}

int count = args.Length == 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : int.MaxValue;
using var store = SqliteGameStore.Open(args[0]);
if (!store.IsPersistent)
{
    Console.Error.WriteLine($"cannot open {args[0]}");
    return 1;
}

var output = Console.Out;
for (int i = 0; i < count; i++)
{
    StoreWriterKeys.Write(store, i);
    output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"ok {i}"));
    output.Flush();
}

return 0;
