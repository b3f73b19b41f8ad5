/*
 * Checks how a gamepad's state becomes held game keys, and how those keys meet the keyboard's.
 * GamepadMapping turns one GamepadState into a set of keys, by the default keys or by a player's
 * bindings, and HeldKeySync hands each device's set to the shared InputState under that device's
 * name. The mapping remembers the stick between calls, so tests of single states take a new
 * mapping while tests of sequences keep one. A set is the whole state and not a change: a key left
 * out of it is released unless the other device holds it.
 */
using Rollway.Platform.Input;

namespace Rollway.Desktop.Tests.Input;

public sealed class GamepadMappingTests
{
    /// <summary>
    /// The expected keys are the full set, so a row also fails on a key too many. Axes that read
    /// NaN or infinity must hold nothing, and a direction given by both stick and d-pad counts
    /// once.
    /// </summary>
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
        // A fresh mapping starts from rest, so no row depends on the stick of another.
        var keys = new GamepadMapping().Map(pad);
        Assert.True(keys.SetEquals(expected), $"{name}: got {string.Join(",", keys)}");
    }

    [Fact]
    public void A_stick_near_the_threshold_does_not_chatter()
    {
        // One mapping must serve the whole path: a new one would forget that the key was held and
        // let go at 0.45.
        var mapping = new GamepadMapping();
        // Pressing and letting go have separate thresholds. From rest 0.55 presses; once held,
        // 0.45 and 0.4 keep the key, and 0.3 releases it. The last 0.45 is not held, though the
        // same value was held earlier in the path.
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

        // The keyboard lets go of Up while the stick still holds it, so the sync has to know which
        // source holds which key.
        sync.Set(input, "keyboard", []);
        Assert.True(input.IsHeld(Key.Up));

        sync.Set(input, "gamepad", mapping.Map(new GamepadState()));
        Assert.False(input.IsHeld(Key.Up));
        Assert.False(input.IsHeld(Key.Space));
    }

    /// <summary>Options set, the pad's state, and the keys it holds (default keys: Up, Down, Left, Right, Space, Escape).</summary>
    public static TheoryData<string, (string Option, string Value)[], GamepadState, Key[]> BoundCases => new()
    {
        { "d-pad only: the stick does not steer", [("pad.steer", "d-pad")], new GamepadState(LeftX: -0.9f, LeftY: -0.9f), [] },
        { "d-pad only: the d-pad does", [("pad.steer", "d-pad")], new GamepadState(DpadLeft: true), [Key.Left] },
        { "stick only: the d-pad does not steer", [("pad.steer", "stick")], new GamepadState(DpadUp: true, DpadRight: true), [] },
        { "forward on RT: the trigger rolls", [("pad.forward", "RT")], new GamepadState(RightTrigger: true), [Key.Up] },
        { "forward on RT: the stick pushed up no longer does", [("pad.forward", "RT")], new GamepadState(LeftY: -1f, DpadUp: true), [] },
        { "back on LT, steering still on the stick", [("pad.back", "LT")], new GamepadState(LeftTrigger: true, LeftX: 0.9f), [Key.Down, Key.Right] },
        { "left and right on the bumpers", [("pad.left", "LB"), ("pad.right", "RB")], new GamepadState(LeftBumper: true, LeftX: 1f), [Key.Left] },
        { "one button for two actions holds both", [("pad.forward", "A")], new GamepadState(A: true), [Key.Up, Key.Space] },
        { "jump on a trigger", [("pad.jump", "LT")], new GamepadState(A: true, LeftTrigger: true), [Key.Space] },
        { "a rebound key: the pad holds the new key", [("keys.left", "J")], new GamepadState(DpadLeft: true), [Key.J] },
    };

    [Theory]
    [MemberData(nameof(BoundCases))]
    public void A_pad_follows_the_players_gamepad_bindings(string name, (string Option, string Value)[] options, GamepadState pad, Key[] expected)
    {
        // The bindings are reached through the settings, by option name and text, so a row also
        // proves that its values are accepted; a refused one fails with the reason TrySet gives.
        var settings = new Rollway.Platform.Settings.PlayerSettings(null);
        foreach (var (option, value) in options)
        {
            Assert.True(settings.TrySet(option, value, out string problem), problem);
        }

        var keys = new GamepadMapping().Map(pad, settings.Bindings);
        Assert.True(keys.SetEquals(expected), $"{name}: got {string.Join(",", keys)}");
    }

    [Fact]
    public void The_menus_move_with_the_stick_and_d_pad_whatever_steers()
    {
        var settings = new Rollway.Platform.Settings.PlayerSettings(null);
        Assert.True(settings.TrySet("pad.steer", "d-pad", out _));
        Assert.True(settings.TrySet("pad.forward", "RT", out _));
        var mapping = new GamepadMapping();

        // The returned keys are dropped, as only the Nav flags that Map sets on the way matter.
        // With steering on the d-pad and forward on RT this stick holds no game key, yet NavUp
        // must be set.
        mapping.Map(new GamepadState(LeftY: -0.9f), settings.Bindings);
        Assert.Equal((true, false, false, false), (mapping.NavUp, mapping.NavDown, mapping.NavLeft, mapping.NavRight));
        mapping.Map(new GamepadState(DpadRight: true), settings.Bindings);
        Assert.Equal((false, false, false, true), (mapping.NavUp, mapping.NavDown, mapping.NavLeft, mapping.NavRight));
        // NavRight is still set from the last Map, so only Reset can clear it here.
        mapping.Reset();
        Assert.False(mapping.NavRight);
    }

    [Fact]
    public void Steady_play_on_a_pad_allocates_nothing_a_frame()
    {
        var input = new InputState();
        var sync = new HeldKeySync();
        var mapping = new GamepadMapping();
        var bindings = new KeyBindings();
        var keys = new HashSet<Key>();
        var keyboard = new HashSet<Key> { Key.W };
        // The frames press, swap and release keys, ending with a resting pad, so the measured loop
        // covers changes as well as steady holding.
        GamepadState[] frames = [new(LeftY: -1f, A: true), new(LeftY: -1f, LeftX: 0.8f), new(DpadLeft: true, RightTrigger: true), new()];

        // MapInto writes into the set it is given, and the sets are made once outside, so a frame
        // brings no allocation of its own.
        void Frame(int i)
        {
            mapping.MapInto(frames[i % frames.Length], bindings, keys);
            sync.Set(input, "keyboard", keyboard);
            sync.Set(input, "gamepad", keys);
        }

        // Warm: the sets have grown to their size.
        for (int i = 0; i < 16; i++)
        {
            Frame(i);
        }

        // The count is for this thread only, so tests running beside this one do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            Frame(i);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
