namespace Rollway.Platform.Desktop.Rendering;

/// <summary>How much the heavier effects draw: at low no shadow map (the contact shadows stay), at medium a smaller one.</summary>
public enum RenderQuality
{
    Low,
    Medium,
    High,
}
