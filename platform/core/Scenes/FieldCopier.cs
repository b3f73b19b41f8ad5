/*
 * Copies a component's public state by reflection, with the member lists cached per type. Copy
 * sends each field and then each property through CopyValue, which maps scene references through
 * the CloneMap and rebuilds arrays and generic lists around mapped elements. The map must already
 * hold the copied hierarchy, so Scene.Instantiate clones the objects and components before it
 * copies settings.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Rollway.Platform.Scenes;

/// <summary>
/// Copies the public instance fields and settable public properties of a component onto another of the
/// same type. Private working fields are left alone so that a copy starts fresh, as it would from the
/// scene file.
/// </summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly ConcurrentDictionary<Type, PropertyInfo[]> Properties = new();

    public static void Copy(Component source, Component target, CloneMap map)
    {
        if (source.GetType() != target.GetType())
        {
            throw new ArgumentException("components of different types", nameof(target));
        }

        foreach (var field in Fields.GetOrAdd(source.GetType(), Inspect))
        {
            field.SetValue(target, CopyValue(field.GetValue(source), map));
        }

        foreach (var property in Properties.GetOrAdd(source.GetType(), InspectProperties))
        {
            property.SetValue(target, CopyValue(property.GetValue(source), map));
        }
    }

    /// <summary>
    /// Anything that reaches the last arm, a dictionary for example, is assigned as it is, so
    /// source and copy then share one instance.
    /// </summary>
    private static object? CopyValue(object? value, CloneMap map) => value switch
    {
        null => null,
        GameObject or Component or Transform => map.Map(value),
        Array array => CopyArray(array, map),
        IList list when value.GetType().IsGenericType => CopyList(list, map),
        _ => value,
    };

    private static Array CopyArray(Array array, CloneMap map)
    {
        // Clone is shallow, so each element still has to go through CopyValue; for an array of
        // arrays this recursion copies the inner ones too.
        var copy = (Array)array.Clone();
        for (int i = 0; i < copy.Length; i++)
        {
            copy.SetValue(CopyValue(copy.GetValue(i), map), i);
        }

        return copy;
    }

    private static IList CopyList(IList list, CloneMap map)
    {
        var copy = (IList)Activator.CreateInstance(list.GetType())!;
        foreach (var item in list)
        {
            copy.Add(CopyValue(item, map));
        }

        return copy;
    }

    private static FieldInfo[] Inspect(Type type) =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public)
            .Where(f => !f.IsInitOnly && !f.IsLiteral && f.GetCustomAttribute<DoNotCopyAttribute>() is null)
            .ToArray();

    /// <summary>
    /// CanWrite is true for a private setter too, hence the GetSetMethod test, which returns only a
    /// public one. Properties declared on Component are left out; Scene.CopyComponents sets Enabled
    /// itself.
    /// </summary>
    private static PropertyInfo[] InspectProperties(Type type) =>
        type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.DeclaringType != typeof(Component)
                && p.CanRead && p.CanWrite && p.GetSetMethod() is not null
                && p.GetIndexParameters().Length == 0
                && p.GetCustomAttribute<DoNotCopyAttribute>() is null)
            .ToArray();
}
