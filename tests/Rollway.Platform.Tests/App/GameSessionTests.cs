/*
 * Opens game sessions over scratch data and content folders and checks what the engines made from
 * them receive: seeded random numbers, layer names, scenes and the store. A session is opened
 * first and hosts are created from it, so the using order disposes each host before its session.
 * The last test instead loads the game's own content from the folder that FindContentFolder finds.
 */
using Rollway.App;
using Rollway.Platform.Tests.Content;
using Rollway.Platform.Tests.Storage;

namespace Rollway.Platform.Tests.App;

public sealed class GameSessionTests
{
    [Fact]
    public void The_seed_of_the_command_line_seeds_the_engines_random()
    {
        using var data = new TempFolder();
        using var content = new ContentFolder().WithScene("""{ "objects": [] }""");

        // Each call opens and closes its own session over the same folders, so the seed is the
        // only input that differs between calls.
        int[] Draws(int seed)
        {
            using var session = GameSession.Open(new LaunchOptions(data.Path, seed, false, content.Root), TextWriter.Null);
            using var host = session.CreateHeadlessHost();
            return [.. Enumerable.Range(0, 8).Select(_ => host.Engine.Random.Range(0, 1000))];
        }

        Assert.Equal(Draws(5), Draws(5));
        Assert.NotEqual(Draws(5), Draws(6));
    }

    [Fact]
    public void A_session_gives_its_engines_the_layers_store_and_scenes_of_its_folders()
    {
        using var data = new TempFolder();
        using var content = new ContentFolder().WithScene("""{ "objects": [ { "name": "Ball", "layer": "Ground" } ] }""");
        using var session = GameSession.Open(new LaunchOptions(data.Path, 1, false, content.Root), TextWriter.Null);

        using (var host = session.CreateHeadlessHost())
        {
            Assert.Equal(9, host.Engine.Layers.IndexOf("Ground"));
            // WithScene lists scenes/s.json without a name, so the scene is known by its file
            // name, "s".
            session.LoadScene(host.Engine, "s");
            Assert.Equal(9, host.Engine.ActiveScene!.FindByName("Ball")!.Layer);
            host.Engine.RequireService<Rollway.Platform.Storage.IGameStore>().SetInt("Coins", 4);
        }

        // An engine that ends leaves the session's store open for the next one.
        using var next = session.CreateHeadlessHost();
        Assert.Empty(session.ContentProblems);
        // The 4 was written through the first host's engine, which has been disposed by now, so
        // the value must live in the session's store.
        Assert.Equal(4, next.Engine.RequireService<Rollway.Platform.Storage.IGameStore>().GetInt("Coins"));
        Assert.True(File.Exists(Path.Combine(data.Path, "rollway.log")));
    }

    [Fact]
    public void The_games_own_content_is_found_and_loads_without_problems_at_the_build_list_level()
    {
        string folder = GameSession.FindContentFolder(null);

        var (content, problems) = GameSession.LoadContent(folder);

        Assert.True(File.Exists(Path.Combine(folder, "build.json")), folder);
        Assert.Empty(problems);
        Assert.NotNull(content);
        Assert.Equal("Menu", content.Scenes[0].Name);
    }
}
