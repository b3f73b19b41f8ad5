using System.Numerics;

namespace Rollway.Game.Obstacles;

/// <summary>Straight-line moves shared by the obstacles that chase a point.</summary>
internal static class StraightLine
{
    /// <summary>A step of at most <paramref name="maxStep"/> from <paramref name="from"/> towards <paramref name="to"/>, never past it.</summary>
    public static Vector3 MoveTowards(Vector3 from, Vector3 to, float maxStep)
    {
        var delta = to - from;
        float distance = delta.Length();
        if (distance <= maxStep || distance == 0)
        {
            return to;
        }

        return from + (delta / distance * maxStep);
    }
}
