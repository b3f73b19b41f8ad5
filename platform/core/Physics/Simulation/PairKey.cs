namespace Rollway.Platform.Physics.Simulation;

/// <summary>One number for a pair of colliders, the same whichever comes first.</summary>
internal static class PairKey
{
    public static long Of(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    public static bool Involves(long key, int id) => (int)(key >> 32) == id || (int)(uint)key == id;
}
