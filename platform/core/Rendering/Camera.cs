using Rollway.Platform.Mathematics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Rendering;

/// <summary>A perspective camera looking along its object's forward (+z) axis.</summary>
public sealed class Camera : Component
{
    public float FieldOfView { get; set; } = 60f;

    public float Near { get; set; } = 0.3f;

    public float Far { get; set; } = 1000f;

    /// <summary>The sky at the horizon, which is also the colour far things fog into.</summary>
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>The sky overhead; null for a deeper tone of <see cref="BackgroundColor"/>.</summary>
    public Color? SkyColor { get; set; }

    /// <summary>Ambient light of the scene while this camera draws it.</summary>
    public Color Ambient { get; set; } = new(0.35f, 0.35f, 0.4f);

    /// <summary>Draws to the window; other cameras draw only into a panel that names them.</summary>
    public bool IsMain { get; set; } = true;
}
