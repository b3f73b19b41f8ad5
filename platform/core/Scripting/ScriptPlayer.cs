/*
 * Plays a parsed script against a running engine. Attach hooks Apply to a headless host, which
 * then calls it before each frame with the run time. Apply first lets go of the keys pressed by
 * the previous call, then runs each command that has come due, in script order. A command that
 * finds no target or is refused is logged as an error and playing goes on.
 */
using Rollway.Platform.Hosting;
using Rollway.Platform.Input;
using Rollway.Platform.UI;

namespace Rollway.Platform.Scripting;

/// <summary>Feeds an input script to the engine: before each frame, every command whose time has come.</summary>
public sealed class ScriptPlayer
{
    private readonly InputScript _script;
    private readonly Engine _engine;
    /// <summary>
    /// Keys put down by a press command, waiting for their key-up at the start of the next Apply.
    /// </summary>
    private readonly List<Key> _releaseNextFrame = [];
    /// <summary>
    /// Index of the first command not yet run; it only moves forward.
    /// </summary>
    private int _next;

    public ScriptPlayer(InputScript script, Engine engine)
    {
        _script = script;
        _engine = engine;
    }

    /// <summary>
    /// Waits for pending releases too, so a script that ends with a press needs one more Apply
    /// before it counts as finished.
    /// </summary>
    public bool Finished => _next >= _script.Commands.Count && _releaseNextFrame.Count == 0;

    public void Apply(double runTime)
    {
        // Releases come before new commands, so a key pressed in one frame can be pressed again in
        // the next as a fresh key-down.
        foreach (var key in _releaseNextFrame)
        {
            _engine.Input.KeyUp(key);
        }

        _releaseNextFrame.Clear();
        // Sorted by time, so the loop below can stop at the first command still in the future.
        // After a long frame, several commands may run in one call.
        var commands = _script.Commands;

        // Half a microsecond of slack so that a command at 1.0 s is not pushed a frame late by rounding.
        while (_next < commands.Count && commands[_next].Time <= runTime + 5e-7)
        {
            // The index moves on before Run is entered, so a command that throws is not repeated
            // by the next Apply.
            Run(commands[_next++]);
        }
    }

    private void Run(InputCommand command)
    {
        var input = _engine.Input;
        switch (command.Action)
        {
            case InputAction.Hold:
                input.KeyDown(command.Key);
                break;
            case InputAction.Release:
                input.KeyUp(command.Key);
                break;
            case InputAction.Press:
                // A key already down is tapped and not queued for release, because the queued
                // key-up would end a hold that the script still wants.
                if (input.IsHeld(command.Key))
                {
                    input.Tap(command.Key);
                }
                else
                {
                    input.KeyDown(command.Key);
                    _releaseNextFrame.Add(command.Key);
                }

                break;
            case InputAction.Click:
                Click(command);
                break;
            case InputAction.Select:
                var dropdown = Find<Dropdown>(command);
                // A missing dropdown has already been logged by Find, so only a refused entry is
                // reported here.
                if (dropdown is not null && !dropdown.Select((int)command.Values[0]))
                {
                    Fail(command, $"dropdown '{command.Target}' cannot select entry {command.Values[0]}");
                }

                break;
            case InputAction.Joystick:
                Find<Joystick>(command)?.SetValue(command.Values[0], command.Values[1]);
                break;
        }
    }

    private void Click(InputCommand command)
    {
        var scene = _engine.ActiveScene;
        if (scene is null)
        {
            Fail(command, "no scene to click in");
            return;
        }

        // An object name first, then the first visible button bound to that operation.
        var button = scene.FindByName(command.Target)?.GetComponent<Button>();
        if (button is null)
        {
            foreach (var b in scene.FindAll<Button>())
            {
                // The target may be given as the binding's display form or as the raw OnClick
                // text. Buttons whose OnClick does not parse are passed over.
                if (b.Visible && UiBinding.TryParse(b.OnClick, out var binding) && (binding.Display == command.Target || b.OnClick == command.Target))
                {
                    button = b;
                    break;
                }
            }
        }

        if (button is null)
        {
            Fail(command, $"no active button '{command.Target}'");
        }
        else if (!button.Click())
        {
            Fail(command, $"button '{command.Target}' is not interactable");
        }
    }

    private T? Find<T>(InputCommand command)
        where T : UiElement
    {
        // No scene, no such object and no such component all end as null, and share one message.
        var found = _engine.ActiveScene?.FindByName(command.Target)?.GetComponent<T>();
        if (found is null)
        {
            Fail(command, $"no active {typeof(T).Name.ToLowerInvariant()} '{command.Target}'");
        }

        return found;
    }

    private void Fail(InputCommand command, string message) =>
        _engine.Log.Error($"input script line {command.Line}: {message}");

    /// <summary>Plays the script on a headless host: wires itself before every frame.</summary>
    public static ScriptPlayer Attach(HeadlessHost host, InputScript script)
    {
        var player = new ScriptPlayer(script, host.Engine);
        // Assigned, not added, so attaching a second player to the same host replaces the first.
        host.BeforeFrame = player.Apply;
        return player;
    }
}
