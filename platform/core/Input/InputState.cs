namespace Rollway.Platform.Input;

/// <summary>
/// Keys held and pressed. Frame callbacks see the presses of their own frame. Physics steps see each
/// press exactly once: it waits for the next step, so a press in a frame without a step is not lost and
/// a frame with two steps does not see it twice. A key tapped between two steps also reads as held in the
/// step it is delivered to, so a quick tap at a high frame rate still reaches code that polls held keys.
/// Presses made while time stands still are dropped: no step was there to see them.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = [];
    private readonly HashSet<Key> _pressedThisFrame = [];
    private readonly HashSet<Key> _pressedIncoming = [];
    private readonly HashSet<Key> _awaitingStep = [];
    private readonly HashSet<Key> _pressedThisStep = [];
    private bool _inPhysicsStep;

    public bool IsHeld(Key key) => _held.Contains(key) || (_inPhysicsStep && _pressedThisStep.Contains(key));

    /// <summary>Pressed in this frame (frame callbacks) or delivered to this step (physics steps).</summary>
    public bool WasPressed(Key key) => _inPhysicsStep ? _pressedThisStep.Contains(key) : _pressedThisFrame.Contains(key);

    public IReadOnlyCollection<Key> HeldKeys => _held;

    /// <summary>The keys bound to the player's actions; the host sets the player's own.</summary>
    public KeyBindings Bindings { get; set; } = new();

    /// <summary>The gamepad was used last (not the keyboard): prompts name its buttons.</summary>
    public bool GamepadInUse { get; set; }

    public bool IsHeld(PlayerAction action) => Bindings.IsHeld(this, action);

    public bool WasPressed(PlayerAction action) => Bindings.WasPressed(this, action);

    /// <summary>Presses fed since the last frame began: what a recorder notes for the coming frame.</summary>
    public IReadOnlyCollection<Key> IncomingPresses => _pressedIncoming;

    // ---- fed by the host ----

    /// <summary>A key went down; it counts as pressed in the next frame the host begins.</summary>
    public void KeyDown(Key key)
    {
        if (_held.Add(key))
        {
            _pressedIncoming.Add(key);
        }
    }

    public void KeyUp(Key key) => _held.Remove(key);

    /// <summary>Holds a key without a press: a key already down when a replayed attempt began.</summary>
    public void HoldWithoutPress(Key key) => _held.Add(key);

    /// <summary>A press and release within one frame, as a scripted "press".</summary>
    public void Tap(Key key) => _pressedIncoming.Add(key);

    public void ReleaseAll() => _held.Clear();

    internal void BeginFrame()
    {
        _pressedThisFrame.Clear();
        foreach (var key in _pressedIncoming)
        {
            _pressedThisFrame.Add(key);
            _awaitingStep.Add(key);
        }

        _pressedIncoming.Clear();
    }

    internal void BeginPhysicsStep()
    {
        _inPhysicsStep = true;
        _pressedThisStep.Clear();
        foreach (var key in _awaitingStep)
        {
            _pressedThisStep.Add(key);
        }

        _awaitingStep.Clear();
    }

    internal void DropPressesAwaitingStep() => _awaitingStep.Clear();

    internal void EndPhysicsStep()
    {
        _inPhysicsStep = false;
        _pressedThisStep.Clear();
    }
}
