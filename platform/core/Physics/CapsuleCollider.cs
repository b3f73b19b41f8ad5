namespace Rollway.Platform.Physics;

/// <summary>A cylinder with rounded ends; its height includes the ends.</summary>
public sealed class CapsuleCollider : UprightCollider
{
}
