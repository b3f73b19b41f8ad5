using System.Numerics;
using System.Runtime.CompilerServices;
using Rollway.Platform.Hosting;
using Rollway.Platform.Timing;

namespace Rollway.Platform.Scenes;

/// <summary>
/// The objects of one loaded scene in creation order, the callback lists the loop walks, the tag index
/// behind the finds, and the delayed calls and sequences that die with the scene.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);
    private readonly List<Component> _pendingStart = [];
    private readonly List<GameObject> _pendingDestroy = [];
    private readonly Dictionary<Type, ComponentsOfType> _byType = [];
    private long _nextCreationOrder;
    private bool _componentsDirty;

    internal Scene(Engine engine, int buildIndex, string name)
    {
        Engine = engine;
        BuildIndex = buildIndex;
        Name = name;
        Scheduler = new Scheduler(this);
    }

    public Engine Engine { get; }

    /// <summary>Index in the build list; -1 for a scene loaded by name only (the help scene).</summary>
    public int BuildIndex { get; }

    public string Name { get; }

    public SceneState State { get; private set; } = SceneState.Loading;

    public IReadOnlyList<GameObject> Objects => _objects;

    /// <summary>
    /// Moves on whenever an object or a component joins or leaves the scene or an object changes parent: what a
    /// walk over the whole scene found, active or not, still holds while it stands.
    /// </summary>
    public int StructureVersion { get; private set; }

    /// <summary>The physics of this scene, when the host gives it one.</summary>
    public IScenePhysics? Physics { get; set; }

    internal Scheduler Scheduler { get; }

    internal IReadOnlyList<Component> AllComponents => _components;

    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, _nextCreationOrder++);
        _objects.Add(go);
        StructureVersion++;
        IndexTag(go, go.Tag);
        if (parent is not null)
        {
            go.Transform.SetParent(parent, keepWorldPose: false);
        }
        else
        {
            go.RefreshActiveInHierarchy();
        }

        return go;
    }

    // ---- finding: active objects only, in creation order ----

    public GameObject[] FindAllWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            return [];
        }

        int count = 0;
        foreach (var go in list)
        {
            if (go.ActiveInHierarchy)
            {
                count++;
            }
        }

        var result = new GameObject[count];
        int i = 0;
        foreach (var go in list)
        {
            if (go.ActiveInHierarchy)
            {
                result[i++] = go;
            }
        }

        return result;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <see cref="FindAllWithTag(string)"/> returns: for callers that ask every frame.</summary>
    public void FindAllWithTag(string tag, List<GameObject> into)
    {
        into.Clear();
        if (_byTag.TryGetValue(tag, out var list))
        {
            foreach (var go in list)
            {
                if (go.ActiveInHierarchy)
                {
                    into.Add(go);
                }
            }
        }
    }

    public GameObject? FindWithTag(string tag)
    {
        if (_byTag.TryGetValue(tag, out var list))
        {
            foreach (var go in list)
            {
                if (go.ActiveInHierarchy)
                {
                    return go;
                }
            }
        }

        return null;
    }

    public GameObject? FindByName(string name)
    {
        foreach (var go in _objects)
        {
            if (go.ActiveInHierarchy && go.Name == name)
            {
                return go;
            }
        }

        return null;
    }

    /// <summary>Any object of that name, active or not; for wiring references at load time.</summary>
    public GameObject? FindByNameIncludingInactive(string name)
    {
        foreach (var go in _objects)
        {
            if (!go.IsDestroyed && go.Name == name)
            {
                return go;
            }
        }

        return null;
    }

    public T? FindFirst<T>()
        where T : class
    {
        var all = OfType<T>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                return Unsafe.As<T>(c);
            }
        }

        return null;
    }

    public List<T> FindAll<T>()
        where T : class
    {
        var result = new List<T>();
        FindAll(result);
        return result;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with what <see cref="FindAll{T}()"/> returns: for callers that ask every frame.</summary>
    public void FindAll<T>(List<T> into)
        where T : class
    {
        into.Clear();
        var all = OfType<T>();
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (!c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                into.Add(Unsafe.As<T>(c));
            }
        }
    }

    // The components that are a T, in creation order, active or not: the renderer and the host ask for the
    // same few kinds several times a frame, and a type test on every component of a big level adds up.
    private List<Component> OfType<T>()
        where T : class
    {
        if (!_byType.TryGetValue(typeof(T), out var cached))
        {
            cached = new ComponentsOfType();
            _byType[typeof(T)] = cached;
        }

        if (cached.Version != StructureVersion)
        {
            cached.Items.Clear();
            foreach (var c in _components)
            {
                if (c is T)
                {
                    cached.Items.Add(c);
                }
            }

            cached.Version = StructureVersion;
        }

        return cached.Items;
    }

    // ---- copies and destruction ----

    /// <summary>
    /// Copies <paramref name="original"/> and its children at the top level of the scene. The copy is
    /// found at once; in a running scene it is activated before this returns and starts before its first frame.
    /// </summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var map = new CloneMap();
        var copy = CloneHierarchy(original, parent, map, isRoot: true);
        copy.Transform.SetPositionAndRotation(position, rotation);
        CopyComponents(original, map);
        if (State is not SceneState.Loading and not SceneState.Unloaded)
        {
            ActivateHierarchy(copy);
        }

        return copy;
    }

    public GameObject Instantiate(GameObject original) =>
        Instantiate(original, original.Transform.Position, original.Transform.Rotation);

    /// <summary>Marks the object and its children for removal at the end of the frame.</summary>
    public void Destroy(GameObject target)
    {
        if (target.IsDestroyed || _pendingDestroy.Contains(target))
        {
            return;
        }

        _pendingDestroy.Add(target);
    }

    public bool IsPendingDestroy(GameObject target) => _pendingDestroy.Contains(target);

    // ---- lifecycle, driven by the engine ----

    internal void ActivateAll()
    {
        State = SceneState.Activating;
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.GameObject.ActiveInHierarchy && c.Enabled)
            {
                Activate(c);
            }
        }

        State = SceneState.Starting;
        RunPendingStarts();
        State = SceneState.Running;
    }

    internal void RunPendingStarts()
    {
        // Starts may make further copies; those join the end of the list and start in this pass.
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.Started || c.IsDestroyed || !c.IsActiveAndEnabled)
            {
                continue;
            }

            c.Started = true;
            Engine.SafeCall(c, "scene start", static c => c.OnSceneStart());
        }

        _pendingStart.RemoveAll(static c => c.Started || c.IsDestroyed);
    }

    internal bool HasPendingStarts => _pendingStart.Count > 0;

    internal void ForEach(ComponentCallbacks callback, Action<Component> call, string what)
    {
        int count = _components.Count;
        for (int i = 0; i < count && i < _components.Count; i++)
        {
            var c = _components[i];
            if ((c.Callbacks & callback) != 0 && c.Started && !c.IsDestroyed && c.IsActiveAndEnabled)
            {
                Engine.SafeCall(c, what, call);
            }
        }
    }

    internal void FlushDestroyed()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var go in batch)
            {
                RemoveHierarchy(go);
            }
        }

        if (_componentsDirty)
        {
            _components.RemoveAll(static c => c.IsDestroyed);
            _objects.RemoveAll(static go => go.IsDestroyed);
            _componentsDirty = false;
            StructureVersion++;
        }
    }

    internal void Unload()
    {
        State = SceneState.Unloaded;
        Scheduler.Clear();
        foreach (var go in _objects)
        {
            if (!go.IsDestroyed)
            {
                MarkRemoved(go);
            }
        }

        Physics?.Dispose();
        Physics = null;
        _objects.Clear();
        _components.Clear();
        _byTag.Clear();
        _byType.Clear();
        StructureVersion++;
        _pendingStart.Clear();
        _pendingDestroy.Clear();
    }

    // ---- notifications from objects and components ----

    internal void OnParentChanged() => StructureVersion++;

    internal void OnComponentAdded(Component component)
    {
        _components.Add(component);
        StructureVersion++;
        if (State is SceneState.Running or SceneState.Starting or SceneState.Activating && component.IsActiveAndEnabled)
        {
            Activate(component);
        }
    }

    internal void OnComponentEnabledChanged(Component component)
    {
        if (State == SceneState.Loading)
        {
            return;
        }

        if (component.IsActiveAndEnabled && !component.Activated)
        {
            Activate(component);
        }

        Engine.SafeCall(component, "live change", c => c.OnLiveChanged(c.IsActiveAndEnabled));
        if (!component.IsActiveAndEnabled)
        {
            Scheduler.StopAll(component);
        }
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        if (State is SceneState.Loading or SceneState.Unloaded)
        {
            return;
        }

        // A copy, since a component may add or remove others as it hears of the change; rented, since lights
        // and props are switched on and off every frame on some levels.
        var components = go.Components;
        int count = components.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                copy[i] = components[i];
            }

            for (int i = 0; i < count; i++)
            {
                var c = copy[i];
                if (!c.Enabled)
                {
                    continue;
                }

                if (active && !c.Activated)
                {
                    Activate(c);
                }

                Engine.SafeCall(c, "live change", active ? static x => x.OnLiveChanged(true) : static x => x.OnLiveChanged(false));
                if (!active)
                {
                    Scheduler.StopAll(c);
                }
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }

    internal void OnTagChanged(GameObject go, string oldTag)
    {
        if (_byTag.TryGetValue(oldTag, out var list))
        {
            list.Remove(go);
        }

        IndexTag(go, go.Tag);
    }

    private void IndexTag(GameObject go, string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            list = [];
            _byTag[tag] = list;
        }

        // Keep creation order: a retagged old object goes before newer ones.
        if (list.Count == 0 || list[^1].CreationOrder < go.CreationOrder)
        {
            list.Add(go);
            return;
        }

        int at = list.FindIndex(x => x.CreationOrder > go.CreationOrder);
        list.Insert(at < 0 ? list.Count : at, go);
    }

    private void Activate(Component c)
    {
        if (c.Activated)
        {
            return;
        }

        c.Activated = true;
        Engine.SafeCall(c, "activation", static x => x.OnActivate());
        Engine.SafeCall(c, "live change", static x => x.OnLiveChanged(x.IsActiveAndEnabled));
        _pendingStart.Add(c);
    }

    private void ActivateHierarchy(GameObject root)
    {
        if (!root.ActiveInHierarchy)
        {
            return;
        }

        foreach (var c in root.Components.ToArray())
        {
            if (c.Enabled)
            {
                Activate(c);
            }
        }

        foreach (var child in root.Transform.Children.ToArray())
        {
            ActivateHierarchy(child.GameObject);
        }
    }

    private GameObject CloneHierarchy(GameObject original, Transform? parent, CloneMap map, bool isRoot)
    {
        // Created inactive so that no component sees a half-made copy; the active flag is set at the end.
        var copy = new GameObject(this, isRoot ? original.Name + "(Clone)" : original.Name, _nextCreationOrder++);
        copy.SetActiveSilently(false);
        _objects.Add(copy);
        StructureVersion++;
        IndexTag(copy, copy.Tag);
        copy.Tag = original.Tag;
        copy.Layer = original.Layer;
        map.Add(original, copy);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, keepWorldPose: false);
        }

        copy.Transform.LocalPosition = original.Transform.LocalPosition;
        copy.Transform.LocalRotation = original.Transform.LocalRotation;
        copy.Transform.LocalScale = original.Transform.LocalScale;
        foreach (var component in original.Components)
        {
            var c = (Component)Activator.CreateInstance(component.GetType())!;
            map.Add(component, c);
            copy.AttachSilently(c);
            _components.Add(c);
            StructureVersion++;
        }

        foreach (var child in original.Transform.Children)
        {
            if (!child.GameObject.IsDestroyed)
            {
                var childCopy = CloneHierarchy(child.GameObject, copy.Transform, map, isRoot: false);
                childCopy.Transform.LocalPosition = child.LocalPosition;
                childCopy.Transform.LocalRotation = child.LocalRotation;
            }
        }

        copy.SetActiveSilently(original.ActiveSelf);
        return copy;
    }

    private void CopyComponents(GameObject original, CloneMap map)
    {
        var copy = map.Map(original);
        for (int i = 0; i < original.Components.Count; i++)
        {
            var source = original.Components[i];
            var target = copy.Components[i];
            target.Enabled = source.Enabled;
            target.CopySettingsFrom(source, map);
        }

        foreach (var child in original.Transform.Children)
        {
            if (!child.GameObject.IsDestroyed)
            {
                CopyComponents(child.GameObject, map);
            }
        }

        copy.RefreshActiveInHierarchyQuietly();
    }

    private void RemoveHierarchy(GameObject go)
    {
        if (go.IsDestroyed)
        {
            return;
        }

        foreach (var child in go.Transform.Children.ToArray())
        {
            RemoveHierarchy(child.GameObject);
        }

        bool wasActive = go.ActiveInHierarchy;
        MarkRemoved(go);
        if (wasActive)
        {
            go.RefreshActiveInHierarchy();
        }

        go.Transform.SetParent(null, keepWorldPose: true);
        if (_byTag.TryGetValue(go.Tag, out var list))
        {
            list.Remove(go);
        }

        _componentsDirty = true;
    }

    private void MarkRemoved(GameObject go)
    {
        foreach (var c in go.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            Scheduler.StopAll(c);
            Scheduler.CancelInvoke(c, null);
            Engine.SafeCall(c, "removal", static x => x.OnRemoved());
            c.IsDestroyed = true;
        }

        go.IsDestroyed = true;
    }
}
