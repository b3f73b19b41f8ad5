/*
 * Tests how faults in scene and prefab files are reported, both when content is checked and when
 * it is loaded. Most cases are rows of one table, run by a single theory that writes the files,
 * collects the problems and then expects loading to throw the same ones. The other tests pin what
 * a row cannot: line and column, the complete set of problems, the exact wording, and an engine
 * that keeps its running scene when the next one fails. Small helpers at the end build the JSON
 * and flatten a problem into the one-line site that the expectations are written in.
 */
using Rollway.Platform.Content;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;

namespace Rollway.Platform.Tests.Content;

/// <summary>
/// Each test makes its own content folder, and its own host where it needs an engine, so no state
/// passes from one test to another and they can run in any order.
/// </summary>
public sealed class SceneProblemTests
{
    /// <summary>
    /// The path under which the text given to WithScene is reported. The table rows spell the same
    /// path out in their sites, so the two have to change together.
    /// </summary>
    private const string Scene = "scenes/s.json";
    /// <summary>
    /// Where the theory writes a row's prefab text. A row reaches that text only if its "include"
    /// names exactly this path.
    /// </summary>
    private const string Prefab = "prefabs/p.json";

    /// <summary>
    /// A bad scene (and prefab, when the case needs one), where the problem must be reported as
    /// "file|object|component|member" and words its message must hold.
    /// </summary>
    public static TheoryData<string, string, string, string> BadScenes => new()
    {
        // Unknown keys
        { Objects("""{ "name": "A", "colour": "#fff" }"""), "", "scenes/s.json|A||", "unknown key \"colour\"" },
        { """{ "objects": [], "lights": [] }""", "", "scenes/s.json|||", "unknown key \"lights\"" },
        { Objects("""{ "include": "prefabs/p.json", "rotation": [0, 90, 0] }"""), Objects("""{ "name": "P" }"""), "scenes/s.json|||", "unknown key \"rotation\"" },

        // Component types
        { Objects("""{ "name": "A", "components": [ { "type": "Prob" } ] }"""), "", "scenes/s.json|A|Prob|", "unknown component type Prob" },
        { Objects("""{ "name": "A", "components": [ { "type": "probe" } ] }"""), "", "scenes/s.json|A|probe|", "did you mean Probe?" },
        { Objects("""{ "name": "A", "components": [ { "Speed": 1 } ] }"""), "", "scenes/s.json|A||", "\"type\" name" },

        // Members
        { Objects("""{ "name": "A", "components": [ { "type": "Probe", "Sped": 1 } ] }"""), "", "scenes/s.json|A|Probe|Sped", "Probe has no member Sped" },
        { Objects("""{ "name": "A", "components": [ { "type": "Probe", "speed": 1 } ] }"""), "", "scenes/s.json|A|Probe|speed", "did you mean Speed?" },
        { Objects("""{ "name": "A", "components": [ { "type": "Probe", "Fixed": 2 } ] }"""), "", "scenes/s.json|A|Probe|Fixed", "read-only" },
        { Objects("""{ "name": "A", "components": [ { "type": "Probe", "Derived": 2 } ] }"""), "", "scenes/s.json|A|Probe|Derived", "cannot be set" },
        { Objects("""{ "name": "A", "components": [ { "type": "Probe", "Counter": 2 } ] }"""), "", "scenes/s.json|A|Probe|Counter", "static" },
        { Objects("""{ "name": "A", "components": [ { "type": "Probe", "Speed": 1, "Speed": 2 } ] }"""), "", "scenes/s.json|A|Probe|Speed", "written twice" },

        // Wrong value types
        { Probe("\"Speed\": \"fast\""), "", "scenes/s.json|A|Probe|Speed", "expected a number, got \"fast\"" },
        { Probe("\"level\": 1.5"), "", "scenes/s.json|A|Probe|level", "expected a whole number, got 1.5" },
        { Probe("\"level\": 2.0"), "", "scenes/s.json|A|Probe|level", "expected a whole number, got 2.0" },
        { Probe("\"level\": 3000000000"), "", "scenes/s.json|A|Probe|level", "3000000000 is out of range for an int" },
        { Probe("\"Speed\": 1e40"), "", "scenes/s.json|A|Probe|Speed", "1e40 is out of range for a float" },
        { Probe("\"On\": 1"), "", "scenes/s.json|A|Probe|On", "expected true or false, got 1" },
        { Probe("\"Label\": 5"), "", "scenes/s.json|A|Probe|Label", "expected a string, got 5" },
        { Probe("\"Offset\": [1, 2]"), "", "scenes/s.json|A|Probe|Offset", "expected [x, y, z], got a list" },
        { Probe("\"Tint\": \"orange\""), "", "scenes/s.json|A|Probe|Tint", "expected a colour" },
        { Probe("\"Kind\": \"Huge\""), "", "scenes/s.json|A|Probe|Kind", "ProbeKind has no value \"Huge\"" },
        { Probe("\"Kind\": [\"Fancy\"]"), "", "scenes/s.json|A|Probe|Kind", "expected one of Plain, Fancy" },
        { Probe("\"Flags\": [\"Red\", \"Pink\"]"), "", "scenes/s.json|A|Probe|Flags", "ProbeFlags has no value \"Pink\"" },
        { Probe("\"level\": null"), "", "scenes/s.json|A|Probe|level", "expected a whole number, got null" },
        { Probe("\"Steps\": [1, \"two\", 3]"), "", "scenes/s.json|A|Probe|Steps", "item 1: expected a number, got \"two\"" },
        { Probe("\"Steps\": 1"), "", "scenes/s.json|A|Probe|Steps", "expected a list of a number, got 1" },

        // Missing references
        { Probe("\"Target\": \"Nobody\""), "", "scenes/s.json|A|Probe|Target", "no object named \"Nobody\"" },
        { Probe("\"Targets\": [\"A\", \"Nobody\"]"), "", "scenes/s.json|A|Probe|Targets", "item 1: no object named \"Nobody\"" },
        { Probe("\"TargetBody\": \"A\""), "", "scenes/s.json|A|Probe|TargetBody", "object \"A\" has no Body component" },
        { Probe("\"Target\": 3"), "", "scenes/s.json|A|Probe|Target", "expected the name of an object, got 3" },
        { Probe("\"Skin\": \"Gold\""), "", "scenes/s.json|A|Probe|Skin", "unknown material \"Gold\"" },
        { Probe("\"Sound\": \"boom\""), "", "scenes/s.json|A|Probe|Sound", "unknown sound \"boom\"" },
        { Probe("\"Mask\": [\"Ground\", \"Lava\"]"), "", "scenes/s.json|A|Probe|Mask", "unknown layer \"Lava\"" },
        { Probe("\"Mask\": 256"), "", "scenes/s.json|A|Probe|Mask", "expected a list of layer names, got 256" },
        { Objects("""{ "name": "A", "layer": "Lava" }"""), "", "scenes/s.json|A||layer", "unknown layer \"Lava\"" },
        { Objects("""{ "name": "A", "layer": 32 }"""), "", "scenes/s.json|A||layer", "expected a layer name, got 32" },
        { Objects("""{ "name": "A", "scale": "big" }"""), "", "scenes/s.json|A||scale", "expected [x, y, z], got \"big\"" },
        { Objects("""{ "name": "A", "rotation": [0, 90] }"""), "", "scenes/s.json|A||rotation", "expected Euler degrees [x, y, z], got a list" },
        { Objects("""{ "name": "Coin" }, { "name": "Coin" }, { "name": "A", "components": [ { "type": "Probe", "Target": "Coin" } ] }"""), "", "scenes/s.json|A|Probe|Target", "\"Coin\" names 2 objects" },

        // Parents
        { Objects("""{ "name": "A", "parent": "Nobody" }"""), "", "scenes/s.json|A||parent", "no object named \"Nobody\"" },
        { Objects("""{ "name": "A", "parent": "A" }"""), "", "scenes/s.json|A||parent", "its own parent" },
        { Objects("""{ "name": "A", "parent": "C" }, { "name": "B", "parent": "A" }, { "name": "C", "parent": "B" }"""), "", "scenes/s.json|A||parent", "parent cycle" },
        { Objects(Chain(65)), "", "scenes/s.json|O65||parent", "objects nest 64 deep at most; this one is 65 deep" },
        { Objects(Chain(5000)), "", "scenes/s.json|O65||parent", "objects nest 64 deep at most; this one is 65 deep" },

        // Includes and their "set"
        { Objects("""{ "include": "prefabs/p.json" }"""), Objects("""{ "include": "prefabs/p.json" }"""), "prefabs/p.json|||", "include cycle: scenes/s.json -> prefabs/p.json -> prefabs/p.json" },
        { Objects("""{ "include": "prefabs/none.json" }"""), "", "scenes/s.json|||", "include \"prefabs/none.json\": file not found" },
        { Objects("""{ "include": "../outside.json" }"""), "", "scenes/s.json|||", "include \"../outside.json\": the path must be relative to the content folder and stay inside it" },
        { Objects("""{ "include": "prefabs/p.json", "repeat": 0, "step": [0, 0, 1] }"""), Objects("""{ "name": "P" }"""), "scenes/s.json|||", "repeat: expected a whole number from 1 to 1000, got 0" },
        { Objects("""{ "include": "prefabs/p.json", "repeat": 2.5, "step": [0, 0, 1] }"""), Objects("""{ "name": "P" }"""), "scenes/s.json|||", "repeat: expected a whole number" },
        { Objects("""{ "include": "prefabs/p.json", "repeat": 3 }"""), Objects("""{ "name": "P" }"""), "scenes/s.json|||", "\"repeat\" needs a \"step\"" },
        { Objects("""{ "include": "prefabs/p.json", "step": [0, 0, 1] }"""), Objects("""{ "name": "P" }"""), "scenes/s.json|||", "\"step\" needs \"repeat\"" },
        { Objects("""{ "include": "prefabs/p.json", "repeat": 2, "step": [0, 1] }"""), Objects("""{ "name": "P" }"""), "scenes/s.json|||include \"prefabs/p.json\" step", "expected [x, y, z]" },
        { Objects("""{ "include": "prefabs/p.json", "set": { "Q/Probe.Speed": 1 } }"""), Objects("""{ "name": "P", "components": [ { "type": "Probe" } ] }"""), "scenes/s.json|||", "no object named \"Q\" in prefabs/p.json" },
        { Objects("""{ "include": "prefabs/p.json", "set": { "P/Body.Mass": 1 } }"""), Objects("""{ "name": "P", "components": [ { "type": "Probe" } ] }"""), "scenes/s.json|P|Body|Mass", "object \"P\" has no Body component" },
        { Objects("""{ "include": "prefabs/p.json", "set": { "P/Probe.Speed": "fast" } }"""), Objects("""{ "name": "P", "components": [ { "type": "Probe" } ] }"""), "scenes/s.json|P|Probe|Speed", "expected a number, got \"fast\"" },
        { Objects("""{ "include": "prefabs/p.json", "set": { "P/Probe.Sped": 1 } }"""), Objects("""{ "name": "P", "components": [ { "type": "Probe" } ] }"""), "scenes/s.json|P|Probe|Sped", "Probe has no member Sped" },
        { Objects("""{ "include": "prefabs/p.json", "set": { "P.colour": 1 } }"""), Objects("""{ "name": "P" }"""), "scenes/s.json|||", "\"set\" key \"P.colour\"" },
        { Objects("""{ "include": "prefabs/p.json" }"""), Objects("""{ "name": "P", "components": [ { "type": "Probe", "Target": "Nobody" } ] }"""), "prefabs/p.json|P|Probe|Target", "no object named \"Nobody\"" },

        // Malformed files
        { "{ \"objects\": [ { \"name\": \"A\" \"tag\": \"B\" } ] }", "", "scenes/s.json|||", "malformed JSON" },
        { """{ "things": [] }""", "", "scenes/s.json|||", "an \"objects\" list" },
        { Objects("""{ "name": "" }"""), "", "scenes/s.json|||", "\"name\" must be a non-empty string" },
    };

