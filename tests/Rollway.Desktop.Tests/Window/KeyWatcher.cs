/*
 * Tallies what a component sees of one key in running totals, added to by the frame and physics
 * callbacks and read by tests once their frames have run; no code here resets them.
 */
using Rollway.Platform.Input;
using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Window;

/// <summary>Counts what frame callbacks and physics steps see of one key.</summary>
public sealed class KeyWatcher : Component
{
    public Key Key { get; set; } = Key.Space;

    public int FramePresses { get; private set; }

    public int StepPresses { get; private set; }

    public int HeldFrames { get; private set; }

    protected override void OnFrame()
    {
        FramePresses += Input.WasPressed(Key) ? 1 : 0;
        HeldFrames += Input.IsHeld(Key) ? 1 : 0;
    }

    protected override void OnPhysicsStep() => StepPresses += Input.WasPressed(Key) ? 1 : 0;
}
