using Jitter2.Collision;

namespace Rollway.Platform.Physics.Simulation;

/// <summary>Keeps trigger shapes out of the collision response; their overlaps are found by <see cref="TriggerTracker"/>.</summary>
internal sealed class TriggerPairFilter : IBroadPhaseFilter
{
    private readonly PhysicsWorld _world;

    public TriggerPairFilter(PhysicsWorld world) => _world = world;

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
        !_world.IsTriggerShape(proxyA) && !_world.IsTriggerShape(proxyB);
}
