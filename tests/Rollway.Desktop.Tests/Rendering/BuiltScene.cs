using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Rendering;

/// <summary>A scene built in code, loaded on a headless host for the renderer's tests to walk.</summary>
internal static class BuiltScene
{
    public static HeadlessHost Load(Action<Scene> build)
    {
        var catalog = new SceneCatalog();
        catalog.Add("s", build);
        var host = new HeadlessHost(catalog, new Log());
        host.Engine.LoadScene(0);
        return host;
    }
}
