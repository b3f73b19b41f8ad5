using System.Numerics;
using Rollway.Platform.Scenes;

namespace Rollway.Bench;

/// <summary>A frame callback with a little transform work, as most game components have.</summary>
public sealed class BenchSpinner : Component
{
    public float Speed = 90f;

    protected internal override void OnFrame() =>
        Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, Speed * Engine.Time.DeltaTime * (MathF.PI / 180f));
}
