namespace Rollway.Platform.Rendering;

/// <summary>Procedural patterns drawn over a material's colour so that balls and skins are told apart.</summary>
public enum SurfacePattern
{
    Solid,
    Stripes,
    Checker,
    Dots,
    Seams,
    Panels,
    Rings,
}
