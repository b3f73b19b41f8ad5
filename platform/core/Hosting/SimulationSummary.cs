/*
 * Takes a snapshot of an engine after a run and turns it into one JSON tree that can be printed or
 * compared. Build drives it: it writes the load and log history, lets callers add or replace
 * sections, then fills in the rest from the active scene and, by reflection, from the game
 * assemblies. Each helper builds one section and hands raw values to Value, which decides how a
 * type looks in JSON. Nothing is kept between calls. Numbers are rounded and statics, tags and
 * types put in ordinal order, so that equal runs give equal text.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Rollway.Platform.Storage;
using Rollway.Platform.UI;

namespace Rollway.Platform.Hosting;

/// <summary>
/// The JSON document <c>simulate</c> prints: scene loads, log, store, the game's statics, the game
/// components and UI of the final scene, object counts per tag, the ball, time scale and frames.
/// </summary>
public static class SimulationSummary
{
    public static JsonSerializerOptions PrintOptions { get; } = new() { WriteIndented = true };

    /// <summary>Extra sections other layers add (store, player physics), by name.</summary>
    public static JsonObject Build(Engine engine, IReadOnlyList<Assembly> gameAssemblies, IReadOnlyDictionary<string, Func<JsonNode?>>? sections = null)
    {
        // Scenes and log go in first, so a caller's section with either name replaces them.
        var root = new JsonObject
        {
            ["scenes"] = new JsonArray(engine.Loads.Select(l => (JsonNode)new JsonObject
            {
                ["index"] = l.BuildIndex,
                ["name"] = l.Name,
                ["time"] = Round(l.Time),
            }).ToArray()),
            ["log"] = new JsonArray(engine.Log.Entries.Select(e => (JsonNode)new JsonObject
            {
                // The level is lowercased with the invariant culture, so the text does not depend
                // on the machine's locale.
                ["time"] = Round(e.Time),
                ["level"] = e.Level.ToString().ToLowerInvariant(),
                ["text"] = e.Text,
            }).ToArray()),
        };

        if (sections is not null)
        {
            foreach (var (name, make) in sections)
            {
                // A JSON node can have only one parent, so each function must return a node that
                // is not already part of another tree.
                root[name] = make();
            }
        }

        // Runs after the sections: the engine's own store is read only when no section supplied
        // "store", or supplied null. The keys assigned below are set unconditionally and win over
        // a section of the same name.
        root["store"] ??= Store(engine.GetService<IGameStore>());
        root["statics"] = Statics(gameAssemblies);
        var scene = engine.ActiveScene;
        // Without an active scene the keys are still written, with empty values or null, so a
        // reader finds the same shape either way.
        root["components"] = scene is null ? new JsonArray() : Components(scene, gameAssemblies);
        root["ui"] = scene is null ? new JsonArray() : Ui(scene);
        root["tags"] = scene is null ? new JsonObject() : Tags(scene);
        root["player"] = scene is null ? null : Player(scene);
        root["timeScale"] = engine.Time.TimeScale;
        root["frames"] = engine.Time.FrameCount;
        return root;
    }

    /// <summary>
    /// Order matters: string is itself enumerable and must be matched before IEnumerable, or it
    /// would come out as an array of characters. A lone float or double that is NaN or infinite
    /// becomes text, since JSON has no number for it. Objects are reduced to their names, which
    /// keeps the walk from running through the whole scene graph. Types without a case, byte for
    /// example, end as their ToString text rather than as numbers.
    /// </summary>
    public static JsonNode? Value(object? value) => value switch
    {
        null => null,
        bool b => b,
        int i => i,
        long l => l,
        float f => float.IsFinite(f) ? Math.Round(f, 4) : f.ToString(CultureInfo.InvariantCulture),
        double d => double.IsFinite(d) ? Math.Round(d, 4) : d.ToString(CultureInfo.InvariantCulture),
        string s => s,
        Enum e => e.ToString(),
        Vector2 v => new JsonArray(Round(v.X), Round(v.Y)),
        Vector3 v => new JsonArray(Round(v.X), Round(v.Y), Round(v.Z)),
        Quaternion q => Value(Mathematics.Rotations.ToEulerDegrees(q)),
        GameObject go => go.Name,
        Transform t => t.GameObject.Name,
        Component c => c.IsAttached ? c.Name : null,
        IEnumerable items => new JsonArray(items.Cast<object?>().Select(Value).ToArray()),
        _ => value.ToString(),
    };

    private static JsonObject Statics(IReadOnlyList<Assembly> assemblies)
    {
        var result = new JsonObject();
        // Compiler-made types (lambda caches and the like) are not the game's statics.
        foreach (var type in assemblies.SelectMany(SafeTypes).Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), false))
                     .OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            // Constants are skipped because they cannot change during a run; static readonly
            // fields are included. Only public fields declared on the type itself are found, not
            // those inherited from a base.
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Static).Where(f => !f.IsLiteral))
            {
                result[$"{type.Name}.{field.Name}"] = Value(field.GetValue(null));
            }
        }

        return result;
    }

    private static JsonArray Components(Scene scene, IReadOnlyList<Assembly> assemblies)
    {
        var set = assemblies.ToHashSet();
        var list = new JsonArray();
        foreach (var go in scene.Objects)
        {
            foreach (var c in go.Components)
            {
                // Only components whose type is defined in a game assembly are listed; the
                // platform's own are left out.
                if (!set.Contains(c.GetType().Assembly))
                {
                    continue;
                }

                var fields = new JsonObject();
                // Unlike the statics, this also returns public fields inherited from base classes.
                foreach (var field in c.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                {
                    fields[field.Name] = Value(field.GetValue(c));
                }

                list.Add(new JsonObject
                {
                    ["type"] = c.GetType().Name,
                    ["object"] = go.Name,
                    ["active"] = go.ActiveInHierarchy,
                    ["fields"] = fields,
                });
            }
        }

        return list;
    }

    private static JsonArray Ui(Scene scene)
    {
        var list = new JsonArray();
        foreach (var go in scene.Objects)
        {
            foreach (var element in go.Components.OfType<UiElement>())
            {
                var o = new JsonObject
                {
                    ["name"] = go.Name,
                    ["kind"] = element.Kind,
                    ["active"] = go.ActiveInHierarchy,
                };
                // An element of another kind still gets an entry, with just the name, kind and
                // active flag set above.
                switch (element)
                {
                    case Label label:
                        o["text"] = label.Text;
                        break;
                    case Button button:
                        o["text"] = button.Text;
                        o["operation"] = button.OnClick;
                        break;
                    case Dropdown dropdown:
                        o["value"] = dropdown.Value;
                        o["options"] = Value(dropdown.Options);
                        o["operation"] = dropdown.OnValueChanged;
                        break;
                    case Joystick joystick:
                        o["value"] = Value(joystick.Direction);
                        break;
                }

                list.Add(o);
            }
        }

        return list;
    }

    private static JsonObject Store(IGameStore? store)
    {
        var o = new JsonObject();
        if (store is not null)
        {
            foreach (var (key, value) in store.Entries)
            {
                // The type is written beside the value because the number alone does not show it:
                // a stored float of 1 prints as 1, just like an int.
                o[key] = new JsonObject
                {
                    ["type"] = value switch { int => "int", float => "float", _ => "string" },
                    ["value"] = Value(value),
                };
            }
        }

        return o;
    }

    private static JsonObject? Player(Scene scene)
    {
        var ball = scene.FindWithTag("Player");
        if (ball is null)
        {
            return null;
        }

        // The tag may sit on a child collider; report the body that moves it.
        var body = ball.GetComponent<Body>() ?? ball.GetComponentInParent<Body>();
        // The search for a renderer goes down to the children, where the body's goes up to the
        // parents.
        var renderer = ball.GetComponent<Renderer>() ?? ball.GetComponentInChildren<Renderer>();
        return new JsonObject
        {
            ["object"] = ball.Name,
            ["position"] = Value(ball.Transform.Position),
            ["velocity"] = body is null ? null : Value(body.Velocity),
            ["material"] = renderer?.DrawnMaterial?.Name,
        };
    }

    private static JsonObject Tags(Scene scene)
    {
        var counts = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var go in scene.Objects)
        {
            // Inactive objects are not counted here, though the component and UI lists do include
            // them, flagged. Three active objects and one inactive with the same tag give 3.
            if (go.ActiveInHierarchy && !go.IsDestroyed && go.Tag != GameObject.Untagged)
            {
                counts[go.Tag] = counts.GetValueOrDefault(go.Tag) + 1;
            }
        }

        var o = new JsonObject();
        foreach (var (tag, count) in counts)
        {
            o[tag] = count;
        }

        return o;
    }

    private static IEnumerable<Type> SafeTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            // When some types fail to load, the exception still carries the others, with null in
            // place of each failure; OfType drops the nulls.
            return e.Types.OfType<Type>();
        }
    }

    /// <summary>
    /// Four decimals hide the noise of widening a float: 0.1f becomes 0.10000000149 as a double and
    /// is written as 0.1.
    /// </summary>
    private static double Round(double v) => Math.Round(v, 4);
}
