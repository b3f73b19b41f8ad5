/*
 * Finds a settable member by name through reflection and hides whether it is a field or a
 * property. Find is the only way to get a slot, since the constructors are private; it returns
 * either a slot or a null with an error text. Callers use Type to convert the value first and then
 * Set to write it.
 */
using System.Reflection;

namespace Rollway.Platform.Content;

/// <summary>A member a file may set: a public instance field or a public instance property with a public setter.</summary>
internal sealed class MemberSlot
{
    /// <summary>
    /// Exactly one of these two is non-null, depending on the constructor used; Set relies on that.
    /// </summary>
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private MemberSlot(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    private MemberSlot(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public void Set(object target, object? value)
    {
        if (_field is not null)
        {
            _field.SetValue(target, value);
        }
        else
        {
            _property!.SetValue(target, value);
        }
    }

    /// <summary>The member of that exact name, or null with a reason a level designer can act on.</summary>
    public static MemberSlot? Find(Type type, string name, out string? error)
    {
        error = null;
        var field = type.GetField(name, BindingFlags.Instance | BindingFlags.Public);
        if (field is not null)
        {
            if (field.IsInitOnly || field.IsLiteral)
            {
                error = $"{type.Name}.{name} is read-only";
                return null;
            }

            return new MemberSlot(field);
        }

        // GetProperty could throw on an ambiguous match when a derived class hides a property with
        // one of another type. Listing them and sorting the type's own declaration first picks
        // one; indexers are left out because they need arguments.
        var property = type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
            .Where(p => p.Name == name && p.GetIndexParameters().Length == 0)
            .OrderBy(p => p.DeclaringType == type ? 0 : 1)
            .FirstOrDefault();
        if (property is not null)
        {
            // Without an argument GetSetMethod returns only a public setter, so a private one is
            // refused here.
            if (property.GetSetMethod() is null)
            {
                error = $"{type.Name}.{name} cannot be set";
                return null;
            }

            return new MemberSlot(property);
        }

        if (type.GetField(name, BindingFlags.Static | BindingFlags.Public) is not null
            || type.GetProperty(name, BindingFlags.Static | BindingFlags.Public) is not null)
        {
            error = $"{type.Name}.{name} is static; a scene sets only instance members";
            return null;
        }

        // Only a difference in case gives a suggestion: "speed" finds Speed, "sped" finds nothing.
        var near = type.GetFields(BindingFlags.Instance | BindingFlags.Public).Select(f => f.Name)
            .Concat(type.GetProperties(BindingFlags.Instance | BindingFlags.Public).Where(p => p.GetSetMethod() is not null).Select(p => p.Name))
            .FirstOrDefault(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
        error = near is null ? $"{type.Name} has no member {name}" : $"{type.Name} has no member {name} (did you mean {near}?)";
        return null;
    }
}
