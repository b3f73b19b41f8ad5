/*
 * Names the actions that InputScript parses and ScriptPlayer carries out.
 */
namespace Rollway.Platform.Scripting;

public enum InputAction
{
    Hold,
    Release,
    Press,
    Click,
    Select,
    Joystick,
}
