/*
 * Checks that SceneWidgets, which is kept alive while the scene changes, gives the same widgets in
 * the same order as a fresh walk by UiTree. A table of named changes runs in order against one
 * scene, and after each change both lists are gathered and compared. The changes build on one
 * another, so moving or removing a row alters what the later rows work on.
 */
using Rollway.Platform.Desktop.UI;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.UI;

public class SceneWidgetsTests
{
    [Fact]
    public void The_kept_widgets_match_a_fresh_walk_after_every_kind_of_change()
    {
        using var world = new UiWorld(s =>
        {
            var panel = s.CreateObject("panel").AddComponent<Panel>();
            s.CreateObject("title", panel.Transform).AddComponent<Label>();
            UiWorld.AddButton(s, "play", 0, 0);
        });

        var scene = world.Scene;
        // One instance serves the whole run, as anything stale that it holds can show up only
        // across several gatherings.
        var kept = new SceneWidgets();
        var widgets = new List<UiElement>();
        // Inactive objects must be found too, or "the parent back on" could not reach the panel
        // that the row before it switched off.
        GameObject Named(string name) => scene.FindByNameIncludingInactive(name)!;

        // Each change lands between two gatherings, so a list kept from before the change shows.
        var steps = new (string Change, Action Apply)[]
        {
            ("nothing", () => { }),
            ("a widget switched off", () => Named("title").GetComponent<Label>()!.Enabled = false),
            ("a widget switched on", () => Named("title").GetComponent<Label>()!.Enabled = true),
            ("a parent switched off", () => Named("panel").SetActive(false)),
            ("the parent back on", () => Named("panel").SetActive(true)),
            ("a widget added", () => Named("panel").AddComponent<Label>()),
            ("a button moved under the panel", () => Named("play").Transform.SetParent(Named("panel").Transform)),
            ("the title moved to the top", () => Named("title").Transform.SetParent(null)),
            ("a copy made", () => scene.Instantiate(Named("panel"))),
            ("an object destroyed", () => scene.Destroy(Named("title"))),
            ("the frame that removes it", () => world.Engine.RunFrame(1 / 60f)),
        };

        foreach (var (change, apply) in steps)
        {
            apply();
            // The list is never cleared here, so Collect has to replace what the previous round
            // left in it.
            kept.Collect(scene, widgets);
            var fresh = UiTree.Collect(scene);
            Assert.True(fresh.SequenceEqual(widgets), $"after {change}: walked {Describe(fresh)}, kept {Describe(widgets)}");
        }
    }

    private static string Describe(List<UiElement> widgets) =>
        string.Join(",", widgets.Select(w => $"{w.Name}:{w.GetType().Name}"));
}
