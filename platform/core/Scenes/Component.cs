using System.Numerics;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Storage;
using Rollway.Platform.Timing;

namespace Rollway.Platform.Scenes;

/// <summary>
/// Base of everything attached to a scene object.
/// <para>
/// Lifecycle, in this order, for the components of a scene in file order (copies made at run time
/// after them, in the order made):
/// <list type="number">
/// <item><see cref="OnActivate"/>: once, when the object is first active in the scene; for a loaded scene
/// every active object is activated before any scene start. Copies are activated inside the copy call.</item>
/// <item><see cref="OnSceneStart"/>: once, after every activation of the load, before the first physics step
/// or frame that the component takes part in.</item>
/// <item>Per frame: <see cref="OnPhysicsStep"/> for each fixed step of the frame (each followed by the
/// physics world's step and then <see cref="OnContactBegin"/>, <see cref="OnTriggerEnter"/> and
/// <see cref="OnTriggerExit"/>), then <see cref="OnFrame"/>, then due delayed calls and sequences, then
/// <see cref="OnLateFrame"/>. Destroyed objects go away at the end of the frame.</item>
/// </list>
/// Inactive objects and disabled components receive no callbacks. An exception thrown by a callback is
/// logged with the object and component names and ends that callback only.
/// </para>
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");

    public Transform Transform => GameObject.Transform;

    public Scene Scene => GameObject.Scene;

    public Engine Engine => Scene.Engine;

    public GameTime Time => Engine.Time;

    public InputState Input => Engine.Input;

    public GameRandom Random => Engine.Random;

    public Log Log => Engine.Log;

    /// <summary>The game's persistent store.</summary>
    public IGameStore Store => Engine.RequireService<IGameStore>();

    /// <summary>The physics world of this object's scene.</summary>
    public IScenePhysics Physics => Scene.Physics ?? throw new InvalidOperationException("this scene has no physics world");

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (_gameObject is not null)
            {
                Scene.OnComponentEnabledChanged(this);
            }
        }
    }

    /// <summary>Attached, enabled, and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && _gameObject is { ActiveInHierarchy: true };

    internal bool IsAttached => _gameObject is not null;

    internal bool Activated { get; set; }

    internal bool Started { get; set; }

    internal bool IsDestroyed { get; set; }

    internal ComponentCallbacks Callbacks { get; private set; }

    public T? GetComponent<T>()
        where T : class => GameObject.GetComponent<T>();

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Calls this component's own no-argument operation by name after a delay in scaled seconds.</summary>
    public void Invoke(string operation, float delaySeconds) => Scene.Scheduler.Invoke(this, operation, delaySeconds);

    public bool IsInvoking(string operation) => Scene.Scheduler.IsInvoking(this, operation);

    public void CancelInvoke() => Scene.Scheduler.CancelInvoke(this, null);

    public void CancelInvoke(string operation) => Scene.Scheduler.CancelInvoke(this, operation);

    /// <summary>Runs a timed sequence owned by this component; it ends when the component goes away.</summary>
    public Sequence StartSequence(IEnumerator<Wait?> routine) => Scene.Scheduler.Start(this, routine);

    public void StopSequence(Sequence sequence) => Scene.Scheduler.Stop(sequence);

    public void StopAllSequences() => Scene.Scheduler.StopAll(this);

    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation) =>
        Scene.Instantiate(original, position, rotation);

    public void Destroy(GameObject target) => Scene.Destroy(target);

    public override string ToString() => _gameObject is null ? GetType().Name : $"{_gameObject.Name}/{GetType().Name}";

    protected internal virtual void OnActivate()
    {
    }

    protected internal virtual void OnSceneStart()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnLateFrame()
    {
    }

    protected internal virtual void OnContactBegin(Contact contact)
    {
    }

    protected internal virtual void OnTriggerEnter(Collider other)
    {
    }

    protected internal virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>The object became active or inactive in the hierarchy, or this component was enabled or disabled.</summary>
    protected internal virtual void OnLiveChanged(bool live)
    {
    }

    /// <summary>The object is leaving the scene (destroyed or the scene unloaded).</summary>
    protected internal virtual void OnRemoved()
    {
    }

    /// <summary>
    /// Copies the scene-set settings of <paramref name="source"/> (a component of the same type on the
    /// original of a copy). The default copies public instance fields and settable public properties
    /// declared on game types; references into the copied hierarchy are mapped onto the copy.
    /// </summary>
    protected internal virtual void CopySettingsFrom(Component source, CloneMap map) => FieldCopier.Copy(source, this, map);

    internal void Bind(GameObject gameObject)
    {
        _gameObject = gameObject;
        Callbacks = ComponentCallbackInspector.Of(GetType());
    }
}
