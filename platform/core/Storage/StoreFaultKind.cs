namespace Rollway.Platform.Storage;

internal enum StoreFaultKind
{
    /// <summary>SQLite reports it corrupt or not a database: it goes aside and a fresh file is made.</summary>
    Damaged,

    /// <summary>It cannot be written: it is read as it is and nothing is saved.</summary>
    ReadOnly,

    /// <summary>Locked, refused or failing otherwise: it is left alone and nothing is saved this run.</summary>
    Unusable,
}
