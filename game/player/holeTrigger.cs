using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Player;

/// <summary>Opens the base track under the ball: its box collider goes away for the rest of the scene.</summary>
public class holeTrigger : Component
{
    private GameObject? track;

    /// <summary>The panel this hole opens; when not set, the scene's object named "BaseTrack". A level with several cracked panels names each one.</summary>
    public GameObject? panel;

    protected override void OnActivate()
    {
        track = panel ?? Scene.FindByName("BaseTrack") ?? throw new InvalidOperationException("no object named BaseTrack in the scene");
        TrackCollider().Enabled = true;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        // A normal event of play, logged as information.
        Log.Info("Hole Trigger Activated");
        TrackCollider().Enabled = false;
    }

    private BoxCollider TrackCollider() =>
        track?.GetComponent<BoxCollider>() ?? throw new InvalidOperationException("BaseTrack has no box collider");
}
