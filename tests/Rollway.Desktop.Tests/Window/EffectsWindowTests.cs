/*
 * Checks particles and camera feel by what reaches the picture as well as by the effects' own
 * counts. Most tests take a screenshot, trigger an effect on the host's ParticleEffects, let
 * frames pass and count differing pixels with Changed; the allocation test instead drives a drawer
 * and a particle pool of its own. The host's effects are shared state, so a test that switches
 * ReducedMotion on has to switch it off again. Frame counts stand for time at 60 frames a second.
 */
using System.Numerics;
using Rollway.Game.Player;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Rendering.Effects;
using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Window;

/// <summary>Sparks, bursts, dust and confetti drawn by the window, and what the camera's feel adds while it draws.</summary>
[Collection(WindowCollection.Name)]
public sealed class EffectsWindowTests(WindowFixture window) : IDisposable
{
    private const int FiveSeconds = 5 * 60;

    private readonly ShotFolder _shots = new();

    [WindowFact]
    public void A_hit_that_costs_points_throws_sparks_that_leave_nothing_behind_after_five_seconds()
    {
        // A ball with the game's own collision dropped on an obstacle that costs points.
        var scene = window.Load(s =>
        {
            TestScenes.AddCamera(s);
            TestScenes.AddSun(s);
            var obstacle = TestScenes.AddShape(s, MeshShape.Cube, Color.Red, new Vector3(0, -1.5f, 2), scale: 2f, faceOn: true).GameObject;
            // The tag and PlayerCollision on the ball go together: the loop below waits for sparks
            // from this hit, and collisionDeduction confirms that it cost points.
            obstacle.Tag = "Obstacle Negative";
            obstacle.AddComponent<BoxCollider>();
            var ball = TestScenes.AddShape(s, MeshShape.Sphere, Color.White, new Vector3(0, 1.5f, 2), scale: 1f).GameObject;
            ball.AddComponent<SphereCollider>().Radius = 0.5f;
            ball.AddComponent<Body>();
            ball.AddComponent<PlayerCollision>();
        }, frames: 1);
        // Taken before the effects begin and compared at the end, so that particles which added
        // objects or bodies to the scene would be caught.
        var (objects, bodies) = window.Invoke(() => (scene.Objects.Count, scene.FindAll<Body>().Count));
        var effects = window.Host.Effects;

        bool sparked = false;
        // Looks after every frame for at most two seconds and stops at the first spark, so that
        // particles are still alive when the draw calls are checked.
        for (int i = 0; i < 120 && !sparked; i++)
        {
            window.Frames(1);
            sparked = window.Invoke(() => Kinds(effects).Contains(EffectKind.Spark));
        }

        Assert.True(sparked, "the hit threw no sparks");
        Assert.True(window.Invoke(() => scene.FindFirst<PlayerCollision>()!.collisionDeduction) > 0);
        Assert.True(window.Host.ParticleDrawCalls > 0);

        window.Invoke(() =>
        {
            // The other effects join the sparks, so the five seconds have to clear them too. The
            // last Roll reports a ball at rest and off the ground, so that the motion reported
            // last gives no cause for dust.
            effects.Burst(new Vector3(0, 2, 4));
            effects.Confetti(new Vector3(0, 0, 4));
            effects.Roll(new Vector3(0, 0, 4), new Vector3(0, 0, 40), 0.5f, grounded: true);
            effects.Roll(Vector3.Zero, Vector3.Zero, 0.5f, grounded: false);
        });
        window.Frames(FiveSeconds);

        Assert.Equal(0, window.Invoke(() => effects.LiveCount));
        Assert.Equal(0, window.Host.ParticleDrawCalls);
        // Equal counts show that the particles lived outside the scene's objects and its physics.
        Assert.Equal((objects, bodies), window.Invoke(() => (scene.Objects.Count, scene.FindAll<Body>().Count)));
    }

    [WindowFact]
    public void A_burst_shows_where_it_is_and_is_gone_later()
    {
        window.Load(s => TestScenes.AddCamera(s));
        var before = window.Screenshot(_shots.File("burst-before.png"));

        window.Invoke(() => window.Host.Effects.Burst(Vector3.Zero));
        // A tenth of a second: long enough to spread, short enough to be still near the origin.
        window.Frames(6);
        var during = window.Screenshot(_shots.File("burst-during.png"));

        // The burst lands around the middle of the picture, where the origin is; the far corners stay sky.
        int centre = Changed(before, during, WindowFixture.Width / 4, WindowFixture.Height / 4, WindowFixture.Width / 2, WindowFixture.Height / 2);
        Assert.True(centre > 100, $"{centre} pixels changed around the burst");
        Assert.Equal(0, Changed(before, during, 0, 0, 40, 40));

        window.Frames(3 * 60);
        var after = window.Screenshot(_shots.File("burst-after.png"));
        // The whole picture is compared, so a single particle left over anywhere would fail the
        // test.
        Assert.Equal(0, Changed(before, after));
    }