    /// <summary>
    /// Runs a row through both ways a problem comes out: as a list from the check and inside an
    /// exception from loading. The site must match in full but the message only in part, and other
    /// problems beside it do not fail the row. Chain(5000), for instance, passes as soon as O65,
    /// the first object past the limit of 64, is reported with its depth, whatever is said of the
    /// objects below it.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_bad_scene_gives_one_clear_problem_naming_where_it_is(string scene, string prefab, string site, string message)
    {
        using var folder = new ContentFolder().WithScene(scene);
        // An empty prefab text means that the row needs no second file, so none is written. The
        // row that includes prefabs/none.json relies on this too: nothing here creates that path,
        // so its include has no file to find.
        if (prefab.Length > 0)
        {
            folder.Write(Prefab, prefab);
        }

        // The check has to return its findings even for malformed JSON; an exception here would
        // fail the row before anything is compared.
        var problems = folder.Check();

        // Site and message must belong to the same problem, so a right message reported at the
        // wrong place does not count. The comparison is ordinal, which makes letter case matter,
        // as in the rows that suggest Speed for speed. On failure the text lists what was found
        // instead.
        Assert.True(
            problems.Any(p => Site(p) == site && p.Message.Contains(message, StringComparison.Ordinal)),
            $"expected {site}: ...{message}...; got:\n" + string.Join("\n", problems));

        // Loading refuses the scene as a whole, with the same words in its message.
        var library = folder.Load();
        // Load stands outside the Throws, so opening a library that holds a bad scene must
        // succeed; the exception is due only when the template of that scene is asked for.
        // Scenes[0] is the scene written above.
        var error = Assert.Throws<ContentException>(() => library.GetTemplate(library.Scenes[0]));
        // Looks into the structured list carried by the exception, not its text, so the site is
        // compared exactly as it was for the check.
        Assert.Contains(error.Problems, p => Site(p) == site && p.Message.Contains(message, StringComparison.Ordinal));
    }

