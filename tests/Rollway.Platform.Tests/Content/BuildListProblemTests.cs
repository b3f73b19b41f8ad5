/*
 * Checks that mistakes in build.json, materials.json and sounds.json are reported at the right
 * place and in the right words, and that valid files load with their settings. The bad cases are
 * table rows: a test writes the row's text into a throwaway content folder, and AssertReported
 * runs the content check and looks for a matching problem. Build wraps scene entries in a whole
 * build list, and Site flattens a problem's location into the "file|object|component|member" form
 * that the rows use. The remaining tests load good content and read the resulting library.
 */
using Rollway.Platform.Content;

namespace Rollway.Platform.Tests.Content;

public sealed class BuildListProblemTests
{
    /// <summary>
    /// A fragment without outer braces, because Build splices it into a larger object. Rows that
    /// test the layers themselves write the whole file instead.
    /// </summary>
    private const string Layers = """ "layers": { "8": "Player", "9": "Ground" } """;

    /// <summary>A build.json, where its problem must be reported as "file|object|component|member", and words of its message.</summary>
    public static TheoryData<string, string, string> BadBuilds => new()
    {
        { Build("""{ "scene": "scenes/a.json", "index": 0 }, { "scene": "scenes/b.json", "index": 2 }"""), "build.json|||", "no scene has build index 1" },
        { Build("""{ "scene": "scenes/a.json", "index": 1 }"""), "build.json|||", "no scene has build index 0" },
        { Build("""{ "scene": "scenes/a.json" }, { "scene": "scenes/b.json", "index": 0 }"""), "build.json|||scenes[1]", "duplicate build index 0: scenes/a.json and scenes/b.json" },
        { Build("""{ "scene": "scenes/a.json", "index": -1 }"""), "build.json|||scenes[0]", "\"index\" must be a build index of 0 or more" },
        { Build("""{ "scene": "scenes/a.json", "name": "A" }, { "scene": "scenes/b.json", "name": "A" }"""), "build.json|||scenes[1]", "duplicate scene name \"A\"" },
        { Build("""{ "scene": "scenes/a.json" }""", """{ "scene": "scenes/b.json", "name": "a" }"""), "build.json|||named[0]", "duplicate scene name \"a\"" },
        { Build("""{ "file": "scenes/a.json" }"""), "build.json|||scenes[0]", "unknown key \"file\"" },
        { Build("""{ "scene": 3 }"""), "build.json|||scenes[0]", "\"scene\" must be the path of a scene file" },
        { Build("""{ "scene": "scenes/a.json" }""", """{ "scene": "scenes/b.json" }"""), "build.json|||named[0]", "needs a \"name\"" },
        { Build("""{ "scene": "scenes/a.json" }""", """{ "scene": "scenes/b.json", "name": "B", "index": 3 }"""), "build.json|||named[0]", "unknown key \"index\"" },
        { Build("""{ "scene": "scenes/a.json", "set": { "Nobody/Probe.level": 1 } }"""), "build.json|||", "no object named \"Nobody\" in scenes/a.json" },
        { Build("""{ "scene": "scenes/a.json", "set": { "A/Probe.level": "one" } }"""), "build.json|A|Probe|level", "expected a whole number, got \"one\"" },
        { Build("""{ "scene": "scenes/a.json", "set": { "A/Probe.level": 1e12 } }"""), "build.json|A|Probe|level", "1e12 is out of range for an int" },
        { Build("""{ "scene": "scenes/a.json", "set": { "A/Probe.level": 1.5 } }"""), "build.json|A|Probe|level", "expected a whole number, got 1.5" },
        { Build("""{ "scene": "scenes/a.json", "set": { "A/Probe.Speed": 1e39 } }"""), "build.json|A|Probe|Speed", "1e39 is out of range for a float" },
        { Build("""{ "scene": "scenes/a.json", "set": { "A/Probe.Size": [1, -1e39] } }"""), "build.json|A|Probe|Size", "-1e39 is out of range for a float" },
        { Build("""{ "scene": "scenes/a.json", "set": { "A/Probe.Levl": 1 } }"""), "build.json|A|Probe|Levl", "Probe has no member Levl" },
        { Build("""{ "scene": "scenes/a.json", "set": { "A/Body.Mass": 1 } }"""), "build.json|A|Body|Mass", "object \"A\" has no Body component" },
        { Build("""{ "scene": "scenes/a.json", "set": { "A.speed": 1 } }"""), "build.json|||", "\"set\" key \"A.speed\"" },
        { Build("""{ "scene": "scenes/a.json", "set": [1] }"""), "build.json|||", "\"set\" must be an object" },
        { Build("""{ "scene": "scenes/none.json" }"""), "build.json|||", "scene \"none\": file \"scenes/none.json\" not found" },
        { Build("""{ "scene": "/etc/passwd", "name": "P" }"""), "build.json|||scenes[0]", "scene \"/etc/passwd\": the path must be relative to the content folder and stay inside it" },
        { """{ "layers": { "0": "Floor" }, "scenes": [] }""", "build.json|||layers.0", "layer 0 is \"Default\"" },
        { """{ "layers": { "8": "Ground", "9": "Ground" }, "scenes": [] }""", "build.json|||layers.9", "layer name \"Ground\" is already layer 8" },
        { """{ "layers": { "32": "Deep" }, "scenes": [] }""", "build.json|||layers.32", "a layer number is 0 to 31" },
        { """{ "layers": { "8": 8 }, "scenes": [] }""", "build.json|||layers.8", "expected a layer name, got 8" },
        { """{ "scenes": [], "levels": [] }""", "build.json|||", "unknown key \"levels\"" },
        { """{ "scenes": {} }""", "build.json|||scenes", "\"scenes\" must be a list" },
        { """[]""", "build.json|||", "expected an object" },
    };

