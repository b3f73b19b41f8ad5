/*
 * Describes one body to build; a sphere's radius is half of Size.X, and Mass counts only when
 * Dynamic is true.
 */
using System.Numerics;

namespace Rollway.Bench;

public readonly record struct PhysicsBenchPiece(Vector3 Position, Vector3 Size, bool Dynamic, float Mass = 1, bool Sphere = false);
