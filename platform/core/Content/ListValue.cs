/*
 * Builds a new list on each call and creates the item plans in order against the same objects, so
 * no two results share a list.
 */
using System.Collections;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Content;

/// <summary>A List&lt;T&gt;, a fresh one for every scene.</summary>
internal sealed class ListValue(Type listType, ValuePlan[] items) : ValuePlan
{
    public override object? Create(GameObject[] objects)
    {
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var item in items)
        {
            list.Add(item.Create(objects));
        }

        return list;
    }
}
