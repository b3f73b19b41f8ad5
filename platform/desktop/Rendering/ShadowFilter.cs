namespace Rollway.Platform.Desktop.Rendering;

/// <summary>How the lit shader reads the sun's shadow map: not at all, one bilinear tap, or a 3 x 3 tent.</summary>
internal enum ShadowFilter
{
    None,
    Bilinear,
    Tent,
}
