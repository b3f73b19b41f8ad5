using System.Numerics;
using Rollway.Platform.Physics;

namespace Rollway.Platform.Scenes;

/// <summary>The physics world of one scene as the loop and the game see it.</summary>
public interface IScenePhysics : IDisposable
{
    Vector3 Gravity { get; set; }

    /// <summary>Steps the world by <paramref name="dt"/> and delivers the contact and trigger events of the step.</summary>
    void Step(float dt);

    /// <summary>Enabled colliders of active objects, triggers included, whose shape meets the sphere, on a layer of the mask.</summary>
    IReadOnlyList<Collider> OverlapSphere(Vector3 center, float radius, int layerMask = -1);

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <see cref="OverlapSphere(Vector3, float, int)"/> returns: for callers that ask every step.</summary>
    void OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> into)
    {
        into.Clear();
        into.AddRange(OverlapSphere(center, radius, layerMask));
    }
}
