using System.Numerics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Player;

/// <summary>Keeps the camera at a fixed offset from the ball; no smoothing, no turning.</summary>
public class FollowPlayer : Component
{
    public Transform? player;
    public Vector3 offset;

    // After the frame's physics and frame work, so the camera shows where the ball ended up.
    protected override void OnLateFrame()
    {
        if (player is not null)
        {
            Transform.Position = player.Position + offset;
        }
    }
}
