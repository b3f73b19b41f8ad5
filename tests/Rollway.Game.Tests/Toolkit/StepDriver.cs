using Rollway.Game.Obstacles;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Toolkit;

/// <summary>Stands in for a level controller: calls the toolkit from a physics step, once or every step.</summary>
public sealed class StepDriver : Component
{
    public Action<dynamicMovingObstacles>? Once;

    public Action<dynamicMovingObstacles>? EveryStep;

    protected override void OnPhysicsStep()
    {
        var toolkit = Scene.FindFirst<dynamicMovingObstacles>()!;
        var once = Once;
        Once = null;
        once?.Invoke(toolkit);
        EveryStep?.Invoke(toolkit);
    }
}
