using System.Reflection;
using System.Runtime.CompilerServices;

namespace Rollway.Game.Tests.Support;

/// <summary>
/// The values of an assembly's public static fields at one moment, to put back later. Value types and
/// strings come back as they were; an array comes back as a fresh copy of its contents then, so that a
/// test that filled it in place leaves nothing behind.
/// </summary>
public sealed class StaticSnapshot
{
    private readonly (FieldInfo Field, object? Value)[] _values;

    private StaticSnapshot((FieldInfo Field, object? Value)[] values)
    {
        _values = values;
    }

    public IEnumerable<FieldInfo> Fields => _values.Select(v => v.Field);

    /// <summary>Reads every field now (running the type initialisers not yet run).</summary>
    public static StaticSnapshot Take(Assembly assembly) =>
        new(FieldsOf(assembly).Select(f => (f, Copy(f.GetValue(null)))).ToArray());

    /// <summary>
    /// The public static fields that code can change: not constants, not read-only, not the compiler's own
    /// (its lambda caches rebuild themselves).
    /// </summary>
    public static IEnumerable<FieldInfo> FieldsOf(Assembly assembly) =>
        assembly.GetTypes()
            .Where(t => !t.ContainsGenericParameters && !t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            .OrderBy(f => f.DeclaringType!.FullName, StringComparer.Ordinal)
            .ThenBy(f => f.Name, StringComparer.Ordinal);

    public void Restore()
    {
        foreach (var (field, value) in _values)
        {
            field.SetValue(null, Copy(value));
        }
    }

    private static object? Copy(object? value) => value is Array array ? array.Clone() : value;
}
