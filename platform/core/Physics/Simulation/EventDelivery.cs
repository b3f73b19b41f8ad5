using Rollway.Platform.Scenes;

namespace Rollway.Platform.Physics.Simulation;

/// <summary>The events of a step, queued while it runs and delivered after it to the components of both objects.</summary>
internal sealed class EventDelivery
{
    private readonly Scene _scene;

    public EventDelivery(Scene scene) => _scene = scene;

    /// <summary>Events waiting for delivery, in the order they happened.</summary>
    public List<PhysicsEvent> Queue { get; } = [];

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
                    Send(e.A, e.ForA, static (c, contact) => c.OnContactBegin(contact), "contact");
                    Send(e.B, e.ForB, static (c, contact) => c.OnContactBegin(contact), "contact");
                    break;
                case PhysicsEventKind.TriggerEnter:
                    Send(e.A, e.B, static (c, other) => c.OnTriggerEnter(other), "trigger enter");
                    Send(e.B, e.A, static (c, other) => c.OnTriggerEnter(other), "trigger enter");
                    break;
                case PhysicsEventKind.TriggerExit:
                    Send(e.A, e.B, static (c, other) => c.OnTriggerExit(other), "trigger exit");
                    Send(e.B, e.A, static (c, other) => c.OnTriggerExit(other), "trigger exit");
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
