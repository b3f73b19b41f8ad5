using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Platform.Desktop.UI;

/// <summary>The visible widgets of a scene in drawing order: parents before children, siblings in creation order.</summary>
internal static class UiTree
{
    public static List<UiElement> Collect(Scene scene)
    {
        var result = new List<UiElement>();
        Collect(scene, result);
        return result;
    }

    /// <summary>As <see cref="Collect(Scene)"/>, into a list kept by the caller (cleared first).</summary>
    public static void Collect(Scene scene, List<UiElement> into) => Walk(scene, into, everyWidget: false);

    /// <summary>Every widget of the scene in drawing order, shown or not, switched on or not.</summary>
    public static void CollectEvery(Scene scene, List<UiElement> into) => Walk(scene, into, everyWidget: true);

    private static void Walk(Scene scene, List<UiElement> into, bool everyWidget)
    {
        into.Clear();
        // By index, like the walk below.
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.Transform.Parent is null)
            {
                Visit(go.Transform, into, everyWidget);
            }
        }
    }

    private static void Visit(Transform t, List<UiElement> result, bool everyWidget)
    {
        if (!everyWidget && !t.GameObject.ActiveInHierarchy)
        {
            return;
        }

        // Walked by index: a foreach over the read-only lists would box an enumerator for each object.
        var components = t.GameObject.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is UiElement e && (everyWidget || e.Visible))
            {
                result.Add(e);
            }
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], result, everyWidget);
        }
    }
}
