/*
 * Answers option reads from an in-memory dictionary and writes changes through the connection of
 * the SqliteGameStore that owns it. The store sets the order: Load fills the dictionary, Prepare
 * makes the save command, Forget empties the dictionary when a file is refused or moved aside, and
 * Release drops the command. Failures are counted and logged through the store, not thrown.
 */
using Microsoft.Data.Sqlite;

namespace Rollway.Platform.Storage;

/// <summary>
/// The player's own settings (display, volume, key bindings) as text, in a table of the store file apart from
/// the game's keys, so that a game reset or a clash of names never touches them. Saved the way game keys are.
/// </summary>
public sealed class PlayerOptions
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly SqliteGameStore _store;
    /// <summary>
    /// Null until Prepare and after Release, so with a read-only or refused file Set changes memory
    /// only.
    /// </summary>
    private SqliteCommand? _upsert;

    internal PlayerOptions(SqliteGameStore store) => _store = store;

    /// <summary>Every option, in name order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Entries => [.. _values.OrderBy(p => p.Key, StringComparer.Ordinal)];

    public string Get(string name, string defaultValue = "") => _values.TryGetValue(name, out var v) ? v : defaultValue;

    public bool Has(string name) => _values.ContainsKey(name);

    public void Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(name, out var old) && string.Equals(old, value, StringComparison.Ordinal))
        {
            return;
        }

        // Checked before memory changes, so a refused option keeps its old value and counts as one
        // failed write.
        if (!StoreTables.FitsKey(name) || !StoreTables.FitsText(value))
        {
            _store.CountWrite(false);
            _store.LogError($"store: cannot save option '{SqliteGameStore.Shorten(name)}': a name is at most {StoreTables.MaxKeyBytes} bytes, a value at most {StoreTables.MaxTextBytes} bytes");
            return;
        }

        // Not rolled back if the statement below fails: Get then returns the new value for this
        // run while the file keeps the old one.
        _values[name] = value;
        if (_upsert is null)
        {
            return;
        }

        _upsert.Parameters[0].Value = name;
        _upsert.Parameters[1].Value = value;
        try
        {
            _upsert.ExecuteNonQuery();
            _store.CountWrite(true);
        }
        catch (SqliteException e)
        {
            _store.CountWrite(false);
            _store.LogError($"store {_store.FilePath}: cannot save option '{name}': {e.Message}");
        }
    }

    /// <summary>Removes every option named by <paramref name="names"/> (all of them when null); false when the file could not be changed.</summary>
    public bool Remove(IReadOnlyCollection<string>? names = null)
    {
        // Absent names drop out here, so naming only those succeeds without a write. The list is a
        // copy, which lets the last loop remove from _values.
        var doomed = names is null ? [.. _values.Keys] : names.Where(_values.ContainsKey).ToList();
        if (doomed.Count == 0)
        {
            return true;
        }

        if (_store.Connection is { } connection)
        {
            try
            {
                // One transaction covers the batch: a failure before the commit rolls back on
                // dispose and leaves memory untouched. Three names removed count as one write.
                using var transaction = connection.BeginTransaction();
                using var delete = connection.CreateCommand();
                delete.Transaction = transaction;
                delete.CommandText = $"DELETE FROM {StoreTables.PlayerOptions} WHERE key = $key";
                var key = delete.Parameters.Add("$key", SqliteType.Text);
                foreach (var name in doomed)
                {
                    key.Value = name;
                    delete.ExecuteNonQuery();
                }

                transaction.Commit();
                _store.CountWrite(true);
            }
            catch (SqliteException e)
            {
                _store.CountWrite(false);
                _store.LogError($"store {_store.FilePath}: cannot remove options: {e.Message}");
                return false;
            }
        }

        // Reached after the commit, or directly when there is no connection; the removal then
        // lasts for this run only.
        foreach (var name in doomed)
        {
            _values.Remove(name);
        }

        return true;
    }

    internal void Load(SqliteConnection connection, Action<string> skipped) =>
        StoreTables.ReadOptions(connection, StoreTables.PlayerOptions, null, (name, value) => _values[name] = value, skipped);

    internal void Prepare(SqliteConnection connection) => _upsert = StoreTables.PrepareOptionUpsert(connection);

    internal void Forget() => _values.Clear();

    internal void Release()
    {
        _upsert?.Dispose();
        _upsert = null;
    }
}
