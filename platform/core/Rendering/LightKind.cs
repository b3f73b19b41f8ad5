/*
 * Selects a light's form; new Lights start as Point, though zero is Directional.
 */
namespace Rollway.Platform.Rendering;

public enum LightKind
{
    Directional,
    Point,
}
