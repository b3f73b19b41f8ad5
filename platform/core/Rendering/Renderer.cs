using Rollway.Platform.Scenes;

namespace Rollway.Platform.Rendering;

/// <summary>Draws a primitive mesh with a material at its object's pose and scale.</summary>
public sealed class Renderer : Component
{
    private Material? _shared;
    private Material? _own;

    public MeshShape Shape { get; set; } = MeshShape.Cube;

    /// <summary>The material as content set it, shared with every renderer that names it.</summary>
    public Material? SharedMaterial
    {
        get => _own ?? _shared;
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>This renderer's own copy of its material, made on first access, so changing it changes no twin.</summary>
    [DoNotCopy]
    public Material Material
    {
        get => _own ??= (_shared ?? new Material("Default")).Clone();
        set
        {
            _shared = value;
            _own = null;
        }
    }

    /// <summary>What is drawn: the own copy once made, otherwise the shared material.</summary>
    public Material? DrawnMaterial => _own ?? _shared;
}
