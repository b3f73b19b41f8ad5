using System.Globalization;
using System.Numerics;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Desktop.Tests.Window;

/// <summary>
/// A whole frame in the window, input, the engine, the 3D view and the interface, makes no garbage once the
/// scene has settled: not for a score that changes every frame, nor for a body's contact shadow.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class SteadyWindowFrameTests(WindowFixture window)
{
    private const int StretchFrames = 30;

    public static TheoryData<string> Scenes =>
    [
        "a score that changes every frame, a wrapped hint and a button",
        "a ball with a body and a part under it, over a floor",
    ];

    [WindowTheory]
    [MemberData(nameof(Scenes))]
    public void A_steady_frame_in_the_window_allocates_nothing(string content)
    {
        // Past the frames after which still pieces are baked, so that the bake is not counted.
        window.Load(s => Build(s, content), frames: RenderList.DefaultSettleFrames + 30);

        var (allocated, last) = window.Invoke(() =>
        {
            // The runtime's first code for a loop may box what its optimised code later keeps on the stack, and
            // on a busy machine the optimising comes late: more stretches give it the time.
            long quietest = long.MaxValue;
            for (int stretch = 0; stretch < 12 && quietest > 0; stretch++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < StretchFrames; i++)
                {
                    window.Host.RunFrame();
                }

                quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
            }

            return (quietest, window.Host.LastFrame);
        });

        Assert.True(allocated == 0, $"{content}: {allocated} bytes in {StretchFrames} frames (the last: update {last.UpdateBytes} B, draw {last.DrawBytes} B)");
    }

    private static void Build(Scene s, string content)
    {
        var camera = TestScenes.AddCamera(s);
        camera.Transform.Position = new Vector3(0, 5, -8);
        camera.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(-camera.Transform.Position), Vector3.UnitY);
        TestScenes.AddSun(s);
        var floor = TestScenes.AddShape(s, MeshShape.Cube, new Color(0.6f, 0.6f, 0.6f), new Vector3(0, -0.1f, 0), faceOn: true);
        floor.Transform.LocalScale = new Vector3(30, 0.2f, 30);
        if (content.StartsWith("a score", StringComparison.Ordinal))
        {
            var score = s.CreateObject("Score").AddComponent<Label>();
            score.Size = new Vector2(400, 80);
            s.CreateObject("Counter").AddComponent<ScoreCounter>().Label = score;

            var hint = s.CreateObject("Hint").AddComponent<Label>();
            hint.Text = "Rings are worth a hundred bonus points, and the last one opens the gate";
            hint.Size = new Vector2(500, 200);
            hint.Offset = new Vector2(0, 300);

            var button = s.CreateObject("Pause").AddComponent<Button>();
            button.Text = "Pause";
            button.Offset = new Vector2(0, -300);
            button.Size = new Vector2(300, 100);
        }
        else
        {
            var ball = TestScenes.AddShape(s, MeshShape.Sphere, Color.White, new Vector3(0, 1.5f, 0), scale: 1f);
            ball.GameObject.AddComponent<Body>().UseGravity = false;
            var stripe = s.CreateObject("Stripe");
            stripe.Transform.SetParent(ball.Transform, keepWorldPose: false);
            stripe.Transform.LocalScale = new Vector3(1.05f, 0.2f, 1.05f);
            var part = stripe.AddComponent<Renderer>();
            part.Shape = MeshShape.Cylinder;
            part.SharedMaterial = new Material("stripe") { Color = new Color(0.8f, 0.1f, 0.1f) };
        }
    }

    /// <summary>Shows a new number every frame, from texts made before the run, as a game's score shows its own.</summary>
    public sealed class ScoreCounter : Component
    {
        private static readonly string[] Numbers = [.. Enumerable.Range(0, 1000).Select(n => (n * 10).ToString(CultureInfo.InvariantCulture))];
        private int _frame;

        public Label? Label { get; set; }

        protected override void OnFrame() => Label!.Text = Numbers[_frame++ % Numbers.Length];
    }
}
