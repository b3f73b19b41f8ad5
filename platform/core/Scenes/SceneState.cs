namespace Rollway.Platform.Scenes;

public enum SceneState
{
    /// <summary>Objects are being created from the scene file; no callbacks yet.</summary>
    Loading,
    Activating,
    Starting,
    Running,
    Unloaded,
}
