namespace Rollway.Platform.Desktop.Rendering;

/// <summary>How finely a round shape is cut into triangles, finest first; cubes and planes have one cut only.</summary>
internal enum MeshDetail
{
    /// <summary>24 slices by 12 rings: near and large shapes.</summary>
    Full,

    /// <summary>12 slices by 6 rings.</summary>
    Medium,

    /// <summary>8 slices by 4 rings: shapes a few pixels across.</summary>
    Coarse,
}