    /// <summary>
    /// Pins the position given for a syntax fault, which has no object or member to name and can be
    /// found only by line and column.
    /// </summary>
    [Fact]
    public void Malformed_json_names_line_and_column()
    {
        using var folder = new ContentFolder().WithScene("{ \"objects\": [\n  { \"name\": \"A\",,\n ] }");

        // The object is never closed either, yet one problem is expected: the syntax fault is
        // reported once, without follow-up problems for the text after it.
        var problem = Assert.Single(folder.Check());

        Assert.Equal(Scene, problem.File);
        Assert.Equal(2, problem.Line);
        Assert.Equal(17, problem.Column);
        // Only the start is compared, so the explanation that follows "malformed JSON" may change
        // without breaking the test.
        Assert.StartsWith("scenes/s.json (line 2, column 17): malformed JSON", problem.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Guards against a reader that stops at its first fault, which would make an author mend a
    /// scene one load at a time.
    /// </summary>
    [Fact]
    public void Every_problem_of_a_scene_is_reported_not_only_the_first()
    {
        // Five faults in two objects: a wrong value, an unknown material and an unknown component
        // type in A, then a missing parent and an unknown key in B. They mix plain values,
        // references and structure, so a fault of one sort must not hide the others.
        using var folder = new ContentFolder().WithScene(Objects("""
            { "name": "A", "components": [ { "type": "Probe", "Speed": "fast", "Skin": "Gold" }, { "type": "Nothing" } ] },
            { "name": "B", "parent": "Nobody", "colour": 1 }
            """));

        var problems = folder.Check().Select(Site).ToList();

        // Both sides are in ordinal order, so the test does not depend on the order of reporting.
        // Equality works both ways: a missing problem fails it, and so does a sixth or a repeated
        // one. The unknown key "colour" appears as "B||", because the key is named in the message
        // and not in the member part.
        Assert.Equal(
            ["scenes/s.json|A|Nothing|", "scenes/s.json|A|Probe|Skin", "scenes/s.json|A|Probe|Speed", "scenes/s.json|B||", "scenes/s.json|B||parent"],
            problems.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Fixes the complete text of a problem, where the table compares only its parts. Any change to
    /// the punctuation, the quotes round the object name or the order of the parts shows up here.
    /// </summary>
    [Fact]
    public void A_problem_reads_as_file_object_component_member_then_the_message()
    {
        using var folder = new ContentFolder().WithScene(Probe("\"Speed\": \"fast\""));

        var problem = Assert.Single(folder.Check());

        Assert.Equal("scenes/s.json: object \"A\", component Probe, member Speed: expected a number, got \"fast\"", problem.ToString());
    }

    /// <summary>
    /// Follows a failed load through a running engine: the old scene stays active, no component of
    /// the new one is activated, and the failure arrives as a log entry, not as an exception.
    /// </summary>
    [Fact]
    public void A_bad_scene_leaves_the_running_scene_in_place_and_builds_nothing_of_itself()
    {
        using var folder = new ContentFolder();
        // The order of this list gives the indexes that LoadScene takes below: 0 is the good
        // scene, 1 the bad one.
        folder.WithBasics(scenes: """{ "scene": "scenes/good.json" }, { "scene": "scenes/bad.json" }""");
        folder.Write("scenes/good.json", Objects("""{ "name": "Good", "components": [ { "type": "Probe" } ] }"""));
        // The fault is in the last object, so a loader building as it reads would already have made the first ones.
        folder.Write("scenes/bad.json", Objects("""
            { "name": "Early", "components": [ { "type": "Probe" } ] },
            { "name": "Late", "components": [ { "type": "Probe", "Partner": "Nobody" } ] }
            """));
        var journal = new Support.Journal();
        // The host is put together by hand so that the journal can be registered between creating
        // the engine and loading the first scene.
        using var host = new HeadlessHost(folder.Load().CreateCatalog(), new Log());
        // This must come before the first load. Probe skips its entry silently when it finds no
        // journal, so registering it late would lose lines without any error.
        host.Engine.AddService(journal);
        host.Engine.LoadScene(0);
        // Keeps the instance itself, since a scene rebuilt with the same content would also count
        // as a failure.
        var good = host.Engine.ActiveScene;
        // Drops what the good scene wrote while loading, so the entries checked below date from
        // the failed load and after.
        journal.Clear();

        // The call has to return normally although the scene is bad; an exception escaping from it
        // would fail the test.
        host.Engine.LoadScene(1);
        // Two frames give anything put off to a later frame, such as a scene change or a start
        // callback, the chance to show itself before the checks.
        host.RunFrames(2);

        Assert.Same(good, host.Engine.ActiveScene);
        // Early is valid by itself, so building it would leave the line "Early:activate:-". Lines
        // beginning with "Good:" are allowed, because that scene goes on running.
        Assert.DoesNotContain(journal, line => !line.StartsWith("Good:", StringComparison.Ordinal));
        // Exactly one error entry, so the failure is neither lost nor logged again in the frames
        // that followed.
        var error = Assert.Single(host.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Contains("scenes/bad.json: object \"Late\", component Probe, member Partner: no object named \"Nobody\"", error.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers a fault that reading alone does not show: -1 is a proper float, and only the setter
    /// of Limit, run while the component is being built, turns it down.
    /// </summary>
    [Fact]
    public void A_value_the_component_refuses_while_building_stops_the_load_naming_the_member()
    {
        using var folder = new ContentFolder();
        folder.WithBasics(scenes: """{ "scene": "scenes/good.json" }, { "scene": "scenes/bad.json" }""");
        folder.Write("scenes/good.json", Objects("""{ "name": "Good" }"""));
        folder.Write("scenes/bad.json", Objects("""{ "name": "Gate", "components": [ { "type": "Probe", "Limit": -1 } ] }"""));
        using var host = folder.Start();
        // Start has already loaded scene 0, so the good scene can be taken from the engine without
        // a LoadScene call.
        var good = host.Engine.ActiveScene;

        host.Engine.LoadScene(1);

        Assert.Same(good, host.Engine.ActiveScene);
        var error = Assert.Single(host.Engine.Log.Entries, e => e.Level == LogLevel.Error);
        // The setter's exception is reported with its type and message behind the usual file,
        // object, component and member. Contains is needed because .NET adds the parameter name
        // after the message.
        Assert.Contains("scenes/bad.json: object \"Gate\", component Probe, member Limit: cannot set the value: ArgumentOutOfRangeException: a limit is 0 or more", error.Text, StringComparison.Ordinal);
    }

    /// <summary>
    /// Wraps one or more comma-separated JSON objects as a whole file. With two dollar signs a hole
    /// takes double braces, so the single braces stay literal JSON.
    /// </summary>
    private static string Objects(string objects) => $$"""{ "objects": [ {{objects}} ] }""";

    /// <summary>Objects O1 ... On, each the parent of the next.</summary>
    private static string Chain(int length) => string.Join(", ", Enumerable.Range(1, length).Select(i =>
        i == 1 ? """{ "name": "O1" }""" : $$"""{ "name": "O{{i}}", "parent": "O{{i - 1}}" }"""));

    /// <summary>
    /// Puts the given members on a Probe of an object named A, which is why the rows using it
    /// expect sites that begin "scenes/s.json|A|Probe|". The text follows a comma, so it must hold
    /// at least one member, without surrounding braces.
    /// </summary>
    private static string Probe(string members) => Objects($$"""{ "name": "A", "components": [ { "type": "Probe", {{members}} } ] }""");

    /// <summary>
    /// A null part prints as nothing but keeps its bar, so a problem of object A as a whole reads
    /// "scenes/s.json|A||". Line and column are left out and need their own checks.
    /// </summary>
    private static string Site(ContentProblem p) => $"{p.File}|{p.Object}|{p.Component}|{p.Member}";
}
