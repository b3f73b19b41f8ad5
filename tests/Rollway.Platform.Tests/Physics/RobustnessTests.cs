/*
 * Puts the simulation under loads that commonly break one: bodies that cross more than a wall's
 * thickness in a step, extreme mass ratios, seams between floor pieces, and repeated runs that
 * must agree to the bit. Each test builds a PhysicsFixture, sets a speed or force, runs the steps
 * and checks positions, speeds or trigger lines. The fast-ball tests fly along +z towards a wall
 * at z = 0, so a centre still below 0 means the wall held. Shove supplies a steady force where a
 * test needs one.
 */
using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Tests.Physics;

public class RobustnessTests
{
    /// <summary>
    /// At 150 units/s the ball moves 3 units a step and at 300 it moves 6, against walls 0.05 to
    /// 0.2 thick. Testing overlap only where a step ends could miss the wall altogether.
    /// </summary>
    [Theory]
    [InlineData(24f, 0.02f)]
    [InlineData(40f, 0.02f)]
    [InlineData(100f, 0.2f)]
    [InlineData(150f, 0.2f)]
    [InlineData(150f, 0.05f)]
    [InlineData(300f, 0.2f)]
    public void FastBall_DoesNotTunnelThroughAThinWall(float speed, float thickness)
    {
        // Several start offsets, so the wall falls at different places between two steps.
        for (int k = 0; k < 8; k++)
        {
            // The starts run from -20 to -22.59.
            float startZ = -20 - (k * 0.37f);
            using var f = new PhysicsFixture(s =>
            {
                PhysicsFixture.Box(s, "wall", new Vector3(0, 2, 0), new Vector3(6, 4, thickness));
                var ball = PhysicsFixture.Ball(s, "ball", new Vector3(0, 2, startZ));
                ball.GetComponent<Body>()!.UseGravity = false;
            });

            f.Get<Body>("ball").Velocity = new Vector3(0, 0, speed);
            f.Steps(30);
            Assert.True(f.Get<Body>("ball").Position.Z < 0, $"start {startZ}: the ball passed to z = {f.Get<Body>("ball").Position.Z}");
        }
    }

    [Fact]
    public void FastBall_BesideABodyMovingWithIt_StillStopsAtAThinWall()
    {
        // The escort travels with the ball and grazes its path ahead; the wall past it must still be seen.
        for (int k = 0; k < 8; k++)
        {
            float startZ = -20 - (k * 0.37f);
            using var f = new PhysicsFixture(s =>
            {
                // The wall spans x from -6.3 to 0.2 and the escort below spans 0.25 to 0.75. The
                // escort thus passes the wall with 0.05 to spare, while both lie in the path of
                // the ball, which spans -0.5 to 0.5.
                PhysicsFixture.Box(s, "wall", new Vector3(-3.05f, 2, 0), new Vector3(6.5f, 4, 0.2f));
                var ball = PhysicsFixture.Ball(s, "ball", new Vector3(0, 2, startZ));
                ball.GetComponent<Body>()!.UseGravity = false;
                var escort = PhysicsFixture.Box(s, "escort", new Vector3(0.5f, 2, startZ + 1), new Vector3(0.5f, 0.5f, 0.5f));
                escort.AddComponent<Body>().IsKinematic = true;
            });

            f.Get<Body>("escort").Velocity = new Vector3(0, 0, 150);
            f.Get<Body>("ball").Velocity = new Vector3(0, 0, 150);
            f.Steps(30);
            // Free flight covers 90 units in 30 steps. An escort held back would no longer be the
            // distraction this test is about.
            Assert.True(f.Get<Body>("escort").Position.Z > 10, "the escort was held up");
            Assert.True(f.Get<Body>("ball").Position.Z < 0, $"start {startZ}: the ball passed to z = {f.Get<Body>("ball").Position.Z}");
        }
    }