    [WindowFact]
    public void A_wall_hides_particles_behind_it()
    {
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            TestScenes.AddSun(s);
            TestScenes.AddShape(s, MeshShape.Cube, Color.Red, new Vector3(0, 0, 0), scale: 3f, faceOn: true);
        });
        var wall = window.Screenshot(_shots.File("wall.png"));

        // Confetti behind the wall's right edge: what flies out beside it shows, and none of it over the wall's face.
        window.Invoke(() => window.Host.Effects.Confetti(new Vector3(4.5f, 0, 6)));
        window.Frames(20);
        var shot = window.Screenshot(_shots.File("wall-confetti.png"));

        // Live confetti that shows beside the wall is established first; otherwise an unchanged
        // wall face could simply mean that there was nothing to hide.
        Assert.True(window.Invoke(() => window.Host.Effects.LiveCount) > 0);
        Assert.True(Changed(wall, shot) > 0, "no confetti showed beside the wall");
        var (x, y, w, h) = (WindowFixture.Width / 2 - 40, WindowFixture.Height / 2 - 40, 80, 80);
        // The 80 by 80 square has to be all wall before its lack of change says anything about
        // hiding.
        Assert.All(wall.Region(x, y, w, h), c => Assert.True(Pixels.IsReddish(c)));
        Assert.Equal(0, Changed(wall, shot, x, y, w, h));
    }

    [WindowFact]
    public void Speed_widens_the_view_while_the_camera_keeps_the_games_field_of_view_and_reduced_motion_keeps_it_still()
    {
        Camera camera = null!;
        window.Load(s =>
        {
            camera = TestScenes.AddCamera(s);
            TestScenes.AddSun(s);
            TestScenes.AddShape(s, MeshShape.Cube, Color.Red, Vector3.Zero, scale: 2f, faceOn: true);
        });
        var effects = window.Host.Effects;
        var still = window.Screenshot(_shots.File("speed-still.png"));

        // Two seconds at top speed give the view time to widen before the picture is taken.
        Roll(effects, ParticleEffects.TopSpeed);
        var fast = window.Screenshot(_shots.File("speed-fast.png"));

        // Wider view: the cube covers fewer pixels; the game's camera is as it set it.
        Assert.InRange(window.Host.ViewWidening, 2f, Rollway.Platform.Desktop.Rendering.CameraFeel.MaxWidening);
        // The widening is added while drawing; had it been written to the camera, the field of
        // view would no longer be 60.
        Assert.Equal(60f, camera.FieldOfView);
        Assert.True(RedPixels(fast) < RedPixels(still) * 0.95, $"{RedPixels(fast)} red pixels at speed, {RedPixels(still)} standing");

        try
        {
            window.Invoke(() => effects.ReducedMotion = true);
            // Four seconds in all, still at top speed: the widening from before has to ease away,
            // and the speed must not bring it back.
            Roll(effects, ParticleEffects.TopSpeed);
            Roll(effects, ParticleEffects.TopSpeed);
            Assert.True(window.Host.ViewWidening < 0.05f, $"widened by {window.Host.ViewWidening} under reduced motion");

            // A heavy hit does not shake it either: the picture stays as it was.
            var calm = window.Screenshot(_shots.File("speed-reduced.png"));
            window.Invoke(() => effects.Kick(1f));
            window.Frames(2);
            var kicked = window.Screenshot(_shots.File("speed-reduced-kick.png"));
            Assert.Equal(0, Changed(calm, kicked));
        }
        finally
        {
            // Without this the later tests on the same window would run with reduced motion and
            // see neither widening nor shake.
            window.Invoke(() => effects.ReducedMotion = false);
        }
    }

    [WindowFact]
    public void A_heavy_hit_shakes_the_picture_and_leaves_the_camera_where_the_game_put_it()
    {
        Camera camera = null!;
        window.Load(s =>
        {
            camera = TestScenes.AddCamera(s);
            TestScenes.AddSun(s);
            TestScenes.AddShape(s, MeshShape.Cube, Color.Red, Vector3.Zero, scale: 2f, faceOn: true);
        });
        var still = window.Screenshot(_shots.File("shake-still.png"));
        var position = window.Invoke(() => camera.Transform.Position);

        window.Invoke(() => window.Host.Effects.Kick(1f));
        // The picture is taken a few frames into the shake, while it is still strong.
        window.Frames(3);
        var shaken = window.Screenshot(_shots.File("shake-shaken.png"));

        Assert.True(Changed(still, shaken) > 50, "the picture did not move");
        Assert.Equal(position, window.Invoke(() => camera.Transform.Position));

        // One second for the shake to die down, after which the picture must match the first one
        // again.
        window.Frames(60);
        Assert.Equal(0, Changed(still, window.Screenshot(_shots.File("shake-settled.png"))));
    }

    [WindowFact]
    public void Drawing_the_particles_allocates_nothing_once_running()
    {
        const int Measured = 400;
        Camera camera = null!;
        window.Load(s => camera = TestScenes.AddCamera(s));
        // Everything happens within one Invoke because the allocation counter belongs to the
        // calling thread, and because drawing needs the thread that owns the window's graphics
        // context.
        var (allocated, draws, live) = window.Invoke(() =>
        {
            using var drawer = new Rollway.Platform.Desktop.Rendering.ParticleDrawer(ParticleEffects.FullCapacity);
            var effects = new ParticleEffects();
            int frame = 0;
            void Frame()
            {
                // Each kind alive every frame, the pool short of full.
                if (frame % 2 == 0)
                {
                    effects.Sparks(Vector3.Zero, Vector3.UnitY, 0.2f);
                }

                if (frame % 10 == 0)
                {
                    effects.Burst(Vector3.Zero);
                }

                if (frame % 60 == 0)
                {
                    effects.Confetti(Vector3.Zero);
                }

                effects.Roll(Vector3.Zero, new Vector3(0, 0, 40), 0.75f, grounded: true);
                effects.Advance(1f / 60f);
                drawer.Draw(effects.Particles, camera, Vector3.Zero, WindowFixture.Width, WindowFixture.Height);
                frame++;
            }

            // The first frame compiles the code; from then on nothing is made, not even as the counts grow.
            Frame();

            // The runtime makes some bytes of its own now and then (more when a long test run retunes its code):
            // the quietest of four stretches tells what the frames themselves make.
            long allocated = long.MaxValue;
            for (int stretch = 0; stretch < 4; stretch++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < Measured / 4; i++)
                {
                    Frame();
                }

                allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
            }

            return (allocated, drawer.DrawCalls, effects.LiveCount);
        });

        // A single object a frame would be far more.
        Assert.True(allocated < Measured / 4 * 8, $"{allocated} bytes in {Measured / 4} frames");
        // One draw call for each kind, which needs all of them alive in the last frame. That is
        // frame 400, and the last confetti dates from frame 360, so it has to live for more than
        // 40 frames.
        Assert.Equal(Enum.GetValues<EffectKind>().Length, draws);
        // Below capacity, so the result does not come from a pool that had run out of room.
        Assert.InRange(live, 1, ParticleEffects.FullCapacity - 1);
    }

    public void Dispose() => _shots.Dispose();

    private void Roll(ParticleEffects effects, float speed)
    {
        // The ball is in the air, so no dust clouds the picture; the speed alone widens the view.
        for (int i = 0; i < 120; i++)
        {
            // The speed is reported again before each frame, as a rolling ball would do it.
            window.Invoke(() => effects.Roll(new Vector3(0, 50, 0), new Vector3(0, 0, speed), 0.75f, grounded: false));
            window.Frames(1);
        }
    }

    /// <summary>
    /// Reads indices 0 to LiveCount - 1, where the live particles lie. Call it inside
    /// window.Invoke, so that the pool does not change during the walk.
    /// </summary>
    private static List<EffectKind> Kinds(ParticleEffects effects) =>
        Enumerable.Range(0, effects.LiveCount).Select(effects.Particles.KindOf).ToList();

    private static int RedPixels(Picture p) => p.Region(0, 0, p.Width, p.Height).Count(Pixels.IsReddish);

    private static int Changed(Picture a, Picture b) => Changed(a, b, 0, 0, a.Width, a.Height);

    /// <summary>
    /// Counts the pixels in the rectangle where at least one colour channel differs by more than
    /// the tolerance: with 6, a difference of 6 still passes as equal and 7 counts. Both pictures
    /// must contain the whole rectangle.
    /// </summary>
    private static int Changed(Picture a, Picture b, int x, int y, int w, int h, int tolerance = 6)
    {
        int changed = 0;
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                var p = a[i, j];
                var q = b[i, j];
                if (Math.Abs(p.R - q.R) > tolerance || Math.Abs(p.G - q.G) > tolerance || Math.Abs(p.B - q.B) > tolerance)
                {
                    changed++;
                }
            }
        }

        return changed;
    }
}
