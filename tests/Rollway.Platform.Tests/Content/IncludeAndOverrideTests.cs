/*
 * Checks how scenes are put together from included prefabs, "set" overrides, repeats and several
 * build entries that share a file. Each test writes JSON into a throwaway content folder, then
 * starts a headless host and inspects the active scene, loads the library, or runs the content
 * check for the expected problem. Probe components carry the references and values that the
 * assertions read. Together the tests fix three rules: names resolve inside an include first,
 * positions add up through the includes, and the outermost override wins.
 */
using System.Numerics;
using Rollway.Platform.Content;

namespace Rollway.Platform.Tests.Content;

public sealed class IncludeAndOverrideTests
{
    // A ball with a child that refers back to it, as the real ball prefab does with its sounds.
    private const string BallPrefab = """
        { "objects": [
          { "name": "Ball", "tag": "Player", "position": [0, 1, 0], "components": [ { "type": "Probe", "Partner": "Ball Sound", "Speed": 1 } ] },
          { "name": "Ball Sound", "parent": "Ball", "position": [0, 0, 2], "components": [ { "type": "Probe", "Target": "Ball" } ] }
        ] }
        """;

    /// <summary>
    /// The two copies hold objects of the same names, so a lookup across the whole scene could tie
    /// the second ball to the first copy's sound. The checks by identity would catch that.
    /// </summary>
    [Fact]
    public void A_prefab_included_twice_refers_to_its_own_objects_and_is_placed_by_its_include()
    {
        using var folder = new ContentFolder().WithScene("""
            { "objects": [
              { "include": "prefabs/ball.json" },
              { "include": "prefabs/ball.json", "position": [10, 0, 0] }
            ] }
            """).Write("prefabs/ball.json", BallPrefab);
        using var host = folder.Start();
        var scene = host.Engine.ActiveScene!;

        var balls = scene.Objects.Where(o => o.Name == "Ball").ToList();
        var sounds = scene.Objects.Where(o => o.Name == "Ball Sound").ToList();
        Assert.Equal(2, balls.Count);
        // Pairing by index relies on the scene listing objects in include order, so that entry i
        // of both lists comes from the same copy.
        for (int i = 0; i < 2; i++)
        {
            Assert.Same(sounds[i], balls[i].GetComponent<Probe>()!.Partner!.GameObject);
            Assert.Same(balls[i], sounds[i].GetComponent<Probe>()!.Target);
            Assert.Same(balls[i].Transform, sounds[i].Transform.Parent);
        }

        // Only the prefab's roots move; a child keeps its pose local to its parent.
        Assert.Equal(new Vector3(0, 1, 0), balls[0].Transform.Position);
        // The include's [10, 0, 0] is added to the ball's own [0, 1, 0] rather than replacing it.
        Assert.Equal(new Vector3(10, 1, 0), balls[1].Transform.Position);
        Assert.Equal(new Vector3(0, 0, 2), sounds[1].Transform.LocalPosition);
        // The world position is the parent's [10, 1, 0] plus the local [0, 0, 2]. Had the include
        // moved the child as well, x would be 20.
        Assert.Equal(new Vector3(10, 1, 2), sounds[1].Transform.Position);
    }

    /// <summary>
    /// Lookup works both ways here. The prefab has no "Track", so the name is sought in the scene
    /// around it; the camera can name "Follower" because a single include leaves just one object of
    /// that name.
    /// </summary>
    [Fact]
    public void A_prefab_reaches_out_to_the_scene_for_names_it_does_not_have_and_the_scene_sees_a_single_include()
    {
        using var folder = new ContentFolder().WithScene("""
            { "objects": [
              { "name": "Track" },
              { "include": "prefabs/follower.json" },
              { "name": "Camera", "components": [ { "type": "Probe", "Target": "Follower" } ] }
            ] }
            """).Write("prefabs/follower.json", """
            { "objects": [ { "name": "Follower", "components": [ { "type": "Probe", "Target": "Track" } ] } ] }
            """);
        using var host = folder.Start();
        var scene = host.Engine.ActiveScene!;

        Assert.Same(scene.FindByName("Track"), scene.FindByName("Follower")!.GetComponent<Probe>()!.Target);
        Assert.Same(scene.FindByName("Follower"), scene.FindByName("Camera")!.GetComponent<Probe>()!.Target);
    }

