using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Platform.Desktop.UI;

/// <summary>
/// The widgets of the scene on screen, walked out of its hierarchy only when its objects or their parents
/// changed: a big level has thousands of objects and a handful of widgets, and the host asks twice a frame.
/// </summary>
internal sealed class SceneWidgets
{
    private readonly List<UiElement> _every = [];
    private Scene? _scene;
    private int _version;

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <see cref="UiTree.Collect(Scene, List{UiElement})"/> gives.</summary>
    public void Collect(Scene scene, List<UiElement> into)
    {
        if (!ReferenceEquals(scene, _scene) || scene.StructureVersion != _version)
        {
            UiTree.CollectEvery(scene, _every);
            _scene = scene;
            _version = scene.StructureVersion;
        }

        into.Clear();
        for (int i = 0; i < _every.Count; i++)
        {
            // Shown means switched on under parents all switched on, which is what the walk's pruning leaves.
            var e = _every[i];
            if (e.Visible)
            {
                into.Add(e);
            }
        }
    }

    public void Forget()
    {
        _every.Clear();
        _scene = null;
    }
}
