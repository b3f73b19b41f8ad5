/*
 * Runs small scenes in a TestWorld without a window, builds the simulation summary from the
 * engine, and reads it back as JSON. The first test follows a scripted click through a button into
 * SummaryProbe.Next, which logs a line and loads the second scene, so the summary has a history to
 * report. The second fills a single scene with tagged objects, a label and a probe, and checks how
 * the final state is listed. SummaryProbe.Clicks is static and outlives a world, so a test that
 * counts clicks has to reset it first.
 */
using System.Text.Json.Nodes;
using Rollway.Platform.Hosting;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Rollway.Platform.Scripting;
using Rollway.Platform.Tests.Support;
using Rollway.Platform.UI;

namespace Rollway.Platform.Tests.Hosting;

public class SimulationSummaryTests
{
    [Fact]
    public void Summary_OfAScriptedRun_ReportsEveryLoadTheLogAndTheStatics()
    {
        SummaryProbe.Clicks = 0;
        using var world = new TestWorld(
            scene =>
            {
                var button = scene.CreateObject("Go Button").AddComponent<Button>();
                // The handler is named by text as type and method; the probe that answers it sits
                // on another object of the same scene.
                button.OnClick = "SummaryProbe.Next";
                scene.CreateObject("Probe").AddComponent<SummaryProbe>();
            },
            scene => scene.CreateObject("Finish"));
        var player = new ScriptPlayer(InputScript.Parse("0.5 click SummaryProbe.Next"), world.Engine);
        // Hooked up before RunFor, since the script acts only through this callback.
        world.Host.BeforeFrame = player.Apply;

        world.Host.RunFor(1.0);

        // Going through text and back means the checks see what a reader of the written JSON would
        // see.
        var json = JsonNode.Parse(SimulationSummary.Build(world.Engine, [typeof(SummaryProbe).Assembly]).ToJsonString())!;
        Assert.Equal(["scene0", "scene1"], json["scenes"]!.AsArray().Select(s => (string)s!["name"]!));
        // Compared to one decimal, so a load that lands a frame after the click, at 0.52 for
        // example, still counts as 0.5.
        Assert.Equal(0.5, (double)json["scenes"]![1]!["time"]!, 1);
        Assert.Contains(json["log"]!.AsArray(), e => (string)e!["text"]! == "next scene please");
        Assert.Equal(1, (int)json["statics"]!["SummaryProbe.Clicks"]!);
        // The second scene has no object tagged Player, so there is no ball to describe.
        Assert.Null(json["player"]);
        // One second gives 50 frames, which is 0.02 s a frame.
        Assert.Equal(50, (int)json["frames"]!);
    }

    [Fact]
    public void Summary_OfTheFinalScene_ListsComponentsUiTagsAndTheBall()
    {
        using var world = new TestWorld(scene =>
        {
            var ball = scene.CreateObject("Ball");
            ball.Tag = "Player";
            ball.Transform.Position = new(1, 2, 3);
            // Without this the ball would drop during the two frames and its position would no
            // longer read 1, 2, 3.
            ball.AddComponent<Body>().UseGravity = false;
            ball.AddComponent<Renderer>().SharedMaterial = new Material("Rubber");
            for (int i = 0; i < 3; i++)
            {
                scene.CreateObject($"Cone {i}").Tag = "cone";
            }

            var hidden = scene.CreateObject("Hidden cone");
            // The fourth object with this tag is switched off, and the expected count of 3 shows
            // that inactive objects are left out.
            hidden.Tag = "cone";
            hidden.SetActive(false);
            var label = scene.CreateObject("Score Label").AddComponent<Label>();
            label.Text = "42";
            var probe = scene.CreateObject("Probe").AddComponent<SummaryProbe>();
            probe.Note = "ready";
            // The summary is expected to give a reference to an object as that object's name, here
            // "Ball".
            probe.Target = ball;
        });
        world.Frames(2);

        var json = JsonNode.Parse(SimulationSummary.Build(world.Engine, [typeof(SummaryProbe).Assembly]).ToJsonString())!;

        Assert.Equal(3, (int)json["tags"]!["cone"]!);
        Assert.Equal(1, (int)json["tags"]!["Player"]!);
        var ui = json["ui"]!.AsArray().Single(u => (string)u!["name"]! == "Score Label")!;
        Assert.Equal(("label", "42", true), ((string)ui["kind"]!, (string)ui["text"]!, (bool)ui["active"]!));
        var component = json["components"]!.AsArray().Single(c => (string)c!["type"]! == nameof(SummaryProbe))!;
        Assert.Equal("Probe", (string)component["object"]!);
        Assert.Equal("ready", (string)component["fields"]!["Note"]!);
        Assert.Equal("Ball", (string)component["fields"]!["Target"]!);
        Assert.Equal([1.0, 2.0, 3.0], json["player"]!["position"]!.AsArray().Select(v => (double)v!));
        Assert.Equal("Rubber", (string)json["player"]!["material"]!);
        Assert.Equal(1.0, (double)json["timeScale"]!);
    }
}

/// <summary>A game-side component for the summary: a public field, a reference and a static.</summary>
public sealed class SummaryProbe : Component
{
    public static int Clicks;

    public string Note = "";

    public GameObject? Target;

    public void Next()
    {
        Clicks++;
        Log.Info("next scene please");
        // Index 1 is the second scene in the order the world was given them, so Next needs a world
        // with at least two.
        Engine.LoadScene(1);
    }
}
