namespace Rollway.Platform.Scenes;

/// <summary>A scene's components of one type as they stood at one structure version of the scene.</summary>
internal sealed class ComponentsOfType
{
    public readonly List<Component> Items = [];

    public int Version;

    public bool Filled;
}
