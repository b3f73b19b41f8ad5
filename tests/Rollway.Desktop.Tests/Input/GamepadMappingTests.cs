using Rollway.Platform.Input;

namespace Rollway.Desktop.Tests.Input;

public sealed class GamepadMappingTests
{
    public static TheoryData<string, GamepadState, Key[]> Cases => new()
    {
        { "resting", new GamepadState(), [] },
        { "stick left", new GamepadState(LeftX: -0.8f), [Key.Left] },
        { "stick right", new GamepadState(LeftX: 0.8f), [Key.Right] },
        { "stick up (devices report up as -1)", new GamepadState(LeftY: -0.9f), [Key.Up] },
        { "stick down", new GamepadState(LeftY: 0.9f), [Key.Down] },
        { "stick diagonal", new GamepadState(LeftX: 0.7f, LeftY: -0.7f), [Key.Right, Key.Up] },
        { "stick barely moved", new GamepadState(LeftX: 0.3f, LeftY: -0.3f), [] },
        { "stick broken", new GamepadState(LeftX: float.NaN, LeftY: float.PositiveInfinity), [] },
        { "d-pad", new GamepadState(DpadUp: true, DpadLeft: true), [Key.Up, Key.Left] },
        { "d-pad down and right", new GamepadState(DpadDown: true, DpadRight: true), [Key.Down, Key.Right] },
        { "A jumps", new GamepadState(A: true), [Key.Space] },
        { "Start pauses", new GamepadState(Start: true), [Key.Escape] },
        { "B is not a game key", new GamepadState(B: true), [] },
        { "stick and d-pad on one key", new GamepadState(LeftX: -1f, DpadLeft: true), [Key.Left] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_pad_holds_the_keys_it_stands_for(string name, GamepadState pad, Key[] expected)
    {
        var keys = new GamepadMapping().Map(pad);
        Assert.True(keys.SetEquals(expected), $"{name}: got {string.Join(",", keys)}");
    }

    [Fact]
    public void A_stick_near_the_threshold_does_not_chatter()
    {
        var mapping = new GamepadMapping();
        float[] path = [0.2f, 0.55f, 0.45f, 0.4f, 0.52f, 0.3f, 0.45f];
        bool[] held = [false, true, true, true, true, false, false];
        for (int i = 0; i < path.Length; i++)
        {
            Assert.Equal(held[i], mapping.Map(new GamepadState(LeftX: path[i])).Contains(Key.Right));
        }
    }

    [Fact]
    public void Keyboard_and_pad_share_keys_a_press_arrives_once_and_a_key_stays_held_while_either_holds_it()
    {
        var input = new InputState();
        var sync = new HeldKeySync();
        var mapping = new GamepadMapping();
        sync.Set(input, "keyboard", [Key.Up]);
        sync.Set(input, "gamepad", mapping.Map(new GamepadState(LeftY: -1f, A: true)));
        Assert.True(input.IsHeld(Key.Up));
        Assert.True(input.IsHeld(Key.Space));

        sync.Set(input, "keyboard", []);
        Assert.True(input.IsHeld(Key.Up));

        sync.Set(input, "gamepad", mapping.Map(new GamepadState()));
        Assert.False(input.IsHeld(Key.Up));
        Assert.False(input.IsHeld(Key.Space));
    }
}
