using System.Globalization;
using Rollway.Platform.Storage;

namespace Rollway.StoreWriter;

/// <summary>The keys the writer writes, shared with the test that checks them: every type in turn.</summary>
public static class StoreWriterKeys
{
    public static string Key(int i) => string.Create(CultureInfo.InvariantCulture, $"key{i:D7}");

    public static void Write(IGameStore store, int i)
    {
        switch (i % 3)
        {
            case 0:
                store.SetInt(Key(i), i);
                break;
            case 1:
                store.SetFloat(Key(i), i + 0.25f);
                break;
            default:
                store.SetString(Key(i), string.Create(CultureInfo.InvariantCulture, $"value {i}"));
                break;
        }
    }

    /// <summary>Whether the store holds what <see cref="Write"/> wrote for <paramref name="i"/>.</summary>
    public static bool Holds(IGameStore store, int i) => (i % 3) switch
    {
        0 => store.HasKey(Key(i)) && store.GetInt(Key(i), -1) == i,
        1 => store.GetFloat(Key(i), float.NaN) == i + 0.25f,
        _ => store.GetString(Key(i), "") == string.Create(CultureInfo.InvariantCulture, $"value {i}"),
    };
}