    /// <summary>
    /// Each row gives materials.json, sounds.json, the expected site and words of the message. One
    /// file holds the mistake and the other is an empty object. In the site, the object part is the
    /// material or sound name, the component part stays empty and the last part is the setting, as
    /// in "sounds.json|tune||parts[0].notes". Text that cannot be parsed has no entry to name, so
    /// only the file remains. In the uneven parts row, "x . x" has 3 steps and "C4 D4 E4 F4" has 4,
    /// and 4 is not a multiple of 3.
    /// </summary>
    public static TheoryData<string, string, string, string> BadMaterialsAndSounds => new()
    {
        { """{ "Steel": { "color": "grey" } }""", "{}", "materials.json|Steel||color", "expected a colour" },
        { """{ "Steel": { "colour": "#808080" } }""", "{}", "materials.json|Steel||colour", "unknown setting" },
        { """{ "Steel": { "pattern": "Zigzag" } }""", "{}", "materials.json|Steel||pattern", "SurfacePattern has no value \"Zigzag\"" },
        { """{ "Steel": { "keywords": "_EMISSION" } }""", "{}", "materials.json|Steel||keywords", "expected a list of a string" },
        { """{ "Steel": "#808080" }""", "{}", "materials.json|Steel||", "expected an object of settings" },
        { "{}", """{ "jump": { "wave": "sine", "frequency": 440 } }""", "sounds.json|jump||seconds", "required" },
        { "{}", """{ "jump": { "wave": "organ", "frequency": 440, "seconds": 1 } }""", "sounds.json|jump||wave", "expected one of sine, square, saw, triangle, noise" },
        { "{}", """{ "jump": { "wave": "sine", "seconds": 1 } }""", "sounds.json|jump||frequency", "required" },
        { "{}", """{ "jump": { "wave": "sine", "frequency": 440, "seconds": 1, "volume": 2 } }""", "sounds.json|jump||volume", "expected a number from 0 to 1, got 2" },
        { "{}", """{ "jump": { "wave": "sine", "frequency": 440, "seconds": 1, "sweep": "curved" } }""", "sounds.json|jump||sweep", "\"linear\" or \"exponential\"" },
        { "{}", """{ "jump": { "wave": "sine", "frequency": 440, "seconds": 1, "pitch": 2 } }""", "sounds.json|jump||pitch", "unknown setting" },
        { "{}", """{ "jump": { "wave": "saw", "frequency": 440, "seconds": 1, "filter": -5 } }""", "sounds.json|jump||filter", "expected a number from 0 to 20000, got -5" },
        { "{}", """{ "jump": { "wave": "saw", "frequency": 440, "seconds": 1, "detune": 5000 } }""", "sounds.json|jump||detune", "expected a number from -1200 to 1200, got 5000" },
        { "{}", """{ "tune": { "tempo": 90, "parts": [ { "wave": "sine", "notes": "C4 - H4 ." } ] } }""", "sounds.json|tune||parts[0].notes", "\"H4\" is not a note" },
        { "{}", """{ "tune": { "tempo": 90, "parts": [ { "wave": "sine", "notes": ". - C4" } ] } }""", "sounds.json|tune||parts[0].notes", "\"-\" is not a note" },
        { "{}", """{ "tune": { "tempo": 90, "parts": [ { "wave": "sine", "notes": "C4 D4 E4 F4" }, { "wave": "noise", "notes": "x . x" } ] } }""", "sounds.json|tune||parts[1].notes", "3 steps do not repeat evenly into the longest part's 4" },
        { "{}", """{ "tune": { "parts": [ { "wave": "sine", "notes": "C4" } ] } }""", "sounds.json|tune||tempo", "required" },
        { "{}", """{ "tune": { "tempo": 90, "parts": [ { "wave": "sine", "notes": "C4", "pitch": 3 } ] } }""", "sounds.json|tune||parts[0].pitch", "unknown setting" },
        { "{}", """{ "tune": { "tempo": 90, "parts": [] } }""", "sounds.json|tune||parts", "expected a list of parts" },
        { "{ \"Steel\": ", "{}", "materials.json|||", "malformed JSON" },
    };

