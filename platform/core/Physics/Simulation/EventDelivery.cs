using Rollway.Platform.Scenes;

namespace Rollway.Platform.Physics.Simulation;

/// <summary>The events of a step, queued while it runs and delivered after it to the components of both objects.</summary>
internal sealed class EventDelivery
{
    // Room for the events of a pile that lands at once, made with the world rather than grown in play.
    private const int RoomForEvents = 256;

    // Made with the type: a lambda's delegate is otherwise made on its first call, in the middle of play.
    private static readonly Action<Component, Contact> ContactBegin = static (c, contact) => c.OnContactBegin(contact);
    private static readonly Action<Component, Collider> TriggerEnter = static (c, other) => c.OnTriggerEnter(other);
    private static readonly Action<Component, Collider> TriggerExit = static (c, other) => c.OnTriggerExit(other);

    private readonly Scene _scene;

    public EventDelivery(Scene scene) => _scene = scene;

    /// <summary>Events waiting for delivery, in the order they happened.</summary>
    public List<PhysicsEvent> Queue { get; } = new(RoomForEvents);

    public void Deliver()
    {
        // Callbacks may disable or remove colliders; the exits that causes join the end of this list.
        var events = Queue;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case PhysicsEventKind.ContactBegin:
                    Send(e.A, e.ForA, ContactBegin, "contact");
                    Send(e.B, e.ForB, ContactBegin, "contact");
                    break;
                case PhysicsEventKind.TriggerEnter:
                    Send(e.A, e.B, TriggerEnter, "trigger enter");
                    Send(e.B, e.A, TriggerEnter, "trigger enter");
                    break;
                case PhysicsEventKind.TriggerExit:
                    Send(e.A, e.B, TriggerExit, "trigger exit");
                    Send(e.B, e.A, TriggerExit, "trigger exit");
                    break;
            }
        }

        events.Clear();
    }

    /// <summary>Calls every live component on the collider's object, and on its body's object when that is another.</summary>
    private void Send<T>(Collider to, T argument, Action<Component, T> call, string what)
    {
        if (!to.IsAttached)
        {
            return;
        }

        var go = to.GameObject;
        SendToObject(go, argument, call, what);
        var body = to.Slot?.Owner?.Body;
        if (body is not null && body.GameObject != go)
        {
            SendToObject(body.GameObject, argument, call, what);
        }
    }

    private void SendToObject<T>(GameObject go, T argument, Action<Component, T> call, string what)
    {
        if (!go.ActiveInHierarchy)
        {
            return;
        }

        var components = go.Components;
        int count = components.Count;
        for (int i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || !c.Activated || !c.IsActiveAndEnabled)
            {
                continue;
            }

            _scene.Engine.SafeCall(c, what, call, argument);
        }
    }
}
