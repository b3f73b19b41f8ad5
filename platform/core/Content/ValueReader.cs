/*
 * Checks JSON values against the .NET type of the member they are meant for and turns them into
 * plans that can make the value later. Read is the way in: ReadCore settles null, lists and object
 * references, and hands the rest to ReadSimple, which picks a reader by type. A null plan means
 * failure, while a JSON null that is allowed becomes ConstantValue.Null. Messages travel up
 * through the ref error and Read adds them to the problem list, except those about list items,
 * which ReadItems adds itself. Layers, materials and sounds are looked up by name in the library,
 * so they must be in it before a value naming them is read.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Rollway.Platform.Audio;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Content;

/// <summary>Turns a JSON value into a checked value of a member's type, or says why it cannot.</summary>
internal sealed class ValueReader(ContentLibrary library)
{
    /// <summary>The value, or null after adding a problem.</summary>
    public ValuePlan? Read(JsonElement json, Type type, ProblemSite site, IObjectLookup? objects, int from, List<ContentProblem> problems)
    {
        string? error = null;
        var plan = ReadCore(json, type, objects, from, ref error, site, problems);
        // A null plan without an error means that ReadItems has already reported the bad items, so
        // nothing more is added here.
        if (plan is null && error is not null)
        {
            problems.Add(site.Problem(error));
        }

        return plan;
    }

    /// <summary>
    /// Calls itself through ReadItems for each element, so lists of lists work. Null is dealt with
    /// first, which lets the later readers use a null result for failure alone.
    /// </summary>
    private ValuePlan? ReadCore(JsonElement json, Type type, IObjectLookup? objects, int from, ref string? error, ProblemSite site, List<ContentProblem> problems)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (json.ValueKind == JsonValueKind.Null)
        {
            // Reference types and nullable value types accept null. A plain float does not, and
            // gives "expected a number, got null".
            if (!type.IsValueType || underlying is not null)
            {
                return ConstantValue.Null;
            }

            error = $"expected {Describe(type)}, got null";
            return null;
        }

        // From here an int? is read just as an int; a boxed int can stand for either.
        type = underlying ?? type;
        // Arrays of more than one dimension are not taken here and end in Unsupported, as do list
        // interfaces, since the next test wants exactly List<>.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            var element = type.GetElementType()!;
            var items = ReadItems(json, element, objects, from, ref error, site, problems);
            return items is null ? null : new ArrayValue(element, items);
        }

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var items = ReadItems(json, type.GetGenericArguments()[0], objects, from, ref error, site, problems);
            return items is null ? null : new ListValue(type, items);
        }

        if (typeof(GameObject) == type || typeof(Transform) == type || typeof(Component).IsAssignableFrom(type))
        {
            return ReadReference(json, type, objects, from, ref error);
        }

        // The value is read and checked once, here, and the plan holds the result. Null can only
        // mean failure, because a JSON null has already returned above.
        var value = ReadSimple(json, type, ref error);
        return value is null ? null : new ConstantValue(value);
    }

    /// <summary>
    /// Reads all items even after one fails, so a single pass reports each bad one. For an int
    /// list, [1, "a", 2.5] adds problems for item 1 and item 2, counting from zero, and returns
    /// null with the error left unset.
    /// </summary>
    private ValuePlan[]? ReadItems(JsonElement json, Type element, IObjectLookup? objects, int from, ref string? error, ProblemSite site, List<ContentProblem> problems)
    {
        if (json.ValueKind != JsonValueKind.Array)
        {
            error = $"expected a list of {Describe(element)}, got {Describe(json)}";
            return null;
        }

        var items = new ValuePlan[json.GetArrayLength()];
        int i = 0;
        bool ok = true;
        foreach (var item in json.EnumerateArray())
        {
            // Each item gets its own error, so one item's message cannot be taken for the next
            // one's or for the whole list's.
            string? itemError = null;
            var plan = ReadCore(item, element, objects, from, ref itemError, site, problems);
            if (plan is null)
            {
                if (itemError is not null)
                {
                    problems.Add(site.Problem($"item {i}: {itemError}"));
                }

                // An item may fail without a message when it is itself a list that has reported
                // its own items; the outer list must still fail.
                ok = false;
            }
            else
            {
                items[i] = plan;
            }

            i++;
        }

        // A failed item leaves a null hole in the array, so the array is handed out only when all
        // items were read.
        return ok ? items : null;
    }

    /// <summary>
    /// Resolves a name to an index rather than to an object, because the objects are made anew for
    /// each scene; the index is applied to the array given to ValuePlan.Create.
    /// </summary>
    private static ValuePlan? ReadReference(JsonElement json, Type type, IObjectLookup? objects, int from, ref string? error)
    {
        if (json.ValueKind != JsonValueKind.String)
        {
            error = $"expected the name of an object, got {Describe(json)}";
            return null;
        }

        string name = json.GetString()!;
        if (objects is null)
        {
            error = "object references are not allowed here";
            return null;
        }

        // On a negative index the message set by Find is the one reported.
        int index = objects.Find(name, from, out error);
        if (index < 0)
        {
            return null;
        }

        // GameObject and Transform need no component check. For other types a component of a
        // derived type will do, so a member typed as a base class can name an object that has only
        // a subclass of it. If the object has unknown components, the missing type is not
        // reported.
        if (type != typeof(GameObject) && type != typeof(Transform)
            && !objects.ComponentTypesOf(index).Any(type.IsAssignableFrom) && !objects.HasUnknownComponents(index))
        {
            error = $"object \"{name}\" has no {type.Name} component";
            return null;
        }

        return new ObjectReference(index, type);
    }

    /// <summary>
    /// Each arm gives a boxed value or null. Arms that know the exact cause set the error
    /// themselves; the others leave it unset and get a general message after the switch. A new type
    /// needs an arm here and, for readable messages, one in Describe.
    /// </summary>
    private object? ReadSimple(JsonElement json, Type type, ref string? error)
    {
        object? value = type switch
        {
            _ when type == typeof(string) => json.ValueKind == JsonValueKind.String ? json.GetString() : null,
            _ when type == typeof(bool) => json.ValueKind is JsonValueKind.True or JsonValueKind.False ? json.GetBoolean() : null,
            _ when type == typeof(float) => ReadFloat(json) is { } f ? f : null,
            _ when type == typeof(double) => json.ValueKind == JsonValueKind.Number ? json.GetDouble() : null,
            _ when type == typeof(int) => json.ValueKind == JsonValueKind.Number && json.TryGetInt32(out int i) ? i : null,
            _ when type == typeof(long) => json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out long l) ? l : null,
            _ when type == typeof(short) => json.ValueKind == JsonValueKind.Number && json.TryGetInt16(out short s) ? s : null,
            _ when type == typeof(byte) => json.ValueKind == JsonValueKind.Number && json.TryGetByte(out byte b) ? b : null,
            _ when type == typeof(uint) => json.ValueKind == JsonValueKind.Number && json.TryGetUInt32(out uint u) ? u : null,
            _ when type == typeof(Vector2) => ReadFloats(json, 2) is { } v2 ? new Vector2(v2[0], v2[1]) : null,
            _ when type == typeof(Vector3) => ReadFloats(json, 3) is { } v3 ? new Vector3(v3[0], v3[1], v3[2]) : null,
            _ when type == typeof(Vector4) => ReadFloats(json, 4) is { } v4 ? new Vector4(v4[0], v4[1], v4[2], v4[3]) : null,
            _ when type == typeof(Quaternion) => ReadFloats(json, 3) is { } e ? Rotations.FromEulerDegrees(e[0], e[1], e[2]) : null,
            _ when type == typeof(Color) => json.ValueKind == JsonValueKind.String && Color.TryParseHex(json.GetString()!, out var c) ? c : null,
            _ when type.IsEnum => ReadEnum(json, type, ref error),
            _ when type == typeof(LayerMask) => ReadLayerMask(json, ref error),
            _ when type == typeof(Material) => ReadNamed(json, library.Materials, "material", ref error),
            _ when type == typeof(AudioClip) => ReadNamed(json, library.Sounds, "sound", ref error),
            _ => Unsupported(type, ref error),
        };

        // The range message is tried first because it says more: 300 for a byte gives "300 is out
        // of range for a byte", while 2.5 gives "expected a whole number, got 2.5".
        if (value is null && error is null)
        {
            error = OutOfRange(json, type) ?? $"expected {Describe(type)}, got {Describe(json)}";
        }

        return value;
    }

    /// <summary>"1e39 is out of range for a float": a number (or one of a list's) the type cannot hold, said as such.</summary>
    private static string? OutOfRange(JsonElement json, Type type)
    {
        // Vectors and quaternions count as floats because their items are read as floats. Types
        // without a kind have no range to report.
        string? kind = type switch
        {
            _ when type == typeof(float) || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) => "a float",
            _ when type == typeof(double) => "a double",
            _ when type == typeof(int) => "an int",
            _ when type == typeof(long) => "a long",
            _ when type == typeof(short) => "a short",
            _ when type == typeof(byte) => "a byte",
            _ when type == typeof(uint) => "a uint",
            _ => null,
        };
        if (kind is null)
        {
            return null;
        }

        if (json.ValueKind == JsonValueKind.Number && type.IsPrimitive)
        {
            // Only a number past the type's ends is out of range; 2.0 or 1.5 for a whole number is a wrong value.
            double d = json.GetDouble();
            (double min, double max) = type switch
            {
                _ when type == typeof(int) => (int.MinValue, int.MaxValue),
                _ when type == typeof(long) => (long.MinValue, long.MaxValue),
                _ when type == typeof(short) => (short.MinValue, short.MaxValue),
                _ when type == typeof(byte) => (byte.MinValue, byte.MaxValue),
                _ when type == typeof(uint) => (uint.MinValue, uint.MaxValue),
                _ when type == typeof(float) => (float.MinValue, float.MaxValue),
                _ => (double.MinValue, double.MaxValue),
            };
            return d < min || d > max || !double.IsFinite(d) ? $"{json.GetRawText()} is out of range for {kind}" : null;
        }

        // The length is not looked at here, so a number too large is named even in a list of the
        // wrong length: [1, 1e39] for a Vector3 reports 1e39.
        if (json.ValueKind == JsonValueKind.Array && !type.IsPrimitive)
        {
            foreach (var item in json.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Number && ReadFloat(item) is null)
                {
                    return $"{item.GetRawText()} is out of range for {kind}";
                }
            }
        }

        return null;
    }

    /// <summary>
    /// The kind is tested first because GetDouble throws on anything but a number. A value such as
    /// 1e39 fits a double but becomes infinity as a float, and so gives null.
    /// </summary>
    private static float? ReadFloat(JsonElement json) =>
        json.ValueKind == JsonValueKind.Number && json.GetDouble() is var d && float.IsFinite((float)d) ? (float)d : null;

    /// <summary>
    /// Demands exactly count items, so callers can index the result without checking. One bad item
    /// fails the whole list.
    /// </summary>
    private static float[]? ReadFloats(JsonElement json, int count)
    {
        if (json.ValueKind != JsonValueKind.Array || json.GetArrayLength() != count)
        {
            return null;
        }

        var result = new float[count];
        int i = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (ReadFloat(item) is not { } f)
            {
                return null;
            }

            result[i++] = f;
        }

        return result;
    }

    /// <summary>
    /// Takes names only, not numbers. One name as a string works for both kinds of enum; a list
    /// works only for those marked with Flags.
    /// </summary>
    private static object? ReadEnum(JsonElement json, Type type, ref string? error)
    {
        bool flags = type.IsDefined(typeof(FlagsAttribute), false);
        if (json.ValueKind == JsonValueKind.String)
        {
            return EnumValue(type, json.GetString()!, ref error);
        }

        if (json.ValueKind == JsonValueKind.Array && flags)
        {
            // Names are combined with OR, so values 1 and 4 give 5 and a repeated name changes
            // nothing. An empty list gives the value 0.
            ulong bits = 0;
            foreach (var item in json.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.String)
                {
                    error = $"expected names of {type.Name}, got {Describe(item)}";
                    return null;
                }

                if (EnumValue(type, item.GetString()!, ref error) is not { } one)
                {
                    return null;
                }

                bits |= Convert.ToUInt64(one, CultureInfo.InvariantCulture);
            }

            return Enum.ToObject(type, bits);
        }

        error = flags
            ? $"expected a list of {type.Name} names ({string.Join(", ", Enum.GetNames(type))}), got {Describe(json)}"
            : $"expected one of {string.Join(", ", Enum.GetNames(type))}, got {Describe(json)}";
        return null;
    }

    private static object? EnumValue(Type type, string name, ref string? error)
    {
        // Enum.Parse alone would also accept digits such as "3" and comma-separated names.
        // Comparing with the declared names first rules those out and makes case matter.
        if (Enum.GetNames(type).Contains(name, StringComparer.Ordinal))
        {
            return Enum.Parse(type, name);
        }

        error = $"{type.Name} has no value \"{name}\" (one of {string.Join(", ", Enum.GetNames(type))})";
        return null;
    }

    private object? ReadLayerMask(JsonElement json, ref string? error)
    {
        if (json.ValueKind == JsonValueKind.String)
        {
            // The two words count only as a bare string; inside a list they are looked up as layer
            // names. Another bare string falls through to the error below, even if it names a
            // layer.
            switch (json.GetString())
            {
                case "Everything":
                    return LayerMask.Everything;
                case "Nothing":
                    return LayerMask.Nothing;
            }
        }

        if (json.ValueKind != JsonValueKind.Array)
        {
            error = $"expected a list of layer names, got {Describe(json)}";
            return null;
        }

        int mask = 0;
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                error = $"expected a layer name, got {Describe(item)}";
                return null;
            }

            string name = item.GetString()!;
            int layer = library.Layers.IndexOf(name);
            if (layer < 0)
            {
                error = $"unknown layer \"{name}\"";
                return null;
            }

            // The layer's index is its bit: layers 0 and 3 give 1 | 8 = 9. An empty list leaves
            // the mask at 0.
            mask |= 1 << layer;
        }

        return new LayerMask(mask);
    }

    /// <summary>
    /// Returns the very object held in the dictionary, not a copy, so values that name the same
    /// material or sound share it.
    /// </summary>
    private static object? ReadNamed<T>(JsonElement json, IReadOnlyDictionary<string, T> known, string what, ref string? error)
        where T : class
    {
        if (json.ValueKind != JsonValueKind.String)
        {
            error = $"expected the name of a {what}, got {Describe(json)}";
            return null;
        }

        string name = json.GetString()!;
        if (known.TryGetValue(name, out var value))
        {
            return value;
        }

        error = $"unknown {what} \"{name}\"";
        return null;
    }

    private static object? Unsupported(Type type, ref string? error)
    {
        // Setting the error here keeps ReadSimple from replacing it with its general "expected
        // ..." message.
        error = $"members of type {type.Name} cannot be set from a file";
        return null;
    }

    /// <summary>
    /// Words the type to follow "expected" in a message. Types without an arm, such as enums and
    /// components, show their plain type name.
    /// </summary>
    public static string Describe(Type type) => type switch
    {
        _ when type == typeof(string) => "a string",
        _ when type == typeof(bool) => "true or false",
        _ when type == typeof(float) || type == typeof(double) => "a number",
        _ when type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(byte) || type == typeof(uint) => "a whole number",
        _ when type == typeof(Vector2) => "[x, y]",
        _ when type == typeof(Vector3) => "[x, y, z]",
        _ when type == typeof(Vector4) => "[x, y, z, w]",
        _ when type == typeof(Quaternion) => "Euler degrees [x, y, z]",
        _ when type == typeof(Color) => "a colour \"#rrggbb\" or \"#rrggbbaa\"",
        _ when type == typeof(LayerMask) => "a list of layer names",
        _ when type == typeof(Material) => "a material name",
        _ when type == typeof(AudioClip) => "a sound name",
        _ => type.Name,
    };

    /// <summary>
    /// Numbers keep the text they have in the file, so 2.0 is shown as 2.0 and not as 2, which
    /// makes clear why it was refused as a whole number.
    /// </summary>
    public static string Describe(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.String => $"\"{json.GetString()}\"",
        JsonValueKind.Number => json.GetRawText(),
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "null",
        JsonValueKind.Array => "a list",
        JsonValueKind.Object => "an object",
        _ => "nothing",
    };
}
