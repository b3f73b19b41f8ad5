using System.Globalization;
using Rollway.Platform.Storage;

namespace Rollway.StoreWriter;

/// <summary>The keys the writer writes, shared with the test that checks them: every type in turn.</summary>
public static class StoreWriterKeys
{
    /// <summary>Writers started together each get their own prefix, so a lost write of one shows.</summary>
    public static string Key(int i, string prefix = "key") => string.Create(CultureInfo.InvariantCulture, $"{prefix}{i:D7}");

    public static void Write(IGameStore store, int i, string prefix = "key")
    {
        switch (i % 3)
        {
            case 0:
                store.SetInt(Key(i, prefix), i);
                break;
            case 1:
                store.SetFloat(Key(i, prefix), i + 0.25f);
                break;
            default:
                store.SetString(Key(i, prefix), string.Create(CultureInfo.InvariantCulture, $"value {i}"));
                break;
        }
    }

    /// <summary>Whether the store holds what <see cref="Write"/> wrote for <paramref name="i"/>.</summary>
    public static bool Holds(IGameStore store, int i, string prefix = "key") => (i % 3) switch
    {
        0 => store.HasKey(Key(i, prefix)) && store.GetInt(Key(i, prefix), -1) == i,
        1 => store.GetFloat(Key(i, prefix), float.NaN) == i + 0.25f,
        _ => store.GetString(Key(i, prefix), "") == string.Create(CultureInfo.InvariantCulture, $"value {i}"),
    };
}
