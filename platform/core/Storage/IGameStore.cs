namespace Rollway.Platform.Storage;

/// <summary>
/// The persistent typed key-value store. A set is durable before it returns; a read of a key stored under
/// another type returns the default.
/// </summary>
public interface IGameStore
{
    int GetInt(string key, int defaultValue = 0);

    float GetFloat(string key, float defaultValue = 0f);

    string GetString(string key, string defaultValue = "");

    void SetInt(string key, int value);

    void SetFloat(string key, float value);

    void SetString(string key, string value);

    bool HasKey(string key);

    /// <summary>Every key with its value (int, float or string), in key order.</summary>
    IReadOnlyList<KeyValuePair<string, object>> Entries { get; }

    /// <summary>Removes every game key (player options are kept).</summary>
    void Clear();
}
