/*
 * Works out by reflection which per-frame methods a component type replaces and caches the answer
 * as flags per type, so that the walk in Scene.ForEach needs only a bit test for each component.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Rollway.Platform.Scenes;

/// <summary>Which per-frame callbacks a component type overrides, so the loop skips the rest.</summary>
[Flags]
internal enum ComponentCallbacks
{
    None = 0,
    PhysicsStep = 1,
    Frame = 2,
    LateFrame = 4,
}

internal static class ComponentCallbackInspector
{
    private static readonly ConcurrentDictionary<Type, ComponentCallbacks> Cache = new();

    public static ComponentCallbacks Of(Type type) => Cache.GetOrAdd(type, Inspect);

    private static ComponentCallbacks Inspect(Type type)
    {
        var result = ComponentCallbacks.None;
        if (Overrides(type, nameof(Component.OnPhysicsStep)))
        {
            result |= ComponentCallbacks.PhysicsStep;
        }

        if (Overrides(type, nameof(Component.OnFrame)))
        {
            result |= ComponentCallbacks.Frame;
        }

        if (Overrides(type, nameof(Component.OnLateFrame)))
        {
            result |= ComponentCallbacks.LateFrame;
        }

        return result;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        // GetMethod returns the most derived match, so an override inherited from an intermediate
        // base class counts too; only the version declared on Component itself means nothing was
        // replaced.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
