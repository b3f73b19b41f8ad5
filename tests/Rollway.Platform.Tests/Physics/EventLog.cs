using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Tests.Physics;

/// <summary>Writes the physics events its object gets as "object:event:other", with the step they came in.</summary>
public sealed class EventLog : Component
{
    public List<string> Lines = [];

    public List<Contact> Contacts = [];

    /// <summary>Called from inside the trigger enter callback, to test changes made there.</summary>
    public Action<EventLog, Collider>? OnEnter;

    /// <summary>Called from inside the contact-begin callback, to test changes made there.</summary>
    public Action<EventLog, Contact>? OnContact;

    /// <summary>The trigger lines only.</summary>
    public List<string> Triggers => Lines.Where(l => !l.Contains(":contact:", StringComparison.Ordinal)).ToList();

    public int Count(string what) => Lines.Count(l => l.StartsWith($"{Name}:{what}", StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other)
    {
        Lines.Add($"{Name}:enter:{other.Name}");
        OnEnter?.Invoke(this, other);
    }

    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"{Name}:exit:{other.Name}");

    protected internal override void OnContactBegin(Contact contact)
    {
        Lines.Add($"{Name}:contact:{contact.OtherObject.Name}");
        Contacts.Add(contact);
        OnContact?.Invoke(this, contact);
    }
}
