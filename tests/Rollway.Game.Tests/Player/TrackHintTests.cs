using System.Numerics;
using Rollway.Game.Player;
using Rollway.Game.Tests.Support;
using Rollway.Platform.Input;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Player;

/// <summary>The advice shown while the ball rolls through a hint trigger.</summary>
public sealed class TrackHintTests
{
    private static void Hints(Scene scene)
    {
        var label = scene.CreateObject("Track Hint", scene.FindByName("HUD")!.Transform).AddComponent<Label>();
        label.GameObject.SetActive(false);
        // Two hints that overlap between z = 30 and z = 40.
        foreach (var (name, from, to) in new[] { ("Steer Hint", 10f, 40f), ("Jump Hint", 30f, 60f) })
        {
            var hint = TestLevel.Box(scene, name, "Untagged", new Vector3(0, 3, (from + to) / 2), new Vector3(20, 6, to - from), trigger: true);
            var component = hint.AddComponent<TrackHint>();
            component.hintLabel = label;
            component.text = name;
        }

        // A crate sliding through the first hint must not show it.
        var crate = TestLevel.Box(scene, "Crate", "Obstacle Negative", new Vector3(6, 5, 20), new Vector3(1, 1, 1));
        crate.AddComponent<Rollway.Platform.Physics.Body>();
    }

    [Fact]
    public void A_hint_shows_while_the_ball_is_inside_and_a_later_hint_takes_the_label_over()
    {
        using var ball = BallWorld.OnTrack(Hints);
        var label = ball.World.Get<Label>("Track Hint");
        ball.World.Seconds(1);
        Assert.False(label.GameObject.ActiveSelf);

        ball.World.Hold(Key.Up);
        Assert.True(ball.World.RunUntil(() => ball.Ball.Transform.Position.Z > 20, 10));
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal("Steer Hint", label.Text);

        // Leaving the first hint inside the second keeps the second one on screen.
        Assert.True(ball.World.RunUntil(() => ball.Ball.Transform.Position.Z > 45, 10));
        Assert.True(label.GameObject.ActiveSelf);
        Assert.Equal("Jump Hint", label.Text);

        Assert.True(ball.World.RunUntil(() => ball.Ball.Transform.Position.Z > 65, 10));
        Assert.False(label.GameObject.ActiveSelf);
    }
}
