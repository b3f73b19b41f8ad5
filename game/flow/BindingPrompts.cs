using Rollway.Platform.Input;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Flow;

/// <summary>Makes the labels of its scene (the help page) name the keys the player has bound, not the defaults.</summary>
public class BindingPrompts : Component
{
    protected override void OnSceneStart()
    {
        foreach (var label in Scene.FindAll<Label>())
        {
            label.Text = KeyPrompts.Rewrite(label.Text, Input.Bindings);
        }
    }
}
