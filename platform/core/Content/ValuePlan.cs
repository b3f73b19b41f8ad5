using Rollway.Platform.Scenes;

namespace Rollway.Platform.Content;

/// <summary>A checked value of a scene file, made anew for each scene built from the template.</summary>
internal abstract class ValuePlan
{
    /// <summary>Makes the value; <paramref name="objects"/> are the scene's objects in file order.</summary>
    public abstract object? Create(GameObject[] objects);
}
