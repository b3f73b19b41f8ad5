using Rollway.Platform.Scenes;

namespace Rollway.Game.Player;

/// <summary>Marks a solid kill plate in the scene; the "killTag" tag carries its meaning.</summary>
public class KillPlate : Component
{
}
