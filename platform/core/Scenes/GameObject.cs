/*
 * Holds a scene object's state and its components, and reports changes to the owning Scene, which
 * keeps the tag index and the component lists and runs the callbacks. Whether an object is active
 * is cached in a flag computed from its own switch, its destroyed mark and its parent, so a change
 * is pushed down the tree by a refresh. Attach and RefreshActiveInHierarchy tell the scene, while
 * AttachSilently, SetActiveSilently and RefreshActiveInHierarchyQuietly do not; Scene uses those
 * to build a copy before its callbacks run.
 */
using System.Numerics;

namespace Rollway.Platform.Scenes;

/// <summary>
/// A scene object: name, tag, layer, active flag, a transform and an ordered list of components.
/// Objects are made through <see cref="Scene.CreateObject"/> or copied with <see cref="Scene.Instantiate"/>.
/// </summary>
public sealed class GameObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = [];
    private string _tag = Untagged;
    private bool _activeSelf = true;
    /// <summary>
    /// Result of the last refresh. It can lag behind IsDestroyed, which is why ActiveInHierarchy
    /// tests both and why a refresh after removal still sees a change to report.
    /// </summary>
    private bool _activeInHierarchy;

    internal GameObject(Scene scene, string name, long creationOrder)
    {
        Scene = scene;
        Name = name;
        CreationOrder = creationOrder;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>Order of creation in the scene: file order, then copies in the order made.</summary>
    public long CreationOrder { get; }

    public int Layer { get; set; }

    public string Tag
    {
        get => _tag;
        set
        {
            var tag = string.IsNullOrEmpty(value) ? Untagged : value;
            if (tag == _tag)
            {
                return;
            }

            var old = _tag;
            // The new tag has to be stored first, as Scene.OnTagChanged removes the object from
            // the old tag's list and files it again under the current Tag.
            _tag = tag;
            Scene.OnTagChanged(this, old);
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active and every parent active; only such objects run callbacks and are found.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy && !IsDestroyed;

    public bool IsDestroyed { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        // The switch may change without visible effect: under an inactive parent the computed flag
        // stays false either way, and the scene is told nothing about this object.
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var component = new T();
        Attach(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.Name} is not a component type", nameof(type));
        }

        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"cannot create {type.Name}"));
        Attach(component);
        return component;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c))
            {
                return c;
            }
        }

        return null;
    }

    public bool TryGetComponent<T>(out T component)
        where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t)
            {
                list.Add(t);
            }
        }

        return list;
    }

    /// <summary>This object first, then its descendants depth first; inactive ones included when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (includeInactive || ActiveInHierarchy)
        {
            var own = GetComponent<T>();
            if (own is not null)
            {
                return own;
            }
        }

        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public T? GetComponentInParent<T>()
        where T : class
    {
        // Starts at this object itself and, unlike the search through children, does not look at
        // the active flags.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    public override string ToString() => Name;

    internal void Attach(Component component)
    {
        if (component.IsAttached)
        {
            throw new InvalidOperationException("a component belongs to one object");
        }

        // Bind and the list entry come before the notice, because in a running scene
        // OnComponentAdded may activate the component at once, and its callbacks must already find
        // it on its object.
        component.Bind(this);
        _components.Add(component);
        Scene.OnComponentAdded(component);
    }

    internal void Detach(Component component) => _components.Remove(component);

    /// <summary>
    /// For Scene.CloneHierarchy, which adds the component to the scene's list itself; going through
    /// Attach could run callbacks before the settings are copied.
    /// </summary>
    internal void AttachSilently(Component component)
    {
        component.Bind(this);
        _components.Add(component);
    }

    /// <summary>
    /// Leaves the cached hierarchy flag as it was, so a refresh has to follow; Scene.CopyComponents
    /// does that once an object's settings are copied.
    /// </summary>
    internal void SetActiveSilently(bool active) => _activeSelf = active;

    /// <summary>Brings the hierarchy flags up to date without telling anyone; used for fresh copies.</summary>
    internal void RefreshActiveInHierarchyQuietly()
    {
        var parent = Transform.Parent;
        _activeInHierarchy = _activeSelf && !IsDestroyed && (parent is null || parent.GameObject.ActiveInHierarchy);
        var children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActiveInHierarchyQuietly();
        }
    }

    internal void OnParentChanged() => RefreshActiveInHierarchy();

    internal void RefreshActiveInHierarchy()
    {
        var parent = Transform.Parent;
        bool now = _activeSelf && !IsDestroyed && (parent is null || parent.GameObject.ActiveInHierarchy);
        if (now != _activeInHierarchy)
        {
            // Stored before the notice so that callbacks already read the new state, and a nested
            // refresh with nothing else changed does not report it twice.
            _activeInHierarchy = now;
            Scene.OnActiveChanged(this, now);
        }

        // By index: switched every frame on some levels, and an enumerator through the interface is garbage.
        var children = Transform.Children;
        // Children come after the flag above is settled because each computes its own from its
        // parent's.
        for (int i = 0; i < children.Count; i++)
        {
            children[i].GameObject.RefreshActiveInHierarchy();
        }
    }

    /// <summary>Sets the initial pose without raising move notifications for listeners that do not exist yet.</summary>
    internal void Place(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        Transform.SetPositionAndRotation(position, rotation);
        Transform.LocalScale = scale;
    }
}
