/*
 * Checks the player's options from the stored text to their use in key bindings, gamepad mapping
 * and on-screen prompts. PlayerSettings reads and checks the entries of a store's PlayerOptions,
 * falls back to the defaults in OptionCatalog, and keeps a KeyBindings object up to date, which
 * InputState, GamepadMapping and KeyPrompts work from. Tests about saving open a SqliteGameStore,
 * dispose it and open it again to see what lasted. The others pass null for the store and work in
 * memory.
 */
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Input;
using Rollway.Platform.Settings;
using Rollway.Platform.Storage;
using Rollway.Platform.Tests.Storage;

namespace Rollway.Platform.Tests.Settings;

public sealed class PlayerSettingsTests : IDisposable
{
    private readonly TempFolder _folder = new();

    /// <summary>
    /// The same path on each use within a test, so opening it again meets what was saved before.
    /// </summary>
    private string StoreFile => _folder.File("save.db");

    public void Dispose() => _folder.Dispose();

    /// <summary>A text written into the options table by hand, and whether the game takes it.</summary>
    public static TheoryData<string, string, string?> StoredTexts => new()
    {
        { "sound.master", "150", null },
        { "sound.master", "-1", null },
        { "sound.master", "loud", null },
        { "sound.master", "0.5", null },
        { "sound.master", "0", "0" },
        { "sound.music", " 35 ", "35" },
        { "display.mode", "tiny", null },
        { "display.mode", "Borderless", "borderless" },
        { "display.renderScale", "49", null },
        { "display.vsync", "maybe", null },
        { "display.vsync", "false", "off" },
        { "access.textSize", "200", "200" },
        { "access.textSize", "201", null },
        { "keys.jump", "Nope", null },
        { "keys.jump", "", null },
        { "keys.jump", "F11", null },
        { "keys.jump", "Escape", null },
        { "keys.pause", "Escape,p", "Escape,P" },
        { "keys.forward", "i, W, i", "I,W" },
    };

    /// <summary>
    /// A null in the third column means the text is refused. Otherwise it is the normal form
    /// expected back: " 35 " is trimmed to 35, "false" becomes off, and "i, W, i" loses its repeat
    /// and becomes I,W.
    /// </summary>
    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void A_stored_text_that_does_not_fit_is_ignored_with_a_log_line_and_the_default_used(string name, string stored, string? taken)
    {
        // Writes through the store's own table, past the checks in PlayerSettings, and closes it,
        // so the reopened store meets the text as if someone had edited it.
        using (var store = SqliteGameStore.Open(StoreFile))
        {
            store.PlayerOptions.Set(name, stored);
        }

        using var log = new Log();
        using var reopened = SqliteGameStore.Open(StoreFile, log);
        var settings = new PlayerSettings(reopened.PlayerOptions, log);

        // A refused text must give the option's default from the catalogue.
        string expected = taken ?? OptionCatalog.Find(name)!.Default;
        Assert.Equal(expected, settings.Get(name));
        // The store shares this log, so only the lines that begin with the options' prefix are
        // counted: one for a refused text, none for an accepted one.
        var lines = log.Entries.Where(e => e.Text.StartsWith("options:", StringComparison.Ordinal)).ToList();
        if (taken is null)
        {
            var line = Assert.Single(lines);
            Assert.Contains(name, line.Text, StringComparison.Ordinal);
            Assert.False(settings.IsSet(name));
            // Left in the file as written: a newer version may know what it means.
            Assert.Equal(stored, reopened.PlayerOptions.Get(name));
        }
        else
        {
            Assert.Empty(lines);
            Assert.True(settings.IsSet(name));
        }
    }

    [Fact]
    public void A_change_is_saved_at_once_checked_and_survives_a_restart_and_reset_brings_the_default_back()
    {
        using (var store = SqliteGameStore.Open(StoreFile))
        {
            var settings = new PlayerSettings(store.PlayerOptions);
            var changed = new List<string>();
            // Collects the names of changed options, to be compared below with the changes that
            // were accepted.
            settings.Changed += changed.Add;

            Assert.True(settings.TrySet("sound.effects", "40", out _));
            // TrySet refuses a number out of range and gives the reason. The 40 stored before it
            // stays, as the reopened store shows.
            Assert.False(settings.TrySet("sound.effects", "400", out string problem));
            Assert.Contains("0 to 100", problem, StringComparison.Ordinal);
            Assert.False(settings.TrySet("sound.nothing", "4", out _));
            // SetNumber does not refuse: 999 is brought down to the upper limit of 200 and saved.
            settings.SetNumber("access.textSize", 999);
            // The two refused calls must raise no event, so three TrySet calls and one SetNumber
            // leave two names.
            Assert.Equal(["sound.effects", "access.textSize"], changed);
        }

        using (var store = SqliteGameStore.Open(StoreFile))
        {
            var settings = new PlayerSettings(store.PlayerOptions);
            Assert.Equal(40, settings.GetNumber("sound.effects"));
            Assert.Equal(200, settings.GetNumber("access.textSize"));
            Assert.True(settings.Reset(["sound.effects"]));
            Assert.Equal(100, settings.GetNumber("sound.effects"));
        }

        using var last = SqliteGameStore.Open(StoreFile);
        // Reset removes the entry rather than storing the default, so just the text size is left
        // in the table.
        Assert.Equal(["access.textSize"], last.PlayerOptions.Entries.Select(e => e.Key));
    }