    [Fact]
    public void A_scene_naming_an_object_of_a_prefab_included_twice_is_told_the_name_is_ambiguous()
    {
        using var folder = new ContentFolder().WithScene("""
            { "objects": [
              { "include": "prefabs/ball.json" },
              { "include": "prefabs/ball.json" },
              { "name": "Camera", "components": [ { "type": "Probe", "Target": "Ball" } ] }
            ] }
            """).Write("prefabs/ball.json", BallPrefab);

        // Single also proves that the two includes cause no problem by themselves: inside each
        // copy "Ball" is still unique, and only the camera's reference is ambiguous.
        var problem = Assert.Single(folder.Check());

        Assert.Equal(("Camera", "Target"), (problem.Object, problem.Member));
        Assert.Contains("\"Ball\" names 2 objects in scenes/s.json", problem.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A key with a slash, "Ball/Probe.Speed", addresses a component's member, and one without,
    /// "Ball.tag", addresses a field of the object itself. The second copy serves as the control
    /// and must keep the prefab's values, apart from its own position.
    /// </summary>
    [Fact]
    public void An_include_set_changes_members_and_object_fields_of_that_copy_only()
    {
        using var folder = new ContentFolder().WithScene("""
            { "objects": [
              { "include": "prefabs/ball.json", "set": {
                  "Ball/Probe.Speed": 5, "Ball/Probe.Label": "added", "Ball.tag": "Ghost",
                  "Ball.position": [0, 3, 0], "Ball Sound.active": false } },
              { "include": "prefabs/ball.json", "position": [10, 0, 0], "set": { "Ball.position": [0, 3, 0] } }
            ] }
            """).Write("prefabs/ball.json", BallPrefab);
        using var host = folder.Start();
        var scene = host.Engine.ActiveScene!;
        var balls = scene.Objects.Where(o => o.Name == "Ball").ToList();
        var sounds = scene.Objects.Where(o => o.Name == "Ball Sound").ToList();

        // The prefab never mentions Label, so an override can also add a member and is not limited
        // to replacing one.
        Assert.Equal((5f, "added", "Ghost"), (balls[0].GetComponent<Probe>()!.Speed, balls[0].GetComponent<Probe>()!.Label, balls[0].Tag));
        Assert.Equal((1f, "", "Player"), (balls[1].GetComponent<Probe>()!.Speed, balls[1].GetComponent<Probe>()!.Label, balls[1].Tag));
        Assert.False(sounds[0].ActiveSelf);
        Assert.True(sounds[1].ActiveSelf);

        // A position set on a prefab root is still moved by the include's position.
        Assert.Equal(new Vector3(0, 3, 0), balls[0].Transform.Position);
        // The override first replaces the prefab's [0, 1, 0] with [0, 3, 0], then the include adds
        // [10, 0, 0].
        Assert.Equal(new Vector3(10, 3, 0), balls[1].Transform.Position);
    }

    [Fact]
    public void Nested_includes_add_their_positions_and_an_outer_set_reaches_an_inner_object()
    {
        using var folder = new ContentFolder().WithScene("""
            { "objects": [ { "include": "prefabs/pair.json", "position": [100, 0, 0], "set": { "Ball/Probe.Speed": 9 } } ] }
            """).Write("prefabs/pair.json", """
            { "objects": [ { "name": "Stand" }, { "include": "prefabs/ball.json", "position": [0, 0, 5] } ] }
            """).Write("prefabs/ball.json", BallPrefab);
        using var host = folder.Start();
        var ball = host.Engine.ActiveScene!.FindByName("Ball")!;

        // One term comes from each level: 100 on x from the outer include, 5 on z from the inner
        // include and 1 on y from the ball itself.
        Assert.Equal(new Vector3(100, 1, 5), ball.Transform.Position);
        // The "set" stands on the include of pair.json, yet the ball comes from ball.json one
        // level further down.
        Assert.Equal(9f, ball.GetComponent<Probe>()!.Speed);
    }

    /// <summary>
    /// Ball speed has three sources, from inner to outer: 1 in the prefab, 3 in the include's set
    /// and 7 in the second build entry. Range 1 does not set it and so gets 3, while Range 2 gets
    /// 7.
    /// </summary>
    [Fact]
    public void Build_entries_sharing_a_file_each_get_their_own_overrides_and_win_over_the_include()
    {
        using var folder = new ContentFolder();
        folder.WithBasics(scenes: """
            { "scene": "scenes/range.json", "name": "Range 1", "set": { "Controller/Probe.level": 1 } },
            { "scene": "scenes/range.json", "name": "Range 2", "set": { "Controller/Probe.level": 2, "Ball/Probe.Speed": 7, "Controller.layer": "Ground" } }
            """);
        folder.Write("scenes/range.json", """
            { "objects": [
              { "name": "Controller", "components": [ { "type": "Probe", "level": 0 }, { "type": "Probe", "level": 50 } ] },
              { "include": "prefabs/ball.json", "set": { "Ball/Probe.Speed": 3 } }
            ] }
            """).Write("prefabs/ball.json", BallPrefab);

        var library = folder.Load();
        Assert.Equal(["Range 1", "Range 2"], library.Scenes.Select(s => s.Name));
        using var host = folder.Start(0);
        var controller = host.Engine.ActiveScene!.FindByName("Controller")!;
        Assert.Equal(1, controller.GetComponent<Probe>()!.level);
        Assert.Equal(3f, host.Engine.ActiveScene.FindByName("Ball")!.GetComponent<Probe>()!.Speed);

        // The same engine moves on to the second entry, so the objects must be looked up again in
        // the new active scene.
        host.Engine.LoadScene(1);
        var scene = host.Engine.ActiveScene!;
        controller = scene.FindByName("Controller")!;

        // An override goes to the first component of its type; the second keeps its own value.
        Assert.Equal([2, 50], controller.GetComponents<Probe>().Select(p => p.level));
        Assert.Equal(9, controller.Layer);
        Assert.Equal(7f, scene.FindByName("Ball")!.GetComponent<Probe>()!.Speed);
        Assert.Equal("Range 2", scene.Name);
    }

    /// <summary>
    /// Both entries compile the same file, so an override written into shared parsed data would
    /// leak from one to the other. Templates are therefore distinct per entry, but asking again for
    /// the same entry returns the same instance.
    /// </summary>
    [Fact]
    public void Compiling_a_shared_file_for_one_entry_leaves_the_other_entry_untouched()
    {
        using var folder = new ContentFolder();
        folder.WithBasics(scenes: """
            { "scene": "scenes/range.json", "set": { "Controller/Probe.level": 4 } },
            { "scene": "scenes/range.json", "name": "plain" }
            """);
        folder.Write("scenes/range.json", """{ "objects": [ { "name": "Controller", "components": [ { "type": "Probe" } ] } ] }""");
        var library = folder.Load();

        SceneTemplate withSet = library.GetTemplate(library.Scenes[0]);
        SceneTemplate plain = library.GetTemplate(library.Scenes[1]);

        Assert.NotSame(withSet, plain);
        Assert.Same(withSet, library.GetTemplate(library.Scenes[0]));
        // The first entry has no name and takes "range" from its file; the counts show that its
        // single override was not charged to the other entry.
        Assert.Equal(("range", 1, 0), (library.Scenes[0].Name, library.Scenes[0].OverrideCount, library.Scenes[1].OverrideCount));
    }

    [Fact]
    public void A_scene_loaded_by_name_is_built_from_its_file()
    {
        using var folder = new ContentFolder();
        folder.WithBasics(
            scenes: """{ "scene": "scenes/s.json" }""",
            named: """{ "scene": "scenes/help.json", "name": "Help", "set": { "Page/Probe.Label": "two" } }""");
        folder.Write("scenes/s.json", """{ "objects": [] }""");
        folder.Write("scenes/help.json", """{ "objects": [ { "name": "Page", "components": [ { "type": "Probe", "Label": "one" } ] } ] }""");
        using var host = folder.Start();

        host.Engine.LoadScene("Help");

        var scene = host.Engine.ActiveScene!;
        // Entries under "named" have no place in the numbered list, so the loaded scene reports a
        // build index of -1.
        Assert.Equal(("Help", -1), (scene.Name, scene.BuildIndex));
        Assert.Equal("two", scene.FindByName("Page")!.GetComponent<Probe>()!.Label);
        // The library's Scenes holds just the numbered entry; "Help" is reached by name and does
        // not appear there.
        Assert.Single(folder.Load().Scenes);
    }

    [Fact]
    public void The_engine_gets_the_layer_names_of_the_build()
    {
        using var folder = new ContentFolder().WithScene("""{ "objects": [] }""");
        using var host = folder.Start();

        Assert.Equal(9, host.Engine.Layers.IndexOf("Ground"));
        Assert.Equal(8, host.Engine.Layers.IndexOf("Player"));
        // The build names only layers 8 and 9, so "Default" at 0 is present without being listed.
        Assert.Equal(0, host.Engine.Layers.IndexOf("Default"));
    }

    [Fact]
    public void A_repeated_include_lays_its_copies_a_step_apart_and_each_copy_keeps_its_own_names_and_set()
    {
        using var folder = new ContentFolder().WithScene("""
            { "objects": [
              { "include": "prefabs/ball.json", "position": [1, 0, 5], "repeat": 3, "step": [0, 0, 10], "set": { "Ball/Probe.Speed": 4 } }
            ] }
            """).Write("prefabs/ball.json", BallPrefab);
        using var host = folder.Start();
        var scene = host.Engine.ActiveScene!;

        var balls = scene.Objects.Where(o => o.Name == "Ball").ToList();
        var sounds = scene.Objects.Where(o => o.Name == "Ball Sound").ToList();
        // Copy i stands at the include's position plus i steps plus the ball's own [0, 1, 0], so z
        // runs 5, 15, 25 while x and y stay at 1. The first copy is not shifted by the step.
        Assert.Equal([new Vector3(1, 1, 5), new Vector3(1, 1, 15), new Vector3(1, 1, 25)], balls.Select(b => b.Transform.Position));
        for (int i = 0; i < 3; i++)
        {
            // Repeated copies count as separate includes: each ball finds the sound of its own
            // copy, although three objects share that name.
            Assert.Same(sounds[i], balls[i].GetComponent<Probe>()!.Partner!.GameObject);
            Assert.Equal(4, balls[i].GetComponent<Probe>()!.Speed);
        }
    }

    [Fact]
    public void Materials_files_under_the_materials_folder_add_to_the_shared_ones_and_a_name_defined_twice_is_a_problem()
    {
        // WithScene has already written materials.json with "Steel" and "Lamp", so "Dusk" can only
        // come from the extra file.
        using var folder = new ContentFolder().WithScene("""{ "objects": [ { "name": "A", "components": [ { "type": "Probe", "Skin": "Dusk" } ] } ] }""")
            .Write("materials/level7.json", """{ "Dusk": { "color": "#402060" } }""");
        using (var host = folder.Start())
        {
            Assert.Equal("Dusk", host.Engine.ActiveScene!.FindByName("A")!.GetComponent<Probe>()!.Skin!.Name);
        }

        // The two names clash with different places: "Dusk" with level7.json and "Steel" with the
        // shared materials.json.
        folder.Write("materials/level8.json", """{ "Dusk": { "color": "#000000" }, "Steel": { "color": "#000000" } }""");
        var problem = Assert.Throws<ContentException>(() => folder.Load());
        // A single exception carries both problems, so loading does not stop at the first clash,
        // and each is reported against level8.json, not the file that defined the name before.
        Assert.Equal(
            ["materials/level8.json: material \"Dusk\" is already defined in another materials file", "materials/level8.json: material \"Steel\" is already defined in another materials file"],
            problem.Problems.Select(p => p.ToString()));
    }
}
