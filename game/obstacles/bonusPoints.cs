using Rollway.Platform.Scenes;

namespace Rollway.Game.Obstacles;

/// <summary>A marker that bonus objects carry; it does nothing.</summary>
public class bonusPoints : Component
{
}
