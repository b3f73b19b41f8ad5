/*
 * Tests that what a scene file says reaches the built objects: component members of many kinds,
 * references between objects, and the keys of an object itself. One theory pastes a member and its
 * JSON into a scene template, starts a host, reads the member back by reflection and compares it
 * as text, which lets values of unlike types share one table. The other tests load small scenes of
 * their own to check defaults, lists that are not shared between loads, wiring before activation,
 * and object keys.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Rollway.Platform.Audio;
using Rollway.Platform.Hosting;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Tests.Content;

public sealed class ValueKindTests
{
    // Object "A" carries the probe under test; "B" and "C" are reference targets, "C" placed after A so
    // that a forward reference is exercised.
    private const string SceneTemplate = """
        { "objects": [
          { "name": "B", "components": [ { "type": "Probe" }, { "type": "Body" } ] },
          { "name": "A", "components": [ { "type": "Probe", "MEMBER": VALUE } ] },
          { "name": "C", "layer": "Ground", "components": [ { "type": "Probe", "Label": "second" } ] }
        ] }
        """;

    /// <summary>
    /// Each row holds a member of Probe, its raw JSON and the text that Show must give. The JSON is
    /// pasted in as it stands, so strings carry their own quotes. A mask has one bit per layer:
    /// Player is layer 8 and Ground 9, so the two give 256 + 512 = 768, while "Everything" sets all
    /// 32 bits and reads as -1. A colour written without alpha comes back with ff.
    /// </summary>
    public static TheoryData<string, string, string> Values => new()
    {
        { "level", "3", "3" },
        { "level", "-2", "-2" },
        { "Speed", "2.5", "2.5" },
        { "Speed", "-7", "-7" },
        { "On", "true", "True" },
        { "Label", "\"Level 1\"", "Level 1" },
        { "Label", "\"\"", "" },
        { "Kind", "\"Fancy\"", "Fancy" },
        { "Flags", "[\"Red\", \"Blue\"]", "Red, Blue" },
        { "Flags", "\"Green\"", "Green" },
        { "Flags", "[]", "None" },
        { "Size", "[1, 2]", "<1, 2>" },
        { "Offset", "[1, -2, 3.5]", "<1, -2, 3.5>" },
        { "Turn", "[0, 90, 0]", "euler <0, 90, 0>" },
        { "Tint", "\"#ff8000\"", "#ff8000ff" },
        { "Tint", "\"#00ff0080\"", "#00ff0080" },
        { "Target", "\"B\"", "object B" },
        { "Target", "\"C\"", "object C" },
        { "Target", "null", "null" },
        { "Anchor", "\"B\"", "transform B" },
        { "Partner", "\"C\"", "Probe on C (second)" },
        { "TargetBody", "\"B\"", "Body on B" },
        { "Skin", "\"Steel\"", "material Steel" },
        { "Sound", "\"jump\"", "sound jump" },
        { "Mask", "[\"Ground\", \"Player\"]", "mask 768" },
        { "Mask", "[]", "mask 0" },
        { "Mask", "\"Everything\"", "mask -1" },
        { "Mask", "\"Nothing\"", "mask 0" },
        { "DamageTags", "[\"Obstacle\", \"Wall\"]", "[Obstacle, Wall]" },
        { "Steps", "[0.5, 1, 2]", "[0.5, 1, 2]" },
        { "Targets", "[\"C\", \"B\", \"C\"]", "[object C, object B, object C]" },
        { "Counts", "[]", "[]" },
        { "Counts", "[4, 5]", "[4, 5]" },
        { "Optional", "7", "7" },
        { "Optional", "null", "null" },
        { "Power", "1.25", "1.25" },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_member_gets_the_value_written_in_the_scene_file(string member, string json, string expected)
    {
        // Replace changes each occurrence and minds letter case, so the template may hold the two
        // capital words only at the places meant to be filled.
        using var folder = new ContentFolder().WithScene(SceneTemplate.Replace("MEMBER", member).Replace("VALUE", json));
        using var host = folder.Start();

        var probe = host.Engine.ActiveScene!.FindByName("A")!.GetComponent<Probe>()!;
        // Tries a field first, then a property, which is how Power is found. A field holding null
        // also falls through, but no property has its name, so the result stays null, as the rows
        // for Target and Optional expect.
        var value = typeof(Probe).GetField(member)?.GetValue(probe) ?? typeof(Probe).GetProperty(member)?.GetValue(probe);

        Assert.Equal(expected, Show(value));
    }

    [Fact]
    public void Members_not_written_keep_the_class_defaults()
    {
        using var folder = new ContentFolder().WithScene("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe" } ] } ] }""");
        using var host = folder.Start();

        var probe = host.Engine.ActiveScene!.FindByName("A")!.GetComponent<Probe>()!;
        // An untouched quaternion would be all zeros, so Identity proves that the initializer of
        // Turn survived the load.
        Assert.Equal(Quaternion.Identity, probe.Turn);
        Assert.Empty(probe.DamageTags);
        Assert.Null(probe.Target);
    }

    [Fact]
    public void Every_load_gets_its_own_lists_so_a_component_changing_one_changes_no_other()
    {
        using var folder = new ContentFolder().WithScene("""
            { "objects": [ { "name": "A", "components": [ { "type": "Probe", "Steps": [1, 2], "Targets": ["A"] } ] } ] }
            """);
        using var host = folder.Start();
        var first = host.Engine.ActiveScene!.FindByName("A")!.GetComponent<Probe>()!;
        // Changes both an array and a list in place; if the loaded template shared them, the next
        // load would show 99 or an empty list.
        first.Steps[0] = 99;
        first.Targets.Clear();

        host.Engine.LoadScene(0);
        var second = host.Engine.ActiveScene!.FindByName("A")!.GetComponent<Probe>()!;

        // Without a new component the checks below would only be looking at the first one again.
        Assert.NotSame(first, second);
        Assert.Equal([1f, 2f], second.Steps);
        // The name "A" must lead to the object of the new scene, not to its namesake from the
        // first load.
        Assert.Same(second.GameObject, Assert.Single(second.Targets));
    }

    /// <summary>
    /// The two probes name each other, so whichever activates first needs a partner that comes up
    /// later. Wiring done object by object would leave a "-" in the first line.
    /// </summary>
    [Fact]
    public void References_are_wired_before_any_component_activates()
    {
        using var folder = new ContentFolder().WithScene("""
            { "objects": [
              { "name": "First", "components": [ { "type": "Probe", "Partner": "Second" } ] },
              { "name": "Second", "components": [ { "type": "Probe", "Partner": "First" } ] }
            ] }
            """);
        var journal = new Support.Journal();
        var catalog = folder.Load().CreateCatalog();
        using var host = new HeadlessHost(catalog);
        // Registered before the load, since activation already writes to it.
        host.Engine.AddService(journal);
        host.Engine.LoadScene(0);

        // Both activations come before either start, each group in file order, and LoadScene alone
        // brings them about, with no frame run.
        Assert.Equal(["First:activate:Second", "Second:activate:First", "First:start", "Second:start"], journal);
    }

    [Fact]
    public void Object_keys_set_name_tag_layer_activity_pose_and_parent()
    {
        // Child stands before its parent Root, so the parent has to be resolved after the objects
        // are read.
        using var folder = new ContentFolder().WithScene("""
            { "objects": [
              { "name": "Child", "parent": "Root", "position": [1, 0, 0], "tag": "", "active": false },
              { "name": "Root", "tag": "Player", "layer": "Player", "position": [10, 0, 0], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
              { "name": "Numbered", "layer": 9, "scale": 3 }
            ] }
            """);
        using var host = folder.Start();
        var scene = host.Engine.ActiveScene!;
        var root = scene.FindByName("Root")!;
        // Child is written as inactive, hence the lookup that includes inactive objects.
        var child = scene.FindByNameIncludingInactive("Child")!;

        // The scene keeps the order of the file and does not move parents ahead of their children.
        Assert.Equal(["Child", "Root", "Numbered"], scene.Objects.Select(o => o.Name));
        Assert.Equal("Player", root.Tag);
        Assert.Equal(8, root.Layer);
        Assert.Equal(9, scene.FindByName("Numbered")!.Layer);
        // A single number as scale applies to all three axes.
        Assert.Equal(new Vector3(3), scene.FindByName("Numbered")!.Transform.LocalScale);
        // An empty tag is read as untagged, not kept as an empty string.
        Assert.Equal(GameObject.Untagged, child.Tag);
        Assert.False(child.ActiveSelf);
        Assert.Same(root.Transform, child.Transform.Parent);
        Assert.Equal(new Vector3(1, 0, 0), child.Transform.LocalPosition);

        // Rotated a quarter turn about y and scaled by 2: local x of 1 lands 2 units along world -z.
        var world = child.Transform.Position;
        // After the turn nothing of the child's offset lies along x, so only the root's 10
        // remains. Three decimals absorb the rounding of the rotation.
        Assert.Equal(10f, world.X, 3);
        Assert.Equal(-2f, world.Z, 3);
    }

    /// <summary>
    /// The order of the arms matters: a string is itself enumerable, and a Probe is a Component, so
    /// the narrower case must come first. Lists call back into Show for each item; whole numbers,
    /// booleans and enums end in the last arm. The invariant culture keeps the decimal point the
    /// same on any machine.
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        string s => s,
        float f => f.ToString(CultureInfo.InvariantCulture),
        Vector2 v => string.Create(CultureInfo.InvariantCulture, $"<{v.X}, {v.Y}>"),
        Vector3 v => string.Create(CultureInfo.InvariantCulture, $"<{v.X}, {v.Y}, {v.Z}>"),
        Quaternion q => "euler " + Show(Round(Rotations.ToEulerDegrees(q))),
        Color c => Hex(c),
        GameObject go => $"object {go.Name}",
        Transform t => $"transform {t.GameObject.Name}",
        Probe p => $"Probe on {p.GameObject.Name} ({p.Label})",
        Component c => $"{c.GetType().Name} on {c.GameObject.Name}",
        Material m => $"material {m.Name}",
        AudioClip a => $"sound {a.Name}",
        LayerMask m => $"mask {m.Value}",
        IEnumerable items => "[" + string.Join(", ", items.Cast<object?>().Select(Show)) + "]",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>
    /// Adding 0 turns a negative zero into a plain one, which would otherwise print as "-0" and
    /// miss the expected text.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3) + 0f, MathF.Round(v.Y, 3) + 0f, MathF.Round(v.Z, 3) + 0f);

    /// <summary>
    /// Scales each channel from 0..1 to 0..255 and rounds, so 128/255 gives 80 in hexadecimal, not
    /// 7f through truncation.
    /// </summary>
    private static string Hex(Color c) =>
        string.Concat(new[] { c.R, c.G, c.B, c.A }.Select(x => ((int)MathF.Round(x * 255)).ToString("x2", CultureInfo.InvariantCulture))).Insert(0, "#");
}
