/*
 * Indexes by simple class name the component classes found in a set of assemblies, so that content
 * can name a type with a plain text. The constructor scans the assemblies once and fills the map,
 * the class's one piece of state; Find then only reads it. Classes that share a name across
 * namespaces are both kept, and the clash is reported when that name is asked for, not at
 * construction.
 */
using System.Reflection;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Content;

/// <summary>The component classes content may name, by simple class name, from the assemblies given.</summary>
public sealed class ComponentTypes
{
    private readonly Dictionary<string, List<Type>> _byName = new(StringComparer.Ordinal);

    public ComponentTypes(IEnumerable<Assembly> assemblies)
    {
        // Without Distinct, an assembly passed twice would list its types twice and make their
        // names ambiguous.
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.IsGenericTypeDefinition
                    || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null)
                {
                    continue;
                }

                if (!_byName.TryGetValue(type.Name, out var list))
                {
                    list = [];
                    _byName[type.Name] = list;
                }

                list.Add(type);
            }
        }
    }

    /// <summary>The type of a simple class name; null with a reason when there is none or more than one.</summary>
    public Type? Find(string name, out string? error)
    {
        error = null;
        if (_byName.TryGetValue(name, out var list))
        {
            if (list.Count == 1)
            {
                return list[0];
            }

            error = $"component type {name} is ambiguous: {string.Join(", ", list.Select(t => t.FullName))}";
            return null;
        }

        // The map is case-sensitive; only after a miss is case ignored, and then just for the
        // hint: the result stays null.
        var near = _byName.Keys.FirstOrDefault(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase));
        error = near is null ? $"unknown component type {name}" : $"unknown component type {name} (did you mean {near}?)";
        return null;
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // The exception's array holds null where a type failed to load; the others stay
            // usable.
            return e.Types.Where(t => t is not null)!;
        }
    }
}
