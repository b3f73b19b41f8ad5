using Rollway.Platform.Scenes;

namespace Rollway.Game.Obstacles;

/// <summary>A marker that obstacle scenes carry; it does nothing.</summary>
public class obstacleMass : Component
{
}
