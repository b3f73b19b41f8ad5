namespace Rollway.Platform.Storage;

/// <summary>The type a game key was written under; kept in its own column so 1 and 1.0 stay apart.</summary>
public enum StoredType
{
    Int = 1,
    Float = 2,
    String = 3,
}
