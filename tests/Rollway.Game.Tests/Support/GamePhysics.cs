using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Support;

/// <summary>Makes the physics world of each scene the tests load.</summary>
public static class GamePhysics
{
    public static Func<Scene, IScenePhysics>? Factory => null;
}
