using System.Reflection;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.UI;

/// <summary>
/// A public no-argument operation of a component in the scene, written "Component.Operation" with an
/// optional target object ("Menu.StartGame" on object "Canvas"). Resolved at the moment of use.
/// </summary>
public sealed class UiBinding
{
    public UiBinding(string targetObject, string componentType, string operation)
    {
        TargetObject = targetObject;
        ComponentType = componentType;
        Operation = operation;
    }

    /// <summary>Object that holds the component; empty means the first such component in the scene.</summary>
    public string TargetObject { get; }

    public string ComponentType { get; }

    public string Operation { get; }

    public string Display => $"{ComponentType}.{Operation}";

    /// <summary>Parses "Component.Operation" or "Object/Component.Operation".</summary>
    public static bool TryParse(string text, out UiBinding binding)
    {
        binding = null!;
        if (string.IsNullOrWhiteSpace(text))
        {
            return false;
        }

        string target = "";
        string rest = text;
        int slash = text.LastIndexOf('/');
        if (slash >= 0)
        {
            target = text[..slash];
            rest = text[(slash + 1)..];
        }

        int dot = rest.LastIndexOf('.');
        if (dot <= 0 || dot == rest.Length - 1)
        {
            return false;
        }

        binding = new UiBinding(target, rest[..dot], rest[(dot + 1)..]);
        return true;
    }

    public Component? ResolveTarget(Scene scene)
    {
        if (TargetObject.Length > 0)
        {
            var go = scene.FindByNameIncludingInactive(TargetObject);
            return go?.Components.FirstOrDefault(c => c.GetType().Name == ComponentType);
        }

        foreach (var go in scene.Objects)
        {
            if (!go.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var c in go.Components)
            {
                if (c.GetType().Name == ComponentType)
                {
                    return c;
                }
            }
        }

        return null;
    }

    public static MethodInfo? FindOperation(Type type, string operation) =>
        type.GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);

    /// <summary>Runs the operation; a missing target or operation is logged, not thrown.</summary>
    public void Invoke(Component from)
    {
        var target = ResolveTarget(from.Scene);
        if (target is null)
        {
            from.Log.Error($"{from}: no {ComponentType} in the scene for '{Display}'");
            return;
        }

        var method = FindOperation(target.GetType(), Operation);
        if (method is null)
        {
            from.Log.Error($"{from}: {ComponentType} has no public operation '{Operation}'");
            return;
        }

        from.Engine.SafeCall(target, Operation, t => method.Invoke(t, null));
    }

    public override string ToString() => TargetObject.Length > 0 ? $"{TargetObject}/{Display}" : Display;
}
