namespace Rollway.Platform.Scenes;

/// <summary>A scene's components of one type as they stood at one structure version of the scene.</summary>
internal sealed class ComponentsOfType
{
    public readonly List<Component> Items = [];

    /// <summary>The scene's structure version they were gathered at; -1 before the first time.</summary>
    public int Version = -1;
}
