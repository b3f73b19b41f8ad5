using Rollway.Platform.Scenes;

namespace Rollway.Platform.Hosting;

/// <summary>A scene the engine can load: its name, build index (-1 when loaded by name only) and builder.</summary>
public sealed record SceneEntry(string Name, int BuildIndex, Action<Scene> Build);
