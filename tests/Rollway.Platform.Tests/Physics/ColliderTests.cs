/*
 * Checks that colliders stay in agreement with their objects as these are moved, resized, switched
 * off, copied or destroyed. PhysicsFixture builds each scene, Steps lets bodies fall and settle,
 * and OverlapSphere asks what is at a place. A query must show a change at once, without a step in
 * between, while a resting ball needs steps to react. Prober and RowLayer are small components
 * that act from inside activation and scene start, moments a test cannot reach from outside. The
 * last two tests measure memory allocated on the current thread and expect none.
 */
using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Tests.Physics;

public class ColliderTests
{
    [Fact]
    public void StaticColliderMovedByItsTransform_IsWhereTheTransformIs()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Box(s, "shelf", new Vector3(0, 0, 0), new Vector3(2, 0.2f, 2));
            // The shelf's top is at 0.1 and the ball's radius is 0.5, so at 0.6 it starts just
            // resting on the shelf.
            PhysicsFixture.Ball(s, "ball", new Vector3(0, 0.6f, 0));
        });

        f.Steps(100);
        Assert.Equal(0.6f, f.Get<Body>("ball").Position.Y, 0.05f);
        Assert.Single(f.Physics.OverlapSphere(new Vector3(0, 0, 0), 0.05f), c => c.Name == "shelf");

        // Moved from under the (sleeping) ball: the ball falls, and queries see the shelf at its new place.
        f["shelf"].Transform.Position = new Vector3(20, 0, 0);
        // No step has run since the move, so the query itself has to take account of the new
        // transform.
        Assert.DoesNotContain(f.Physics.OverlapSphere(new Vector3(0, 0, 0), 0.05f), c => c.Name == "shelf");
        Assert.Contains(f.Physics.OverlapSphere(new Vector3(20, 0, 0), 0.05f), c => c.Name == "shelf");
        // 0.6 s of falling covers about 1.8, which takes the ball from 0.6 to well below zero,
        // provided that it was woken.
        f.Steps(30);
        Assert.True(f.Get<Body>("ball").Position.Y < 0, "the ball still rests where the shelf was");
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    public void RemovingOneTrackPiece_OpensAHoleThereOnly(string how)
    {
        using var f = new PhysicsFixture(s =>
        {
            // Pieces 2 long at a spacing of 2 meet edge to edge, so piece2 alone fills Z from 3 to
            // 5, with ball2 above its middle. The other balls show whether neighbouring pieces
            // were hurt.
            for (int i = 0; i < 5; i++)
            {
                PhysicsFixture.Box(s, $"piece{i}", new Vector3(0, -0.5f, i * 2), new Vector3(2, 1, 2));
                PhysicsFixture.Ball(s, $"ball{i}", new Vector3(0, 0.5f, i * 2), radius: 0.4f);
            }
        });

        f.Steps(100);
        var piece = f["piece2"];
        // Three ways out of the world: the component off, the object inactive, the object gone.
        // The same hole is expected from all three.
        switch (how)
        {
            case "disable":
                piece.GetComponent<BoxCollider>()!.Enabled = false;
                break;
            case "deactivate":
                piece.SetActive(false);
                break;
            default:
                f.Scene.Destroy(piece);
                break;
        }

        f.Steps(50);
        for (int i = 0; i < 5; i++)
        {
            float y = f.Get<Body>($"ball{i}").Position.Y;
            // One second of falling puts ball2 near -4.5, while the others must still lie at their
            // radius of 0.4 above the track's top at 0.
            Assert.True(i == 2 ? y < -1 : MathF.Abs(y - 0.4f) < 0.05f, $"ball{i} at {y}");
        }
    }

    [Fact]
    public void DisablingABodysOnlyCollider_LetsItFallThrough_AndEnablingItCatchesItAgain()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s);
            // The net's top is at -20, so a caught ball of radius 0.5 comes to rest at -19.5.
            PhysicsFixture.Box(s, "net", new Vector3(0, -20.5f, 0), new Vector3(40, 1, 40));
            PhysicsFixture.Ball(s, "ball", new Vector3(0, 0.5f, 0));
        });

        f.Steps(100);
        f.Get<SphereCollider>("ball").Enabled = false;
        f.Steps(50);
        Assert.True(f.Get<Body>("ball").Position.Y < -3, $"the ball did not fall through the floor: {f.Get<Body>("ball").Position}");
        // Switched on again while the ball is between floor and net, so what it meets next is the
        // net. It arrives about a second later, and the rest of the 150 steps lets it settle.
        f.Get<SphereCollider>("ball").Enabled = true;
        f.Steps(150);
        Assert.Equal(-19.5f, f.Get<Body>("ball").Position.Y, 0.1f);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void ShapeSettings_ChangeAtRunTime()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s);
            PhysicsFixture.Ball(s, "ball", new Vector3(0, 0.5f, 0));
        });

        f.Steps(50);
        var sphere = f.Get<SphereCollider>("ball");
        // The ball is resting on the floor when it grows, so it suddenly overlaps the floor by 0.5
        // and has to be pushed up until its centre is at 1.
        sphere.Radius = 1;
        f.Steps(100);
        Assert.Equal(1f, f.Get<Body>("ball").Position.Y, 0.05f);

        // With the centre 1 above the origin and a radius of 1, the sphere's lowest point is the
        // origin itself, so the object sinks from 1 to 0.
        sphere.Center = new Vector3(0, 1, 0);
        f.Steps(100);
        Assert.Equal(0f, f.Get<Body>("ball").Position.Y, 0.05f);

        f["ball"].Transform.LocalScale = new Vector3(2, 2, 2);
        f.Steps(100);

        // Radius 2 with its centre 2 above the origin: the origin sits on the floor again.
        Assert.Equal(0f, f.Get<Body>("ball").Position.Y, 0.05f);
        // The scaled sphere reaches from 0 to 4. Before scaling it ended at 2, so a hit at 3.9
        // shows that the collider took the new scale.
        Assert.Contains(f.Physics.OverlapSphere(new Vector3(0, 3.9f, 0), 0.01f), c => c.Name == "ball");
    }

    [Fact]
    public void ColliderGoingLiveBeforeItsBody_StillMovesWithTheBody()
    {
        using var f = new PhysicsFixture(s =>
        {
            var go = s.CreateObject("ball");
            go.Transform.Position = new Vector3(0, 5, 0);
            // The collider is added before the body on purpose: it must not stay behind as a fixed
            // shape once the body arrives.
            go.AddComponent<SphereCollider>();
            go.AddComponent<Body>();
            var child = s.CreateObject("fin", go.Transform);
            child.Transform.LocalPosition = new Vector3(0, 0, 1);
            child.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 1);
        });

        f.Steps(25);
        Assert.True(f.Get<Body>("ball").Position.Y < 4.5f);
        var fin = f["fin"].Transform.Position;
        // Queried where the child is after the fall; a collider left at its starting height would
        // be missed here.
        Assert.Contains(f.Physics.OverlapSphere(fin, 0.05f), c => c.Name == "fin");
        Assert.Same(f.Get<Body>("ball"), f.Get<BoxCollider>("fin").AttachedBody);
    }

    [Fact]
    public void Copy_KeepsBodyAndColliderSettings_StartsAtRest_AndTakesPartAtOnce()
    {
        using var f = new PhysicsFixture(s =>
        {
            var ball = PhysicsFixture.Ball(s, "ball", new Vector3(0, 10, 0), radius: 0.7f, mass: 3);
            var body = ball.GetComponent<Body>()!;
            body.UseGravity = false;
            body.Drag = 0.5f;
            body.Constraints = BodyConstraints.FreezeRotationX;
            ball.GetComponent<SphereCollider>()!.IsTrigger = true;
            ball.GetComponent<SphereCollider>()!.Friction = 0.1f;
        });

        // The source is set moving first, otherwise the copy's zero velocity would prove nothing.
        f.Get<Body>("ball").Velocity = new Vector3(3, 0, 0);
        f.Steps(2);
        var copy = f.Scene.Instantiate(f["ball"], new Vector3(0, 20, 0), Quaternion.Identity);
        var copyBody = copy.GetComponent<Body>()!;
        var copySphere = copy.GetComponent<SphereCollider>()!;
        Assert.Equal((3f, 0.5f, false, BodyConstraints.FreezeRotationX), (copyBody.Mass, copyBody.Drag, copyBody.UseGravity, copyBody.Constraints));
        Assert.Equal((0.7f, true, 0.1f), (copySphere.Radius, copySphere.IsTrigger, copySphere.Friction));
        Assert.Equal(Vector3.Zero, copyBody.Velocity);
        Assert.Equal(new Vector3(0, 20, 0), copyBody.Position);
        // Asked before a step has run, so the copy must already be in the physics world when
        // Instantiate returns.
        Assert.Contains(f.Physics.OverlapSphere(new Vector3(0, 20, 0), 0.1f), c => c.GameObject == copy);

        f.Steps(10);
        // Having neither gravity nor velocity, the copy stays exactly in place, while the source
        // covers nearly 0.7 in its 12 steps and so is unaffected by being copied.
        Assert.Equal(new Vector3(0, 20, 0), copyBody.Position);
        Assert.True(f.Get<Body>("ball").Position.X > 0.5f);
    }

    [Fact]
    public void CopyQueriedBetweenItsColliderAndItsBody_FindsTheCollider_AndTheBodyStillCarriesIt()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s);
            var crate = PhysicsFixture.Box(s, "crate", new Vector3(0, 3, 0), Vector3.One);
            // The order matters: Prober sits between the collider and the body, so its query on
            // activation runs when the copy has the one but not yet the other.
            crate.AddComponent<Prober>();
            crate.AddComponent<Body>();
        });

        var copy = f.Scene.Instantiate(f["crate"], new Vector3(4, 3, 0), Quaternion.Identity);
        // 1 rules out three failures: -1 if the probe never ran, 0 if the collider was not there
        // yet, and 2 if it was entered twice.
        Assert.Equal(1, copy.GetComponent<Prober>()!.Found);

        f.Steps(100);
        Assert.Equal(0.5f, copy.Transform.Position.Y, 0.05f);
        // One hit at the resting place and none at the starting place show that the early query
        // did not leave a second, fixed copy of the collider behind.
        Assert.Single(f.Physics.OverlapSphere(copy.Transform.Position, 0.1f), c => c.GameObject == copy);
        Assert.Empty(f.Physics.OverlapSphere(new Vector3(4, 3, 0), 0.1f));
    }

    [Fact]
    public void DeactivatedObject_LeavesTheWorld_AndComesBackWhereItsTransformIs()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s);
            PhysicsFixture.Box(s, "block", new Vector3(0, 0.5f, 0), Vector3.One);
        });

        f["block"].SetActive(false);
        Assert.Empty(f.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 0.1f));
        // Moved while it is out of the world, so reactivation has to read the transform afresh
        // rather than restore the old place.
        f["block"].Transform.Position = new Vector3(5, 0.5f, 0);
        f["block"].SetActive(true);
        Assert.Single(f.Physics.OverlapSphere(new Vector3(5, 0.5f, 0), 0.1f));
    }

    [Fact]
    public void OverlapSphere_FiltersByLayer_AndIncludesTriggers()
    {
        // Layers are bit positions: 8 and 9 become the masks 256 and 512 when shifted below.
        const int ground = 8, obstacles = 9;
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s).Layer = ground;
            PhysicsFixture.Box(s, "cone", new Vector3(0, 0.5f, 0), Vector3.One).Layer = obstacles;
            PhysicsFixture.Box(s, "zone", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3), trigger: true).Layer = obstacles;
            PhysicsFixture.Box(s, "far", new Vector3(10, 0.5f, 0), Vector3.One).Layer = ground;
        });

        var centre = new Vector3(0, 0.1f, 0);
        Assert.Equal(["floor"], f.Physics.OverlapSphere(centre, 0.3f, 1 << ground).Select(c => c.Name));
        // The lists are compared in order as well as content, so the results are expected in the
        // order in which the colliders were created.
        Assert.Equal(["cone", "zone"], f.Physics.OverlapSphere(centre, 0.3f, 1 << obstacles).Select(c => c.Name));
        Assert.Equal(["floor", "cone", "zone"], f.Physics.OverlapSphere(centre, 0.3f).Select(c => c.Name));
        // A mask of 0 selects no layer; it does not mean "no filter", which is what leaving the
        // argument out gives.
        Assert.Empty(f.Physics.OverlapSphere(centre, 0.3f, 0));

        // Just out of reach of the floor's top face.
        Assert.Empty(f.Physics.OverlapSphere(new Vector3(0, 0.5f, 5), 0.45f, 1 << ground));
        Assert.Single(f.Physics.OverlapSphere(new Vector3(0, 0.5f, 5), 0.55f, 1 << ground));
    }

    /// <summary>Looks for the colliders of its own object as it activates.</summary>
    private sealed class Prober : Component
    {
        /// <summary>
        /// -1 marks a probe that has not run, so it cannot be mistaken for a search that found
        /// nothing.
        /// </summary>
        public int Found = -1;

        protected internal override void OnActivate() =>
            Found = Scene.Physics!.OverlapSphere(Transform.Position, 0.1f).Count(c => c.GameObject == GameObject);
    }

    [Fact]
    public void SwitchingOffPiecesOfGround_WhileABallRestsInATrigger_MakesNoGarbage()
    {
        const int Pieces = 12;
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s);
            PhysicsFixture.Ball(s, "ball", new Vector3(0, 0.5f, 0));
            PhysicsFixture.Box(s, "zone", new Vector3(0, 0.5f, 0), new Vector3(3, 3, 3), trigger: true);
            for (int i = 0; i < Pieces; i++)
            {
                // The pieces start at X = 30, far from the ball, so switching them off changes
                // nothing that the ball touches.
                PhysicsFixture.Box(s, $"piece{i}", new Vector3(30 + (i * 3), 0.5f, 0), new Vector3(2, 0.2f, 2));
            }
        });

        // The ball's contact with the floor and its stay in the zone are what a leaving collider is checked against.
        PhysicsFixture.Log(f["ball"]);
        // The ball needs these steps to touch the floor and enter the zone; the two checks below
        // make sure that both are in place before measuring.
        f.Steps(20);
        Assert.Contains("ball:contact:floor", f.Get<EventLog>("ball").Lines);
        Assert.Contains("ball:enter:zone", f.Get<EventLog>("ball").Lines);

        long quietest = long.MaxValue;
        for (int i = 0; i < Pieces; i++)
        {
            var piece = f.Get<BoxCollider>($"piece{i}");
            long before = GC.GetAllocatedBytesForCurrentThread();
            piece.Enabled = false;
            // The smallest of twelve readings is kept: a one-off allocation by the runtime spoils
            // one reading, whereas a cost of switching off would show in all of them. The step
            // that follows is left out of the count.
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
            f.Steps(1);
        }

        Assert.Equal(0, quietest);
        // Removing unrelated colliders must not be taken for the ball leaving the zone.
        Assert.DoesNotContain("ball:exit:zone", f.Get<EventLog>("ball").Lines);
    }

    /// <summary>Lays every piece tagged for it in a row as the level starts, as a level's track is laid.</summary>
    private sealed class RowLayer : Component
    {
        protected internal override void OnSceneStart()
        {
            int i = 0;
            foreach (var piece in Scene.FindAllWithTag("row"))
            {
                // i is raised after its old value is used, so the pieces land at 0, 4, 8 and so
                // on.
                piece.Transform.Position = new Vector3(0, 0, 4 * i++);
            }
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ALongTrackOfStaticPieces_StepsThroughItsFirstSecondsWithoutGarbage(bool laidInARowAtTheStart)
    {
        // Static pieces went in awake and all fell asleep together a second later, and Jitter2 grew its queue of
        // sleeping islands to hold them all, mid-run. They go in asleep: nothing to put to sleep, nothing grown.
        const int Pieces = 600;
        using var f = new PhysicsFixture(s =>
        {
            for (int i = 0; i < Pieces; i++)
            {
                // Either all pieces start on one spot and RowLayer spreads them at scene start, or
                // they are built in place. Both end in the same row, so the same checks serve both
                // cases.
                var piece = PhysicsFixture.Box(s, $"piece{i}", laidInARowAtTheStart ? Vector3.Zero : new Vector3(0, 0, i * 4), new Vector3(3, 0.2f, 3));
                piece.Tag = "row";
            }

            if (laidInARowAtTheStart)
            {
                s.CreateObject("layer").AddComponent<RowLayer>();
            }
        });

        // The first five steps take the start-up work out of the count. The 100 that follow are
        // two seconds, long enough to include the moment when untouched pieces would fall asleep.
        f.Steps(5);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Steps(100);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // Piece 599 must lie at Z = 2396, which proves that the row really was laid. The query
        // comes after the allocation has been read, so its own cost is not counted.
        Assert.Contains(f.Physics.OverlapSphere(new Vector3(0, 0, 4 * (Pieces - 1)), 0.05f), c => c.Name == $"piece{Pieces - 1}");
        Assert.Equal(0, allocated);
    }
}