    [Theory]
    [InlineData("placed where it stands every step")]
    [InlineData("slid into the path the ball swept clear")]
    public void FastBall_StillStopsAtAThinWall_ThatAScriptMoves(string how)
    {
        bool slides = how.StartsWith("slid", StringComparison.Ordinal);
        for (int k = 0; k < 8; k++)
        {
            float startZ = -20 - (k * 0.37f);
            using var f = new PhysicsFixture(s =>
            {
                // In the sliding case the wall waits at x = 30, well clear of the ball's path.
                PhysicsFixture.Box(s, "wall", new Vector3(slides ? 30 : 0, 2, 0), new Vector3(6, 4, 0.05f));
                var ball = PhysicsFixture.Ball(s, "ball", new Vector3(0, 2, startZ));
                ball.GetComponent<Body>()!.UseGravity = false;
            });

            var wall = f["wall"].Transform;
            var ballBody = f.Get<Body>("ball");
            ballBody.Velocity = new Vector3(0, 0, 150);
            // The ball moves 3 units a step, so its first position beyond -4 lies between -4 and
            // -1; from -20, six steps give -2. The wall is therefore slid in while the ball is
            // still in front of it.
            for (int step = 0; step < 30; step++)
            {
                if (!slides)
                {
                    // The value does not change, but the assignment still goes through the setter,
                    // as when a script places an object each frame.
                    wall.Position = wall.Position;
                }
                else if (step > 0 && wall.Position.X != 0 && ballBody.Position.Z > -4)
                {
                    // A few units ahead, inside the stretch the ball's last sweep found clear.
                    wall.Position = new Vector3(0, 2, 0);
                }

                f.Steps(1);
            }

            // Guards the sliding case: a wall left at x = 30 would prove nothing about the ball.
            Assert.True(wall.Position.X == 0, "the wall was never slid in");
            Assert.True(ballBody.Position.Z < 0, $"start {startZ}: the ball passed to z = {ballBody.Position.Z}");
        }
    }

