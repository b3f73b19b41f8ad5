/*
 * Turns the callbacks of a scene component into lines of text, so a test can compare the order of
 * events across objects by reading one list. Recorders that are given the same Journal interleave
 * their lines in the order the engine calls them.
 */
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Tests.Support;

/// <summary>Writes every callback it gets into a shared journal, as "name:callback".</summary>
public sealed class Recorder : Component
{
    public Journal Journal = new();

    /// <summary>
    /// When false, silences only step, frame and late, which repeat as the world runs; the other
    /// callbacks are still written.
    /// </summary>
    public bool RecordFrames = true;

    protected internal override void OnActivate() => Journal.Add($"{Name}:activate");

    protected internal override void OnSceneStart() => Journal.Add($"{Name}:start");

    protected internal override void OnPhysicsStep()
    {
        if (RecordFrames)
        {
            Journal.Add($"{Name}:step");
        }
    }

    protected internal override void OnFrame()
    {
        if (RecordFrames)
        {
            Journal.Add($"{Name}:frame");
        }
    }

    protected internal override void OnLateFrame()
    {
        if (RecordFrames)
        {
            Journal.Add($"{Name}:late");
        }
    }

    /// <summary>
    /// The other object's name comes last, as in "ball:enter:gate".
    /// </summary>
    protected internal override void OnTriggerEnter(Collider other) => Journal.Add($"{Name}:enter:{other.Name}");

    protected internal override void OnTriggerExit(Collider other) => Journal.Add($"{Name}:exit:{other.Name}");

    protected internal override void OnContactBegin(Contact contact) => Journal.Add($"{Name}:contact:{contact.OtherObject.Name}");

    protected internal override void OnRemoved() => Journal.Add($"{Name}:removed");
}
