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
                go.AddComponent(c.Type);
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
                    assignment.Member.Set(components[k], assignment.Value.Create(made));
                }
            }
        }
    }
}
