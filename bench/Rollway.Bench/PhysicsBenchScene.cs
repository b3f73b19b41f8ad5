/*
 * Sets up a benchmark's bodies in one of two engines and steps them. The constructor fills one
 * half of the nullable fields: the plain Jitter2 world and its ball, or the headless host with its
 * scene's physics and ball. StepOnce chooses the half by whether _plain is set, pushes the ball if
 * the layout has one, then advances the world by Step. A change to shapes, friction, mass or push
 * on one side has to be matched on the other, or the timings no longer compare.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Bench;

/// <summary>
/// The bodies of one physics benchmark, built twice: as scene objects on our physics layer, and as
/// plain Jitter2 bodies with the same shapes, settings and single-threaded stepping.
/// </summary>
public sealed class PhysicsBenchScene : IDisposable
{
    public const float Step = 0.02f;

    private static readonly Vector3 Push = new(0, 0, 400);

    private readonly HeadlessHost? _host;
    private readonly IScenePhysics? _ours;
    private readonly Body? _ball;
    private readonly Jitter2.World? _plain;
    private readonly RigidBody? _plainBall;

    /// <summary>
    /// The deterministic flag affects only the plain world.
    /// </summary>
    public PhysicsBenchScene(PhysicsBenchLayout layout, bool plain, bool deterministic = false)
    {
        if (plain)
        {
            _plain = new Jitter2.World
            {
                Gravity = new JVector(0, -9.81f, 0),
                SolveMode = deterministic ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular,
            };
            foreach (var piece in layout.Pieces)
            {
                var rb = _plain.CreateRigidBody();
                // Preserve leaves mass and inertia alone while the shape is added; dynamic bodies
                // get their mass just below.
                rb.AddShape(piece.Sphere ? new SphereShape(piece.Size.X / 2) : new BoxShape(piece.Size), MassInertiaUpdateMode.Preserve);
                rb.Position = piece.Position;
                rb.Friction = Collider.DefaultFriction;
                if (piece.Dynamic)
                {
                    rb.SetMassInertia(piece.Mass);
                    // No linear damping. The angular rate of 0.05 per second becomes a share lost
                    // per step: 1 - e^-0.001, about 0.001, which over 50 steps adds up to about
                    // 5%.
                    rb.Damping = (0, 1 - MathF.Exp(-0.05f * Step));
                }
                else
                {
                    rb.MotionType = MotionType.Static;
                }

                if (piece.Sphere)
                {
                    _plainBall = rb;
                }
            }

            return;
        }

        var catalog = new SceneCatalog();
        catalog.Add("bench", scene =>
        {
            foreach (var piece in layout.Pieces)
            {
                var go = scene.CreateObject(piece.Sphere ? "ball" : "box");
                go.Transform.Position = piece.Position;
                if (piece.Sphere)
                {
                    go.AddComponent<SphereCollider>().Radius = piece.Size.X / 2;
                }
                else
                {
                    go.AddComponent<BoxCollider>().Size = piece.Size;
                }

                // A static piece gets a collider and no Body.
                if (piece.Dynamic)
                {
                    go.AddComponent<Body>().Mass = piece.Mass;
                }
            }
        });
        _host = new HeadlessHost(catalog, new Log());
        // The scene has to be loaded before ActiveScene, its physics and its ball can be fetched.
        _host.Engine.LoadScene(0);
        var active = _host.Engine.ActiveScene!;
        _ours = active.Physics!;
        // Null for a layout without a sphere, and StepOnce then skips the push.
        _ball = active.FindByName("ball")?.GetComponent<Body>();
    }

    public void StepOnce()
    {
        if (_plain is not null)
        {
            if (_plainBall is not null)
            {
                // An impulse is force times time: 400 * 0.02 = 8 along Z per step. The true
                // argument wakes the ball if it is asleep.
                JVector impulse = Push * Step;
                _plainBall.ApplyImpulse(impulse, true);
            }

            // False keeps Jitter2 on the calling thread.
            _plain.Step(Step, false);
            return;
        }

        // Here the force is passed whole, not multiplied by Step as for the impulse above.
        _ball?.AddForce(Push);
        _ours!.Step(Step);
    }

    public void Dispose()
    {
        _host?.Dispose();
        _plain?.Dispose();
    }
}