    /// <summary>
    /// An entry without an index takes its place in the list. With a.json first and b.json carrying
    /// index 0, both claim 0, and the second entry, scenes[1], is blamed. A gap such as 0 and 2
    /// belongs to no single entry, so its site is the file alone. Names clash even when only their
    /// case differs. Among the numbers, 1e12 is beyond an int's 2,147,483,647 and 1e39 is beyond a
    /// float's limit of about 3.4e38.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadBuilds))]
    public void A_bad_build_list_gives_a_problem_naming_the_entry(string build, string site, string message)
    {
        using var folder = new ContentFolder().WithBasics();
        // Replaces the valid build list from WithBasics but keeps its materials and sounds, so the
        // row's text is the only thing wrong in the folder.
        folder.Write("build.json", build);
        // Object A carries a Probe and nothing else. The "A/Probe..." rows therefore reach a real
        // component and fail on the member or value, while "A/Body.Mass" fails because the
        // component is absent.
        folder.Write("scenes/a.json", """{ "objects": [ { "name": "A", "components": [ { "type": "Probe" } ] } ] }""");
        folder.Write("scenes/b.json", """{ "objects": [] }""");

        AssertReported(folder, site, message);
    }

    [Theory]
    [MemberData(nameof(BadMaterialsAndSounds))]
    public void A_bad_material_or_sound_gives_a_problem_naming_it_and_its_setting(string materials, string sounds, string site, string message)
    {
        // The scene has no objects, so replacing the default materials and sounds below cannot
        // leave a broken reference that adds problems of its own.
        using var folder = new ContentFolder().WithScene("""{ "objects": [] }""");
        folder.Write("materials.json", materials);
        folder.Write("sounds.json", sounds);

        AssertReported(folder, site, message);
    }

    [Fact]
    public void Materials_and_sounds_are_read_with_their_settings()
    {
        using var folder = new ContentFolder().WithScene("""{ "objects": [] }""");
        // The colour has eight hex digits, the last two being alpha, while the emission has only
        // six. Both forms must be accepted.
        folder.Write("materials.json", """{ "Lamp": { "color": "#ff000080", "emission": "#00ff00", "keywords": ["_EMISSION"], "pattern": "Checker", "patternScale": 4 } }""");
        folder.Write("sounds.json", """{ "hum": { "wave": "square", "frequency": 100, "seconds": 0.5, "loop": true } }""");

        var library = folder.Load();

        var lamp = library.Materials["Lamp"];
        Assert.Equal((1f, 0f, 0f), (lamp.Color.R, lamp.Color.G, lamp.Color.B));
        // Hex 80 is 128, so alpha is 128 / 255, about 0.502; it is compared to four decimals
        // because it is a float.
        Assert.Equal(128 / 255f, lamp.Color.A, 4);
        Assert.True(lamp.IsKeywordEnabled("_EMISSION"));
        Assert.Equal((Rendering.SurfacePattern.Checker, 4f), (lamp.Pattern, lamp.PatternScale));
        var hum = library.Sounds["hum"];
        // Looping must not change the length: the sound still lasts the 0.5 seconds of its
        // settings.
        Assert.Equal(0.5f, hum.Length, 2);
    }

    [Fact]
    public void Build_indices_follow_the_list_or_an_explicit_index()
    {
        // The entries are listed in the reverse of their indices, so a library that went by list
        // position alone would put "Second" first and fail.
        using var folder = new ContentFolder().WithBasics(scenes: """
            { "scene": "scenes/b.json", "name": "Second", "index": 1 },
            { "scene": "scenes/a.json", "name": "First", "index": 0 }
            """);
        folder.Write("scenes/a.json", """{ "objects": [] }""");
        folder.Write("scenes/b.json", """{ "objects": [] }""");

        var library = folder.Load();

        Assert.Equal(["0 First (scenes/a.json)", "1 Second (scenes/b.json)"], library.Scenes.Select(s => s.ToString()));
        // The catalog is what the engine loads from, so the order is checked there as well as in
        // the library.
        Assert.Equal(["First", "Second"], library.CreateCatalog().Numbered.Select(e => e.Name));
    }

    /// <summary>
    /// One matching problem is enough, and further problems do not fail the test. The site must
    /// match exactly, whereas the message need only contain the given words, compared by case. On
    /// failure the whole list is printed, so a wrong site can be told from wrong wording.
    /// </summary>
    private static void AssertReported(ContentFolder folder, string site, string message)
    {
        var problems = folder.Check();
        Assert.True(
            problems.Any(p => Site(p) == site && p.Message.Contains(message, StringComparison.Ordinal)),
            $"expected {site}: ...{message}...; got:\n" + string.Join("\n", problems));
    }

    /// <summary>
    /// With two dollar signs, single braces are literal JSON and double braces are the holes. Both
    /// arguments are the inside of a list: pass entries separated by commas, without brackets.
    /// Leaving out named gives an empty list.
    /// </summary>
    private static string Build(string scenes, string named = "") =>
        $$"""{ {{Layers}}, "scenes": [ {{scenes}} ], "named": [ {{named}} ] }""";

    /// <summary>
    /// A null part prints as nothing, so a problem with only a file becomes "build.json|||". The
    /// three bars stay in place, which keeps an absent object distinct from an absent member.
    /// </summary>
    private static string Site(ContentProblem p) => $"{p.File}|{p.Object}|{p.Component}|{p.Member}";
}