    [Fact]
    public void BallShotFromRestByOneStepOfForce_DoesNotTunnel()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "wall", new Vector3(0, 2, 0), new Vector3(6, 4, 0.2f));
            // The force of 7500 on mass 1 for 0.02 s gives 150 units/s. Unchecked, the first step
            // would carry the ball from -1.5 to 1.5, across the whole wall, although its speed
            // before that step was zero.
            PhysicsFixture.Ball(s, "ball", new Vector3(0, 2, -1.5f)).GetComponent<Body>()!.UseGravity = false;
        });

        // 150 units/s within the very step the force is added for, from a standing start.
        f.Get<Body>("ball").AddForce(new Vector3(0, 0, 150 / 0.02f));
        f.Steps(10);
        Assert.True(f.Get<Body>("ball").Position.Z < 0, $"the ball passed to {f.Get<Body>("ball").Position}");
    }

    [Fact]
    public void FastBall_ThroughAThinTrigger_StillEntersAndExits_AndKeepsItsSpeed()
    {
        for (int k = 0; k < 8; k++)
        {
            float startZ = -20 - (k * 0.37f);
            using var f = new PhysicsFixture(s =>
            {
                PhysicsFixture.Log(PhysicsFixture.Box(s, "gate", new Vector3(0, 2, 0), new Vector3(6, 4, 0.2f), trigger: true));
                var ball = PhysicsFixture.Ball(s, "ball", new Vector3(0, 2, startZ));
                ball.GetComponent<Body>()!.UseGravity = false;
            });

            f.Get<Body>("ball").Velocity = new Vector3(0, 0, 150);
            f.Steps(30);
            // At 3 units a step the ball can jump over the 0.2 thick gate between two steps, yet
            // exactly one enter and one exit must be heard, in that order.
            Assert.Equal(["gate:enter:ball", "gate:exit:ball"], f.Get<EventLog>("gate").Triggers);
            // Whatever stops the ball at a solid wall must not slow it at a trigger.
            Assert.Equal(150f, f.Get<Body>("ball").Velocity.Z, 0.01f);
        }
    }

    [Theory]
    [InlineData(3)]
    [InlineData(40)]
    public void FastBall_ThroughARowOfThinTriggers_HearsEachOnce_AndNoneBesideItsPath(int gates)
    {
        // A few triggers are tested one by one against the swept ball, many through the tree: either way
        // each gate it passes hears it once, and the gates beside its path do not.
        using var f = new PhysicsFixture(s =>
        {
            for (int i = 0; i < gates; i++)
            {
                // The spacing of 5.3 is no multiple of the 3 units the ball moves per step, so the
                // gates fall at different places within a step.
                PhysicsFixture.Log(PhysicsFixture.Box(s, $"gate {i}", new Vector3(0, 2, i * 5.3f), new Vector3(6, 4, 0.2f), trigger: true));
                PhysicsFixture.Log(PhysicsFixture.Box(s, $"beside {i}", new Vector3(10, 2, i * 5.3f), new Vector3(6, 4, 0.2f), trigger: true));
            }

            PhysicsFixture.Ball(s, "ball", new Vector3(0, 2, -10)).GetComponent<Body>()!.UseGravity = false;
        });

        f.Get<Body>("ball").Velocity = new Vector3(0, 0, 150);
        // The cast applies before the division, so this is whole-number division by the 3 units of
        // a step. Three gates give 36 / 3 = 12 steps, which take the ball from -10 to 26, past the
        // last gate at 10.6. Forty give 77 steps and an end at 221, past 206.7.
        f.Steps((int)MathF.Ceiling((gates * 5.3f) + 20) / 3);
        for (int i = 0; i < gates; i++)
        {
            Assert.Equal([$"gate {i}:enter:ball", $"gate {i}:exit:ball"], f.Get<EventLog>($"gate {i}").Triggers);
            Assert.Empty(f.Get<EventLog>($"beside {i}").Triggers);
        }
    }

    [Fact]
    public void HeavyBallIntoManyLightBoxes_StaysFiniteAndBounded()
    {
        using var f = new PhysicsFixture(s =>
        {
            // Longer than the fixture's own floor, to give the ball room to push the boxes along.
            PhysicsFixture.Box(s, "floor", new Vector3(0, -0.5f, 0), new Vector3(60, 1, 200));
            for (int i = 0; i < 50; i++)
            {
                // Two layers of 25 boxes, five by five; the divisions are whole-number ones. Box
                // 37 stands at x = 2 - 2 = 0, y = 0.5 + 1 = 1.5, z = 10 + 2 = 12.
                var box = PhysicsFixture.Box(s, $"box{i}", new Vector3((i % 5) - 2, 0.5f + (i / 25), 10 + ((i / 5) % 5)), Vector3.One);
                box.AddComponent<Body>().Mass = 0.5f;
            }

            // The ball weighs 3000 times as much as one box, a ratio that is hard on a contact
            // solver.
            var ball = PhysicsFixture.Ball(s, "ball", new Vector3(0, 1, 0), radius: 1, mass: 1500);
            ball.AddComponent<Shove>();
        });

        for (int step = 0; step < 300; step++)
        {
            f.Steps(1);
            foreach (var body in f.Scene.FindAll<Body>())
            {
                var p = body.Position;
                var v = body.Velocity;
                // One sum tests all six numbers, since a NaN or an infinity in any of them leaves
                // the sum not finite.
                Assert.True(float.IsFinite(p.X + p.Y + p.Z + v.X + v.Y + v.Z), $"{body.Name} not finite at step {step}");
                Assert.True(v.Length() < 1000, $"{body.Name} at {v.Length()} units/s at step {step}");
            }
        }

        // The last row of boxes started at z = 14, so 15 lies beyond the whole stack.
        Assert.True(f.Get<Body>("ball").Position.Z > 15, "the ball did not push through");
    }

    /// <summary>
    /// The three builds give the same 8 by 1 by 4 pieces by different routes: collider size, object
    /// scale, or a rotated collider. A seam must be smooth whichever way the shape came about.
    /// </summary>
    [Theory]
    [InlineData("sized")]
    [InlineData("scaled")]
    [InlineData("turned")]
    public void BallRollingFastOverButtedTrackBoxes_IsNotThrownUpAtTheSeams(string build)
    {
        const int pieces = 300;
        using var f = new PhysicsFixture(s =>
        {
            for (int i = 0; i < pieces; i++)
            {
                // Each piece reaches from i * 4 - 2 to i * 4 + 2, so neighbours share a face and
                // their tops form one plane at y = 0.
                var piece = PhysicsFixture.Box(s, $"track{i}", new Vector3(0, -0.5f, i * 4), new Vector3(8, 1, 4));
                if (build == "scaled")
                {
                    piece.GetComponent<BoxCollider>()!.Size = Vector3.One;
                    piece.Transform.LocalScale = new Vector3(8, 1, 4);
                }
                else if (build == "turned")
                {
                    // Long side across, turned a quarter about the vertical.
                    piece.GetComponent<BoxCollider>()!.Size = new Vector3(4, 1, 8);
                    piece.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
                }
            }

            PhysicsFixture.Ball(s, "ball", new Vector3(0, 0.5f, 2));
        });

        var body = f.Get<Body>("ball");
        body.Velocity = new Vector3(0, 0, 60);
        // 60 units/s over a radius of 0.5 is 120 rad/s, so the ball rolls from the start and does
        // not skid.
        body.AngularVelocity = new Vector3(120, 0, 0);
        float worst = 0;
        string worstAt = "";
        // The ball covers 1.2 units a step and needs about 992 steps to reach z = 1192. The limit
        // of 1200 ends the loop if it gets stuck.
        for (int i = 0; i < 1200 && body.Position.Z < (pieces - 2) * 4; i++)
        {
            f.Steps(1);
            if (body.Velocity.Y > worst)
            {
                worst = body.Velocity.Y;
                worstAt = $"z {body.Position.Z}";
            }

            // Restores the forward speed alone. The vertical speed is left as the physics made it,
            // so a kick from a seam is not hidden.
            body.Velocity = body.Velocity with { Z = 60 };
        }

        // Makes sure nearly all the seams were crossed; a ball that stopped early would show no
        // kick either.
        Assert.True(body.Position.Z > (pieces - 2) * 4, $"the ball stopped at {body.Position.Z}");
        Assert.True(worst < 0.5f, $"the seams threw the ball up at {worst} units/s at {worstAt}");
    }

    [Fact]
    public void DisablingOneTrackPiece_UnderAFastBall_DropsItThere()
    {
        using var f = new PhysicsFixture(s =>
        {
            for (int i = 0; i < 40; i++)
            {
                PhysicsFixture.Box(s, $"track{i}", new Vector3(0, -0.5f, i * 4), new Vector3(8, 1, 4));
            }

            PhysicsFixture.Ball(s, "ball", new Vector3(0, 0.5f, 2));
        });

        f.Get<BoxCollider>("track20").Enabled = false;
        var body = f.Get<Body>("ball");
        body.Velocity = new Vector3(0, 0, 10);
        // The hole begins 76 units ahead, 380 steps at the full 10 units/s. The rest allow for
        // speed lost to friction and for the fall.
        f.Steps(800);

        // The hole is 4 long at 78-82: the ball drops into it and is not carried over by a phantom piece.
        Assert.True(body.Position.Y < -2, $"the ball rolled on at {body.Position}");
        Assert.InRange(body.Position.Z, 76f, 86f);
    }

    [Fact]
    public void RealStepInTheTrack_StillStopsTheBall()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "low", new Vector3(0, -0.5f, 0), new Vector3(8, 1, 20));
            // This piece spans z from 10 to 30 with its top at 0.6, while the lower one ends at z
            // = 10 with its top at 0.
            PhysicsFixture.Box(s, "high", new Vector3(0, 0.1f, 20), new Vector3(8, 1, 20));
            PhysicsFixture.Ball(s, "ball", new Vector3(0, 0.5f, 0));
        });

        f.Get<Body>("ball").Velocity = new Vector3(0, 0, 8);
        f.Steps(150);

        // The riser is 0.6 high, more than the ball's radius: the ball cannot roll up onto the higher piece.
        Assert.True(f.Get<Body>("ball").Position.Z < 10, $"the ball went over the step to {f.Get<Body>("ball").Position}");
    }

    [Fact]
    public void SameSceneTwice_GivesBitIdenticalPoses()
    {
        // HashCode uses a seed picked per process, so these strings can be compared within one run
        // but not stored.
        Assert.Equal(Run(), Run());

        static string Run()
        {
            using var f = new PhysicsFixture(s =>
            {
                PhysicsFixture.Floor(s);
                var random = new Random(7);
                for (int i = 0; i < 40; i++)
                {
                    // Centres rise by 0.6 while the boxes are 0.8 wide, so neighbours may overlap
                    // at the start. The fixed seed makes both runs draw the same places, turns and
                    // masses.
                    var box = PhysicsFixture.Box(s, $"box{i}", new Vector3(random.NextSingle() * 6 - 3, 1 + (i * 0.6f), random.NextSingle() * 6 - 3), Vector3.One * 0.8f);
                    box.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(random.NextSingle(), random.NextSingle(), 0);
                    box.AddComponent<Body>().Mass = 0.5f + random.NextSingle();
                }

                PhysicsFixture.Ball(s, "ball", new Vector3(-8, 0.5f, 0), mass: 5).AddComponent<Shove>().Force = new Vector3(40, 0, 3);
            });

            f.Steps(1000);
            var hash = new HashCode();
            // The hash depends on order, so both runs must also list their bodies in the same
            // order.
            foreach (var body in f.Scene.FindAll<Body>())
            {
                hash.Add(body.Position);
                hash.Add(body.Rotation);
                hash.Add(body.Velocity);
            }

            // The ball's position is added in clear, which gives a failed comparison something
            // readable.
            return $"{hash.ToHashCode()} {f.Get<Body>("ball").Position}";
        }
    }

    private sealed class Shove : Component
    {
        /// <summary>
        /// The default suits the 1500 mass ball: 30000 / 1500 gives 20 units/s² before it meets the
        /// boxes.
        /// </summary>
        public Vector3 Force = new(0, 0, 30000);

        /// <summary>
        /// Adds the force anew at each physics step, which makes it a steady push. The object needs
        /// a Body, or the call throws on null.
        /// </summary>
        protected internal override void OnPhysicsStep() => GetComponent<Body>()!.AddForce(Force);
    }
}
