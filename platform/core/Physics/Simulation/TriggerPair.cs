namespace Rollway.Platform.Physics.Simulation;

/// <summary>A trigger and a collider whose shapes overlap; <see cref="Key"/> is the same whichever comes first.</summary>
internal readonly record struct TriggerPair(ColliderSlot A, ColliderSlot B)
{
    public long Key => PairKey.Of(A.Id, B.Id);

    public bool Involves(ColliderSlot slot) => A == slot || B == slot;
}
