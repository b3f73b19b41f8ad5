using System.Numerics;
using Rollway.Platform.Mathematics;

namespace Rollway.Platform.Desktop.Bench;

/// <summary>Where the main camera stood in one frame, and what it saw with: enough to draw that frame again.</summary>
public readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView, float Near, float Far, Color Background);
