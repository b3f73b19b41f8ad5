using System.Numerics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Player;

/// <summary>
/// The last kill zone of every level: a box under and around the whole track. A ball outside it dies as
/// in a kill trigger, so none can fall, or fly, for ever. Tested by position every physics step rather
/// than by a trigger, so a ball moving thousands of units a second cannot pass through it between steps.
/// The box is placed from where the ball starts.
/// </summary>
public class CatchAllKillZone : Component
{
    public Transform? ball;

    /// <summary>How far under the ball's start the floor of the box lies.</summary>
    public float depth = 60f;

    /// <summary>How far the box reaches to either side of the ball's start.</summary>
    public float halfWidth = 150f;

    /// <summary>How far the box reaches behind the ball's start.</summary>
    public float behind = 200f;

    /// <summary>How far the box reaches ahead of the ball's start: past the far end of the longest track.</summary>
    public float ahead = 2300f;

    private Vector3 start;
    private bool tripped;

    /// <summary>The ball has left the box and was sent to its death.</summary>
    public bool Tripped => tripped;

    public bool Contains(Vector3 p) =>
        p.Y >= start.Y - depth && MathF.Abs(p.X - start.X) <= halfWidth && p.Z >= start.Z - behind && p.Z <= start.Z + ahead;

    protected override void OnSceneStart() => start = ball?.Position ?? Vector3.Zero;

    protected override void OnPhysicsStep()
    {
        if (tripped || ball is null || Contains(ball.Position))
        {
            return;
        }

        tripped = true;
        Log.Info("the ball left the track's space: it counts as a fall");
        BallMovement.killTagTrigger = true;
    }
}
