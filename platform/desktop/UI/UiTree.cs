using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Platform.Desktop.UI;

/// <summary>The visible widgets of a scene in drawing order: parents before children, siblings in creation order.</summary>
internal static class UiTree
{
    public static List<UiElement> Collect(Scene scene)
    {
        var result = new List<UiElement>();
        foreach (var go in scene.Objects)
        {
            if (go.Transform.Parent is null)
            {
                Visit(go.Transform, result);
            }
        }

        return result;
    }

    private static void Visit(Transform t, List<UiElement> result)
    {
        if (!t.GameObject.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in t.GameObject.Components)
        {
            if (c is UiElement { Visible: true } e)
            {
                result.Add(e);
            }
        }

        foreach (var child in t.Children)
        {
            Visit(child, result);
        }
    }
}
