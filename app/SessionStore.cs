using Rollway.Platform.Storage;

namespace Rollway.App;

/// <summary>
/// The session's store as an engine sees it. An engine disposes its services when it ends; the store
/// outlives each engine (bench runs several), so engines get this view, which has nothing to dispose.
/// </summary>
internal sealed class SessionStore(IGameStore inner) : IGameStore
{
    public IReadOnlyList<KeyValuePair<string, object>> Entries => inner.Entries;

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => inner.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);

    public void SetInt(string key, int value) => inner.SetInt(key, value);

    public void SetFloat(string key, float value) => inner.SetFloat(key, value);

    public void SetString(string key, string value) => inner.SetString(key, value);

    public bool HasKey(string key) => inner.HasKey(key);

    public void Clear() => inner.Clear();
}
