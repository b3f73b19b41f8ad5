/*
 * Checks the parser of timed input scripts, whose lines read time, action, target and then values.
 * Good text must give commands sorted by time, with comment lines left out. Bad text must throw an
 * exception that carries the line number and the reason.
 */
using Rollway.Platform.Input;
using Rollway.Platform.Scripting;

namespace Rollway.Platform.Tests.Scripting;

public class InputScriptTests
{
    [Fact]
    public void Parse_ReadsEveryActionAndSortsByTime()
    {
        var script = InputScript.Parse("""
            # steer and jump
            0 hold Up
            2.5 press Space
            1 joystick LeftStick -0.5 1
            3 click Menu.StartGame
            3 select ControlsDropdown 1
            4 release Up
            4 hold 7
            """);

        // The joystick line at 1 moves ahead of the press at 2.5, while lines with equal times
        // keep their order in the text, as click and select at 3 do.
        Assert.Equal(
            [(0.0, InputAction.Hold), (1, InputAction.Joystick), (2.5, InputAction.Press), (3, InputAction.Click), (3, InputAction.Select), (4, InputAction.Release), (4, InputAction.Hold)],
            script.Commands.Select(c => (c.Time, c.Action)));
        Assert.Equal(Key.Up, script.Commands[0].Key);
        // The digit key is written 7 in a script. Its enum name D7 is refused in the cases below.
        Assert.Equal(Key.D7, script.Commands[^1].Key);
        Assert.Equal([-0.5f, 1f], script.Commands[1].Values);
    }

    [Theory]
    [InlineData("0 hold", 1, "expected TIME ACTION TARGET")]
    [InlineData("x hold Up", 1, "not a time")]
    [InlineData("-1 hold Up", 1, "not a time")]
    [InlineData("0 jump Up", 1, "unknown action")]
    [InlineData("0 hold Up\n1 hold Banana", 2, "unknown key 'Banana'")]
    [InlineData("# c\n\n0 joystick Stick 2 0", 3, "[-1, 1]")]
    [InlineData("0 joystick Stick 0", 1, "takes 2 value")]
    [InlineData("0 select Drop -1", 1, "entry index")]
    [InlineData("0 select Drop 1.5", 1, "entry index")]
    [InlineData("0 press Space 3", 1, "takes 0 value")]
    [InlineData("0 hold D7", 1, "unknown key")]
    public void Parse_RejectsMalformedLines_NamingTheLine(string text, int line, string message)
    {
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse(text));
        Assert.Equal(line, e.Line);
        Assert.Contains($"line {line}:", e.Message);
        Assert.Contains(message, e.Message);
    }
}