    [Fact]
    public void Rebinding_changes_the_live_bindings_and_shows_the_keys_two_actions_share()
    {
        using var store = SqliteGameStore.Open(StoreFile);
        var settings = new PlayerSettings(store.PlayerOptions);
        // Taken before any change, and given to the input state, so the checks below hold only if
        // a rebinding alters this very object.
        var bindings = settings.Bindings;
        var input = new InputState { Bindings = bindings };

        Assert.True(settings.TrySet("keys.jump", "J", out _));
        input.KeyDown(Key.Space);
        // Space was the default for jump and must stop working as soon as J takes its place.
        Assert.False(input.IsHeld(PlayerAction.Jump));
        input.KeyDown(Key.J);
        Assert.True(input.IsHeld(PlayerAction.Jump));

        Assert.True(settings.TrySet("keys.left", "Left,J", out _));
        // J now belongs to both jump and left. Each option names the other together with the
        // shared key, and an option with no shared key lists nothing.
        Assert.Equal([("keys.left", Key.J)], settings.Conflicts("keys.jump"));
        Assert.Equal([("keys.jump", Key.J)], settings.Conflicts("keys.left"));
        Assert.Empty(settings.Conflicts("keys.right"));

        settings.Reset();
        Assert.Equal([Key.Space], bindings.KeysOf(PlayerAction.Jump));
        // Resetting without names clears the whole table as well as the live bindings.
        Assert.Empty(store.PlayerOptions.Entries);
    }

    [Fact]
    public void The_gamepad_holds_the_keys_of_the_actions_its_stick_and_chosen_buttons_stand_for()
    {
        var settings = new PlayerSettings(null);
        var mapping = new GamepadMapping();
        // A button is turned into the key bound to its action, not into the action itself: A
        // stands for jump, and jump is on Space.
        Assert.Equal([Key.Space], mapping.Map(new GamepadState(A: true), settings.Bindings));
        Assert.Equal([Key.Escape], mapping.Map(new GamepadState(Start: true), settings.Bindings));

        Assert.True(settings.TrySet("keys.jump", "J", out _));
        Assert.True(settings.TrySet("keys.forward", "I", out _));
        Assert.True(settings.TrySet("pad.jump", "x", out _));
        Assert.True(settings.TrySet("pad.pause", "Back", out _));

        // Two choices work together here: X is now the jump button and J the jump key, so X gives
        // J and A gives nothing.
        Assert.Equal([Key.J], mapping.Map(new GamepadState(X: true), settings.Bindings));
        Assert.Empty(mapping.Map(new GamepadState(A: true), settings.Bindings));
        // The pause button moved but its key did not, so Back gives Escape.
        Assert.Equal([Key.Escape], mapping.Map(new GamepadState(Back: true), settings.Bindings));
        Assert.Empty(mapping.Map(new GamepadState(Start: true), settings.Bindings));
        // The forward key drives the ball (Up, no longer bound, stays free); the menus still move with the stick.
        Assert.Equal(new HashSet<Key> { Key.I }, mapping.Map(new GamepadState(LeftY: -0.9f), settings.Bindings).ToHashSet());
        // Set by the Map call just before, so it has to be read before the mapping is given
        // another state.
        Assert.True(mapping.NavUp);
        // Help lines that name gamepad buttons follow the chosen buttons even without the gamepad
        // flag.
        Assert.Equal("X: jump    Back: pause", KeyPrompts.Rewrite("A: jump    Start: pause", settings.Bindings));
        Assert.Equal("Press X or JUMP to leap the hurdle", KeyPrompts.Rewrite("Press SPACE or JUMP to leap the hurdle", settings.Bindings, gamepad: true));
        // With default bindings the same prompt names A, which shows that X above came from the
        // player's choice.
        Assert.Equal("Press A or JUMP to leap the hurdle", KeyPrompts.Rewrite("Press SPACE or JUMP to leap the hurdle", new KeyBindings(), gamepad: true));
    }

    [Fact]
    public void Without_a_store_every_default_holds_and_changes_stay_in_memory()
    {
        var settings = new PlayerSettings(null);
        // Goes through the whole catalogue, so an option added later is covered as well.
        Assert.All(OptionCatalog.All, d => Assert.Equal(d.Default, settings.Get(d.Name)));
        Assert.True(settings.TrySet("keys.jump", "K", out _));
        Assert.Equal(Key.K, settings.Bindings.PrimaryKey(PlayerAction.Jump));
    }

