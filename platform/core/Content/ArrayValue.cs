using Rollway.Platform.Scenes;

namespace Rollway.Platform.Content;

/// <summary>An array, a fresh one for every scene, so that a component changing it changes no other.</summary>
internal sealed class ArrayValue(Type elementType, ValuePlan[] items) : ValuePlan
{
    public override object? Create(GameObject[] objects)
    {
        var array = Array.CreateInstance(elementType, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            array.SetValue(items[i].Create(objects), i);
        }

        return array;
    }
}
