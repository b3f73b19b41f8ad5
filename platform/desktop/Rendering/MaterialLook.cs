using Rollway.Platform.Mathematics;
using Rollway.Platform.Rendering;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>What a material looks like now; renderers with equal looks and shapes draw in one batch.</summary>
internal readonly record struct MaterialLook(Color Color, Color Emission, SurfacePattern Pattern, Color PatternColor, float PatternScale)
{
    public static readonly MaterialLook Default = new(Color.White, Color.Black, SurfacePattern.Solid, Color.Black, 4f);

    public bool IsTransparent => Color.A < 0.999f;

    public static MaterialLook Of(Material? material) => material is null
        ? Default
        : new MaterialLook(material.Color, material.ActiveEmission, material.Pattern, material.PatternColor, material.PatternScale);
}
