using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Rollway.Platform.Storage;

/// <summary>Why a store file could not be opened for writing, and so what may be done about it.</summary>
internal sealed record StoreFault(StoreFaultKind Kind, string Reason)
{
    public static StoreFault Damaged(string reason) => new(StoreFaultKind.Damaged, reason);

    public static StoreFault ReadOnly(string reason) => new(StoreFaultKind.ReadOnly, reason);

    public static StoreFault Unusable(string reason) => new(StoreFaultKind.Unusable, reason);

    /// <summary>Only SQLite's own word that the file is damaged or no database lets it be moved aside.</summary>
    public static StoreFault From(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB => Damaged(e.Message),
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => Unusable($"another program holds it locked ({e.Message})"),
        raw.SQLITE_READONLY or raw.SQLITE_CANTOPEN or raw.SQLITE_PERM => ReadOnly(e.Message),
        _ => Unusable(e.Message),
    };
}
