/*
 * Runs BuildCheck over small content folders and compares the problem texts it returns. The
 * assemblies passed in are those that hold the test components FaultyStart and NeedsTag, which the
 * scenes refer to by type name. Problems come back as a list and not as exceptions, and each is
 * expected to say where in the content it lies.
 */
using Rollway.App;
using Rollway.Platform.Tests.Content;

namespace Rollway.Platform.Tests.App;

public sealed class BuildCheckTests
{
    [Fact]
    public void A_scene_that_loads_but_fails_when_it_starts_is_a_problem_naming_the_scene_object_and_component()
    {
        // The scene loads without complaint, so its fault shows only if the check also starts it.
        using var folder = new ContentFolder().WithScene("""
            { "objects": [ { "name": "Gate", "components": [ { "type": "FaultyStart", "Reason": "no track" } ] } ] }
            """);

        var result = BuildCheck.Run(folder.Root, [typeof(FaultyStart).Assembly]);

        var problem = Assert.Single(result.Problems);
        Assert.StartsWith("scenes/s.json: scene \"s\" when started: Gate/FaultyStart", problem, StringComparison.Ordinal);
        Assert.Contains("no track", problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The value becomes the tag of "Bump", while "Controller" needs "popUps". The first row meets
    /// the need; the second leaves no object with that tag.
    /// </summary>
    [Theory]
    [InlineData("popUps", true)]
    [InlineData("speedBumps", false)]
    public void A_component_that_needs_something_of_its_scene_says_what_is_missing_naming_the_file_scene_object_and_component(string present, bool met)
    {
        using var folder = new ContentFolder().WithScene($$"""
            { "objects": [
              { "name": "Bump", "tag": "{{present}}" },
              { "name": "Controller", "components": [ { "type": "NeedsTag", "Needed": "popUps" } ] }
            ] }
            """);

        var result = BuildCheck.Run(folder.Root, [typeof(NeedsTag).Assembly]);

        if (met)
        {
            Assert.Empty(result.Problems);
        }
        else
        {
            Assert.Equal("scenes/s.json: scene \"s\", object \"Controller\", component NeedsTag: no active object is tagged \"popUps\"", Assert.Single(result.Problems));
        }
    }

    [Fact]
    public void A_folder_without_a_build_list_is_one_problem_not_a_crash()
    {
        // No scene is added, so build.json is not there. The assembly list can be empty because no
        // component is ever looked up.
        using var folder = new ContentFolder();

        var result = BuildCheck.Run(folder.Root, []);

        Assert.Contains("build.json does not exist", Assert.Single(result.Problems), StringComparison.Ordinal);
    }

    [Fact]
    public void A_broken_materials_file_is_reported_and_no_scene_is_started()
    {
        // FaultyStart would add a problem of its own if the scene were started, so the single
        // problem asserted below also proves that it was not.
        using var folder = new ContentFolder().WithScene("""{ "objects": [ { "name": "Gate", "components": [ { "type": "FaultyStart" } ] } ] }""");
        folder.Write("materials.json", """{ "Steel": { "color": "grey" } }""");

        var result = BuildCheck.Run(folder.Root, [typeof(FaultyStart).Assembly]);

        Assert.Equal("materials.json: object \"Steel\", member color: expected a colour \"#rrggbb\" or \"#rrggbbaa\", got \"grey\"", Assert.Single(result.Problems));
    }
}