    /// <summary>
    /// While the steering keys are the defaults the short text stays. Once forward is on I, the
    /// line is spelled out by direction: I, then Left or A, Down or S, Right or D. Several keys for
    /// one action are joined with "or", so J,K reads "J or K".
    /// </summary>
    [Theory]
    [InlineData("keys.jump", "J", "Press SPACE or JUMP to leap the hurdle", "Press J or JUMP to leap the hurdle")]
    [InlineData("keys.jump", "J,K", "Space: jump", "J or K: jump")]
    [InlineData("keys.pause", "P", "Escape: pause and resume", "P: pause and resume")]
    [InlineData("keys.forward", "I", "Arrow keys or W A S D: steer", "I Left or A Down or S Right or D: steer")]
    [InlineData("keys.forward", "Up,W", "Arrow keys or W A S D: steer", "Arrow keys or W A S D: steer")]
    [InlineData("keys.jump", "Space", "Press SPACE or JUMP to leap the hurdle", "Press SPACE or JUMP to leap the hurdle")]
    public void Prompts_name_the_keys_bound_now(string option, string keys, string text, string shown)
    {
        var settings = new PlayerSettings(null);
        Assert.True(settings.TrySet(option, keys, out _));
        Assert.Equal(shown, KeyPrompts.Rewrite(text, settings.Bindings));
    }

    /// <summary>
    /// The flag says whether keyboard prompts are to name gamepad inputs: with RT for jump, SPACE
    /// turns into RT when it is true and stays when it is false. Lines about the stick change
    /// either way. With left on LB, the other side still reads "the stick or d-pad RIGHT", because
    /// only left has a button.
    /// </summary>
    [Theory]
    [InlineData("pad.steer", "both", false, "Left stick or D-pad: steer", "Left stick or D-pad: steer")]
    [InlineData("pad.steer", "d-pad", false, "Left stick or D-pad: steer", "D-pad: steer")]
    [InlineData("pad.forward", "RT", false, "Left stick or D-pad: steer", "Stick or D-pad steers, RT forward")]
    [InlineData("pad.steer", "stick", true, "Arrow keys or W A S D: steer", "Left stick: steer")]
    [InlineData("pad.pause", "Back", true, "Escape: pause and resume", "Back: pause and resume")]
    [InlineData("pad.jump", "RT", true, "Press SPACE or JUMP to leap the hurdle", "Press RT or JUMP to leap the hurdle")]
    [InlineData("pad.jump", "RT", false, "Press SPACE or JUMP to leap the hurdle", "Press SPACE or JUMP to leap the hurdle")]
    [InlineData("pad.steer", "both", true, "Hold UP or W to roll", "Hold the stick or d-pad UP to roll")]
    [InlineData("pad.forward", "RT", true, "Hold UP or W to roll", "Hold RT to roll")]
    [InlineData("pad.steer", "d-pad", true, "Steer with LEFT / RIGHT, A / D or the stick", "Steer with the d-pad")]
    [InlineData("pad.left", "LB", true, "Red crates cost 10 points: steer with LEFT / RIGHT", "Red crates cost 10 points: steer with LB / the stick or d-pad RIGHT")]
    [InlineData("keys.forward", "I,K", false, "Hold UP or W to roll", "Hold I or K to roll")]
    [InlineData("keys.left", "J", false, "Steer with LEFT / RIGHT, A / D or the stick", "Steer with J / RIGHT or D or the stick")]
    [InlineData("keys.left", "J", false, "Red crates cost 10 points: steer with LEFT / RIGHT", "Red crates cost 10 points: steer with J / RIGHT or D")]
    [InlineData("keys.left", "Left,A", false, "Hold UP or W to roll", "Hold UP or W to roll")]
    public void Prompts_name_the_gamepads_own_inputs_on_a_gamepad_and_in_its_help_lines(string option, string value, bool gamepad, string text, string shown)
    {
        var settings = new PlayerSettings(null);
        Assert.True(settings.TrySet(option, value, out _));
        Assert.Equal(shown, KeyPrompts.Rewrite(text, settings.Bindings, gamepad));
    }

    [Fact]
    public void Every_direction_on_a_button_is_named_without_the_stick()
    {
        var settings = new PlayerSettings(null);
        // Gives all four directions a button. With just one of them set, the help line in the
        // cases above still names the stick.
        foreach (var (option, button) in new[] { ("pad.forward", "RT"), ("pad.back", "LT"), ("pad.left", "LB"), ("pad.right", "RB") })
        {
            Assert.True(settings.TrySet(option, button, out _));
        }

        Assert.Equal("RT forward, LT back, LB left, RB right", KeyPrompts.PadSteering(settings.Bindings));

        // A replay's bindings keep eight texts: the new pad choices fall back to their defaults there.
        var replayed = KeyBindings.FromSnapshot(settings.Bindings.Snapshot())!;
        // Null means that no button is chosen for the direction. RT was chosen above, so this
        // shows that the choice did not pass through the snapshot.
        Assert.Null(replayed.PadButtonOf(PlayerAction.Forward));
        Assert.Equal(PadSteer.Both, replayed.PadSteer);
    }
}
