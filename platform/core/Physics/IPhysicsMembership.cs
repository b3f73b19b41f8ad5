using Rollway.Platform.Scenes;

namespace Rollway.Platform.Physics;

/// <summary>
/// How bodies and colliders join and leave a scene's physics as they go live and dead. Every physics that
/// can hold them provides this; <see cref="Body"/> and <see cref="Collider"/> see nothing else of the world.
/// </summary>
internal interface IPhysicsMembership
{
    void SetBodyLive(Body body, bool live);

    void SetColliderLive(Collider collider, bool live);

    /// <summary>
    /// The membership of the component's scene; none when it is not in a scene or the scene has no physics.
    /// A physics that cannot hold bodies is an error when one joins, not a body that silently does nothing.
    /// </summary>
    static IPhysicsMembership? Of(Component component, bool joining)
    {
        if (!component.IsAttached)
        {
            return null;
        }

        return component.Scene.Physics switch
        {
            null => null,
            IPhysicsMembership membership => membership,
            var other when joining => throw new InvalidOperationException(
                $"the physics of scene '{component.Scene.Name}' ({other.GetType().Name}) cannot hold bodies or colliders"),
            _ => null,
        };
    }
}
