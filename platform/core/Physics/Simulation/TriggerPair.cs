namespace Rollway.Platform.Physics.Simulation;

/// <summary>A trigger and a collider whose shapes overlap; <see cref="Key"/> is the same whichever comes first.</summary>
internal readonly record struct TriggerPair(ColliderSlot A, ColliderSlot B)
{
    public long Key => MakeKey(A.Id, B.Id);

    public static long MakeKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    public bool Involves(ColliderSlot slot) => A == slot || B == slot;
}
