using Rollway.Platform.Physics.Simulation;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Support;

/// <summary>Makes the physics world of each scene the tests load: the real Jitter2 world.</summary>
public static class GamePhysics
{
    public static Func<Scene, IScenePhysics>? Factory => PhysicsWorld.Create;
}
