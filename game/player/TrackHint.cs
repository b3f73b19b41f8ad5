using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Player;

/// <summary>A trigger on the track that shows a line of advice while the ball rolls through it.</summary>
public class TrackHint : Component
{
    public Label? hintLabel;
    public string text = "";

    protected override void OnTriggerEnter(Collider other)
    {
        if (hintLabel is null || !other.CompareTag("Player"))
        {
            return;
        }

        hintLabel.Text = KeyPrompts.Rewrite(text, Input.Bindings, Input.GamepadInUse);
        hintLabel.GameObject.SetActive(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        // Another hint may have taken the label over since.
        if (hintLabel is not null && other.CompareTag("Player") && hintLabel.Text == KeyPrompts.Rewrite(text, Input.Bindings, Input.GamepadInUse))
        {
            hintLabel.GameObject.SetActive(false);
        }
    }
}
