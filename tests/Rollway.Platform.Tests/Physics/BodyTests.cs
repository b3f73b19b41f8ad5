/*
 * Checks how a Body moves under gravity, forces, torque, drag, constraints and the kinematic
 * switch, against values worked out from mechanics. PhysicsFixture builds a scene from the given
 * function, finds components by object name, and Steps(n) runs n physics steps of 0.02 s, so 50
 * steps are one second. Settings made inside that function hold from the first step on, while
 * those made afterwards test changes at run time. Pusher adds a constant force again on each
 * physics step, standing for a continuous push.
 */
using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void FreeBody_FallsUnderGravity_AndTheTransformFollows()
    {
        // Drag is set to zero because any drag would make the gain in speed fall short of g x t.
        using var f = new PhysicsFixture(s => PhysicsFixture.Ball(s, "ball", new Vector3(0, 10, 0)).GetComponent<Body>()!.Drag = 0);
        var body = f.Get<Body>("ball");
        f.Steps(25);
        float halfway = body.Velocity.Y;
        f.Steps(25);

        // Half a second more of free fall adds g x 0.5 to the speed; a second's drop is about g t^2 / 2.
        Assert.Equal(-9.81f * 0.5f, body.Velocity.Y - halfway, 1e-3f);
        // The exact drop is 4.905. Updating speed before position, 50 steps give 9.81 x 0.02 x
        // 0.02 x 1275, about 5.0; the range takes in both.
        Assert.InRange(f["ball"].Transform.Position.Y, 10 - 5.1f, 10 - 4.7f);
        Assert.Equal(body.Position, f["ball"].Transform.Position);
    }

    [Fact]
    public void ContinuousForce_ActsWithinTheStepItIsAddedFor()
    {
        using var f = new PhysicsFixture(s =>
        {
            var ball = PhysicsFixture.Ball(s, "ball", new Vector3(0, 10, 0), mass: 1.5f);
            ball.GetComponent<Body>()!.UseGravity = false;
            ball.AddComponent<Pusher>().Force = new Vector3(30, 0, 0);
        });

        var body = f.Get<Body>("ball");
        f.Steps(1);
        // One step gives 30 x 0.02 / 1.5 = 0.4. A force that was held back until the next step
        // would leave the speed at zero here.
        Assert.Equal(30 * 0.02f / 1.5f, body.Velocity.X, 1e-4f);
        f.Steps(49);
        Assert.Equal(20f, body.Velocity.X, 0.2f);
    }

    [Fact]
    public void KinematicBody_IgnoresForces_ButMovesByItsVelocity()
    {
        using var f = new PhysicsFixture(s =>
        {
            var ball = PhysicsFixture.Ball(s, "kin", new Vector3(0, 5, 0));
            ball.GetComponent<Body>()!.IsKinematic = true;
            ball.AddComponent<Pusher>().Force = new Vector3(500, 500, 0);
        });

        var body = f.Get<Body>("kin");
        f.Steps(10);
        Assert.Equal(Vector3.Zero, body.Velocity);
        Assert.Equal(new Vector3(0, 5, 0), body.Position);

        // A velocity set by hand does move a kinematic body: 2 per second for 50 steps gives 2
        // along Z, and the unchanged height shows that gravity stays out of it.
        body.Velocity = new Vector3(0, 0, 2);
        f.Steps(50);
        Assert.Equal(2f, body.Position.Z, 0.01f);
        Assert.Equal(5f, body.Position.Y, 1e-4f);
    }

    [Fact]
    public void SwitchingKinematicOff_AtRunTime_LetsTheBodyFall()
    {
        using var f = new PhysicsFixture(s => PhysicsFixture.Ball(s, "ball", new Vector3(0, 5, 0)).GetComponent<Body>()!.IsKinematic = true);
        f.Steps(20);
        Assert.Equal(5f, f.Get<Body>("ball").Position.Y);
        f.Get<Body>("ball").IsKinematic = false;
        // 20 steps are 0.4 s, enough for a fall of about 0.8 from a height of 5, so 4.5 is passed
        // with room to spare.
        f.Steps(20);
        Assert.True(f.Get<Body>("ball").Position.Y < 4.5f);
    }

    [Fact]
    public void GravityOffThenOn_AtRunTime_DropsABodyHeldInTheAir()
    {
        using var f = new PhysicsFixture(s => PhysicsFixture.Ball(s, "car", new Vector3(0, 5, 0)).GetComponent<Body>()!.UseGravity = false);

        // Long enough for a resting body to fall asleep; switching gravity on must still wake it.
        f.Steps(200);
        Assert.Equal(5f, f.Get<Body>("car").Position.Y);
        f.Get<Body>("car").UseGravity = true;
        f.Steps(20);
        Assert.True(f.Get<Body>("car").Position.Y < 4.5f);
    }

    /// <summary>
    /// The three numbers are flags for X, Y and Z: 0 means the axis must hold its coordinate, 1
    /// means it must move.
    /// </summary>
    [Theory]
    [InlineData(BodyConstraints.FreezePositionX, 0f, 1f, 1f)]
    [InlineData(BodyConstraints.FreezePositionY, 1f, 0f, 1f)]
    [InlineData(BodyConstraints.FreezePositionZ, 1f, 1f, 0f)]
    [InlineData(BodyConstraints.FreezePosition, 0f, 0f, 0f)]
    public void FrozenPositionAxes_KeepTheirCoordinate_UnderForceAndGravity(BodyConstraints constraints, float mx, float my, float mz)
    {
        var start = new Vector3(1, 10, 2);
        using var f = new PhysicsFixture(s =>
        {
            var ball = PhysicsFixture.Ball(s, "ball", start);
            ball.GetComponent<Body>()!.Constraints = constraints;
            // For a ball of mass 1, the upward 20 outweighs gravity's 9.81 by about 10, so a free
            // Y axis visibly moves rather than hanging in balance.
            ball.AddComponent<Pusher>().Force = new Vector3(20, 20, 20);
        });

        f.Steps(50);
        var moved = f.Get<Body>("ball").Position - start;
        // Comparing two truths tests both directions: a frozen axis must stay, and a free one must
        // not be frozen along with it.
        Assert.Equal(mx == 0, MathF.Abs(moved.X) < 1e-4f);
        Assert.Equal(my == 0, MathF.Abs(moved.Y) < 1e-4f);
        Assert.Equal(mz == 0, MathF.Abs(moved.Z) < 1e-4f);
    }

    [Fact]
    public void FrozenPosition_WithAngularVelocity_SpinsInPlace()
    {
        var start = new Vector3(0, 3, 0);
        using var f = new PhysicsFixture(s =>
        {
            var go = PhysicsFixture.Box(s, "spinner", start, new Vector3(4, 0.5f, 0.5f));
            var body = go.AddComponent<Body>();
            body.Constraints = BodyConstraints.FreezePosition;
            // With no angular drag the spin has to remain at 2 rad/s, so a loss could come only
            // from the constraint.
            body.AngularDrag = 0;
            body.AngularVelocity = new Vector3(0, 2, 0);
        });

        f.Steps(100);
        var body = f.Get<Body>("spinner");
        Assert.Equal(start, body.Position);
        // After two seconds at 2 rad/s the box has turned 4 rad, for a dot product of cos 2, about
        // -0.42. Both signs are bounded because a quaternion and its negative are the same
        // rotation.
        Assert.True(Quaternion.Dot(body.Rotation, Quaternion.Identity) is < 0.99f and > -0.99f, "the spinner has not turned");
        Assert.Equal(2f, body.AngularVelocity.Y, 0.05f);
    }

    [Fact]
    public void SettingTheTransform_TeleportsTheBody_AndKeepsItsVelocity()
    {
        using var f = new PhysicsFixture(s => PhysicsFixture.Ball(s, "ball", new Vector3(0, 10, 0)).GetComponent<Body>()!.UseGravity = false);
        var body = f.Get<Body>("ball");
        body.Velocity = new Vector3(1, 0, 0);
        f.Steps(1);
        // The body must take the new place and then go on from it: 50 plus one step at speed 1
        // gives 50.02.
        f["ball"].Transform.Position = new Vector3(50, 20, 0);
        f.Steps(1);
        Assert.Equal(50.02f, body.Position.X, 1e-3f);
        Assert.Equal(20f, body.Position.Y, 1e-4f);
        Assert.Equal(1f, body.Velocity.X, 1e-4f);
    }

    [Fact]
    public void Drag_IsARatePerSecond()
    {
        using var f = new PhysicsFixture(s =>
        {
            var body = PhysicsFixture.Ball(s, "ball", new Vector3(0, 10, 0)).GetComponent<Body>()!;
            body.UseGravity = false;
            body.Drag = 1;
        });

        f.Get<Body>("ball").Velocity = new Vector3(10, 0, 0);
        f.Steps(50);
        // Exact decay leaves 10 / e = 3.68. Scaling by 0.98 per step leaves 3.64, which the
        // tolerance also allows.
        Assert.Equal(10 * MathF.Exp(-1), f.Get<Body>("ball").Velocity.X, 0.05f);
    }

    [Fact]
    public void ForceOnAKinematicBody_IsNotKeptForLater()
    {
        using var f = new PhysicsFixture(s =>
        {
            var body = PhysicsFixture.Ball(s, "ball", new Vector3(0, 10, 0)).GetComponent<Body>()!;
            // With gravity on, the second step would add speed of its own and the exact zero below
            // could not hold.
            body.UseGravity = false;
            body.IsKinematic = true;
        });

        var body = f.Get<Body>("ball");
        body.AddForce(new Vector3(1000, 0, 0));
        // The force is given and a step passes while the body is kinematic. If it were kept, the
        // next step would turn it into a large speed along X.
        f.Steps(1);
        body.IsKinematic = false;
        f.Steps(1);
        Assert.Equal(Vector3.Zero, body.Velocity);
    }

    [Fact]
    public void Torque_TurnsABodyAboutItsAxis_AndFrozenRotationIgnoresIt()
    {
        using var f = new PhysicsFixture(s =>
        {
            foreach (var (name, frozen) in new[] { ("free", BodyConstraints.None), ("locked", BodyConstraints.FreezeRotationY) })
            {
                // The balls stand 6 apart so that they cannot touch and pass spin to each other.
                var body = PhysicsFixture.Ball(s, name, new Vector3(name == "free" ? -3 : 3, 5, 0)).GetComponent<Body>()!;
                body.UseGravity = false;
                body.AngularDrag = 0;
                body.Constraints = frozen;
            }
        });

        f.Get<Body>("free").AddTorque(new Vector3(0, 10, 0));
        f.Get<Body>("locked").AddTorque(new Vector3(0, 10, 0));
        f.Steps(1);

        // A solid ball of mass 1 and radius 0.5 has inertia 0.1: one step of torque 10 gives 2 rad/s.
        Assert.Equal(2f, f.Get<Body>("free").AngularVelocity.Y, 0.01f);
        Assert.Equal(0f, f.Get<Body>("locked").AngularVelocity.Y);
    }

    private sealed class Pusher : Component
    {
        public Vector3 Force;

        /// <summary>
        /// Runs early enough in a step for the force to count in that same step. The object must
        /// also carry a Body, or the call fails on null.
        /// </summary>
        protected internal override void OnPhysicsStep() => GetComponent<Body>()!.AddForce(Force);
    }
}
