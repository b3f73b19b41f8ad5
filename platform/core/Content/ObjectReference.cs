using Rollway.Platform.Scenes;

namespace Rollway.Platform.Content;

/// <summary>A reference by object name, already matched to an object of the template; resolved when all exist.</summary>
internal sealed class ObjectReference(int index, Type target) : ValuePlan
{
    public int Index { get; } = index;

    public override object? Create(GameObject[] objects)
    {
        var go = objects[Index];
        if (target == typeof(GameObject))
        {
            return go;
        }

        if (target == typeof(Transform))
        {
            return go.Transform;
        }

        return go.GetComponent(target);
    }
}
