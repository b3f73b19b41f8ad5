using Rollway.Platform.Scenes;

namespace Rollway.Platform.Content;

/// <summary>
/// A scene file with its includes and overrides, checked in full: every type, member, value and reference
/// is known to work, so building a scene from it does not stop half-way.
/// </summary>
public sealed class SceneTemplate
{
    private readonly ObjectTemplate[] _objects;

    internal SceneTemplate(string file, ObjectTemplate[] objects)
    {
        File = file;
        _objects = objects;
    }

    /// <summary>The scene file, relative to the content folder.</summary>
    public string File { get; }

    public int ObjectCount => _objects.Length;

    public IEnumerable<string> ObjectNames => _objects.Select(o => o.Name);

    /// <summary>
    /// Creates the objects in file order, parents them, adds their components in file order, then sets
    /// every member, so references may point forward. Activation is left to the engine.
    /// </summary>
    public void Instantiate(Scene scene)
    {
        var made = new GameObject[_objects.Length];
        for (int i = 0; i < _objects.Length; i++)
        {
            var t = _objects[i];
            var go = scene.CreateObject(t.Name);
            go.Tag = t.Tag;
            go.Layer = t.Layer;
            made[i] = go;
        }

        for (int i = 0; i < _objects.Length; i++)
        {
            var t = _objects[i];
            var go = made[i];
            if (t.Parent >= 0)
            {
                go.Transform.SetParent(made[t.Parent].Transform, keepWorldPose: false);
            }

            go.Transform.LocalPosition = t.Position;
            go.Transform.LocalRotation = t.Rotation;
            go.Transform.LocalScale = t.Scale;
            go.SetActive(t.Active);
            foreach (var c in t.Components)
            {
                try
                {
                    go.AddComponent(c.Type);
                }
                catch (Exception e) when (e is not ContentException)
                {
                    throw Failure(t, c, null, e);
                }
            }
        }

        for (int i = 0; i < _objects.Length; i++)
        {
            var components = made[i].Components;
            var templates = _objects[i].Components;
            for (int k = 0; k < templates.Count; k++)
            {
                foreach (var assignment in templates[k].Members)
                {
                    try
                    {
                        assignment.Member.Set(components[k], assignment.Value.Create(made));
                    }
                    catch (Exception e) when (e is not ContentException)
                    {
                        // A setter that refuses its value; the engine drops the half-built scene.
                        throw Failure(_objects[i], templates[k], assignment.Member.Name, e);
                    }
                }
            }
        }
    }

    private static ContentException Failure(ObjectTemplate o, ComponentTemplate c, string? member, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        string what = member is null ? "cannot add the component" : "cannot set the value";
        return new ContentException(new ContentProblem(o.File, $"{what}: {inner.GetType().Name}: {inner.Message}", o.Name, c.Type.Name, member));
    }
}
