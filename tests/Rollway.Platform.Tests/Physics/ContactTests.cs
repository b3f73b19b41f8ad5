/*
 * Drops, pushes, resizes and destroys bodies in small scenes and checks what their contact
 * callbacks report. The scenes come from PhysicsFixture. Most tests attach an EventLog while the
 * scene is built, run a number of 0.02 s steps, then compare the logged lines with an exact list,
 * so a contact that begins twice fails as surely as one that is missed. A log hears events of its
 * own object, so a test that cares about both sides logs both. The step counts matter: they must
 * be long enough for the meeting and, in some tests, short enough to act before it.
 */
using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Tests.Physics;

public class ContactTests
{
    /// <summary>
    /// The ball keeps resting on the floor after it lands, for the rest of the 3 s. One line per
    /// log therefore also shows that lasting contact does not begin again.
    /// </summary>
    [Fact]
    public void BallLandingOnAStaticFloor_BeginsOnce_OnBothSides_WithTheOtherCollider()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Log(PhysicsFixture.Floor(s));
            PhysicsFixture.Log(PhysicsFixture.Ball(s, "ball", new Vector3(0, 3, 0)));
        });

        f.Steps(150);
        Assert.Equal(["ball:contact:floor"], f.Get<EventLog>("ball").Lines);
        Assert.Equal(["floor:contact:ball"], f.Get<EventLog>("floor").Lines);

        var ball = f.Get<EventLog>("ball").Contacts.Single();
        Assert.Same(f.Get<SphereCollider>("ball"), ball.Collider);
        Assert.Same(f.Get<BoxCollider>("floor"), ball.Other);

        // The normal points from the other collider towards this one; the ball was falling onto the floor.
        Assert.True(ball.Normal.Y > 0.9f, $"ball normal {ball.Normal}");
        // The floor's copy of the contact has the normal turned round: it points from the ball
        // down into the floor.
        Assert.True(f.Get<EventLog>("floor").Contacts.Single().Normal.Y < -0.9f);
        Assert.True(ball.RelativeVelocity.Y < -1, $"relative velocity {ball.RelativeVelocity}");
        // Floor puts the top of its box at y = 0, so the contact point must lie near that height.
        Assert.Equal(0f, ball.Point.Y, 0.1f);
    }

    [Fact]
    public void ManyBoxesLandingTogether_EachBeginsOnce_AndThoseTakenAwayJustBeforeTheFloorNever()
    {
        // Their pairs with the floor open before they touch; every third box leaves while its pair waits.
        const int Count = 120;
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Log(PhysicsFixture.Floor(s));
            for (int i = 0; i < Count; i++)
            {
                // Twelve columns and ten rows, 2.5 apart, reach from (-14, -12) to (13.5, 10.5),
                // inside the 40 by 40 floor. Unit boxes leave gaps of 1.5, so they do not touch
                // each other. Their undersides start 1 above the floor.
                var box = PhysicsFixture.Box(s, $"box{i}", new Vector3(((i % 12) * 2.5f) - 14, 1.5f, ((i / 12) * 2.5f) - 12), Vector3.One);
                box.AddComponent<Body>();
            }
        });

        // These steps must end before the boxes land. A box that had touched by now would have
        // logged its contact, and the expected list below leaves it out.
        f.Steps(20);
        for (int i = 0; i < Count; i += 3)
        {
            f.Get<BoxCollider>($"box{i}").Enabled = false;
        }

        f.Steps(100);
        // Indices 0, 3, 6 and so on are the 40 disabled boxes, which leaves 80 lines. Both sides
        // are sorted because the order of landings does not matter here; a repeated line would
        // still make the lists differ.
        var expected = Enumerable.Range(0, Count).Where(i => i % 3 != 0).Select(i => $"floor:contact:box{i}").Order();
        Assert.Equal(expected, f.Get<EventLog>("floor").Lines.Order());
    }

    [Fact]
    public void GrowingBallOnTheFloor_KeepsItsOneContact_ButAColliderEnabledAgainBeginsAnew()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s);
            PhysicsFixture.Log(PhysicsFixture.Ball(s, "ball", new Vector3(0, 0.5f, 0)));
        });

        f.Steps(30);
        var sphere = f.Get<SphereCollider>("ball");
        for (int i = 1; i <= 10; i++)
        {
            // The radius grows from 0.51 to 0.6, with three steps at each size for a false second
            // contact to show itself.
            sphere.Radius = 0.5f + (i * 0.01f);
            f.Steps(3);
        }

        Assert.Equal(["ball:contact:floor"], f.Get<EventLog>("ball").Lines);

        sphere.Enabled = false;
        // The world has to run once without the collider. Otherwise off and on would both fall
        // between the same two steps.
        f.Steps(1);
        sphere.Enabled = true;
        f.Steps(10);
        Assert.Equal(["ball:contact:floor", "ball:contact:floor"], f.Get<EventLog>("ball").Lines);
    }

    [Fact]
    public void TwoBodiesMeeting_BeginOnce_AndAgainAfterTheyPartAndMeetAgain()
    {
        using var f = new PhysicsFixture(s =>
        {
            foreach (var (name, x) in new[] { ("left", -3f), ("right", 3f) })
            {
                var ball = PhysicsFixture.Ball(s, name, new Vector3(x, 5, 0));
                // There is no floor here, so without gravity both balls stay at height 5 and meet
                // head on.
                ball.GetComponent<Body>()!.UseGravity = false;
                PhysicsFixture.Log(ball);
            }
        });

        f.Get<Body>("left").Velocity = new Vector3(5, 0, 0);
        // The centres are 6 apart and the surfaces 5, so at 5 units/s they meet after about 1 s,
        // or 50 of these 60 steps.
        f.Steps(60);
        Assert.Equal(["left:contact:right"], f.Get<EventLog>("left").Lines);
        Assert.Equal(["right:contact:left"], f.Get<EventLog>("right").Lines);

        f.Get<Body>("left").Position = new Vector3(-10, 5, 0);
        f.Get<Body>("right").Position = new Vector3(10, 5, 0);
        f.Get<Body>("left").Velocity = new Vector3(5, 0, 0);
        f.Get<Body>("right").Velocity = new Vector3(-5, 0, 0);
        // Now 19 units lie between the surfaces and the balls close at 10 units/s, which takes
        // about 95 of the 120 steps.
        f.Steps(120);
        Assert.Equal(2, f.Get<EventLog>("left").Count("contact"));
    }

    [Fact]
    public void KinematicBodyDrivenIntoARestingBall_PushesIt_AndBothGetTheContact()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s);
            PhysicsFixture.Log(PhysicsFixture.Ball(s, "ball", new Vector3(0, 0.5f, 0)));
            var train = PhysicsFixture.Box(s, "train", new Vector3(0, 1, -6), new Vector3(2, 2, 2));
            // Kinematic, so the velocity set below moves the train while the ball cannot slow or
            // lift it.
            train.AddComponent<Body>().IsKinematic = true;
            PhysicsFixture.Log(train);
        });

        f.Steps(100);
        f.Get<Body>("train").Velocity = new Vector3(0, 0, 4);
        // In 2 s the train goes 8 units, from z = -6 to 2. Its front face, 1 further on, ends at 3
        // and must have the ball ahead of it.
        f.Steps(100);
        // The ball also logs the floor it rests on, so its lines are narrowed to those about the
        // train.
        Assert.Equal(["ball:contact:train"], f.Get<EventLog>("ball").Lines.Where(l => l.EndsWith("train", StringComparison.Ordinal)));
        // The train's underside is level with the floor's top, yet its log must hold the ball
        // alone: a kinematic body gets no contact from a static collider.
        Assert.Equal(["train:contact:ball"], f.Get<EventLog>("train").Lines);
        Assert.True(f.Get<Body>("ball").Position.Z > 2, "the ball was not pushed");
        Assert.Equal(1f, f.Get<Body>("train").Position.Y, 1e-4f);
    }

    [Theory]
    [InlineData("ball")]
    [InlineData("crate")]
    public void ObjectDestroyedInsideItsOwnContactBegin_Goes_BothSidesHeardTheContact_AndTheWorldGoesOn(string destroyer)
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s);
            PhysicsFixture.Log(PhysicsFixture.Ball(s, "ball", new Vector3(0, 3, 0)));
            var crate = PhysicsFixture.Box(s, "crate", new Vector3(0, 0.5f, 0), new Vector3(1, 1, 1));
            crate.AddComponent<Body>();
            PhysicsFixture.Log(crate);
            PhysicsFixture.Log(PhysicsFixture.Ball(s, "late", new Vector3(0, 12, 0)));
        });

        // The logs and the survivor's body are fetched now because Get throws once the object has
        // left the scene.
        var crateLog = f.Get<EventLog>("crate");
        var ballLog = f.Get<EventLog>("ball");
        string survivor = destroyer == "ball" ? "crate" : "ball";
        var survivorBody = f.Get<Body>(survivor);
        f.Get<EventLog>(destroyer).OnContact = (self, contact) =>
        {
            // The crate also begins a contact with the floor. Without this test it would destroy
            // itself there, before the ball arrives.
            if (contact.OtherObject.Name != "floor")
            {
                self.Scene.Destroy(self.GameObject);
            }
        };

        // The crate rests on the floor; the ball lands on it and one of the two goes in that callback.
        f.Steps(150);
        Assert.Null(f.Scene.FindByName(destroyer));
        // Single with a value asks that this line occurs exactly once and allows other lines, such
        // as the crate's contact with the floor.
        Assert.Single(crateLog.Lines, "crate:contact:ball");
        Assert.Single(ballLog.Lines, "ball:contact:crate");
        Assert.Empty(f.Errors);

        // What is left still meets things: the late ball lands on the survivor or on the floor.
        Assert.NotEmpty(f.Get<EventLog>("late").Contacts);
        Assert.True(survivorBody.Position.Y < 2, $"{survivor} at {survivorBody.Position}");
    }

    /// <summary>Counts its contacts and keeps the last, with no garbage of its own.</summary>
    private sealed class ContactCounter : Component
    {
        /// <summary>
        /// Plain fields are enough here. EventLog builds strings and grows lists in its callback,
        /// which would spoil the allocation count.
        /// </summary>
        public int Begun;
        public Contact Last;

        protected internal override void OnContactBegin(Contact contact)
        {
            Begun++;
            Last = contact;
        }
    }

    [Fact]
    public void AContactBeginningInSteadyPlay_MakesNoGarbage()
    {
        // Each landing after the first is a new contact between objects the world already knows: nothing of it
        // needs a new object, on either side.
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s).AddComponent<ContactCounter>();
            PhysicsFixture.Ball(s, "ball", new Vector3(0, 2, 0)).AddComponent<ContactCounter>();
        });

        var ball = f.Get<ContactCounter>("ball");
        var floor = f.Get<ContactCounter>("floor");
        var body = f.Get<Body>("ball");
        // Holds the smallest allocation seen in a landing step. If no later landing is measured it
        // stays at the maximum and the last assertion fails.
        long quietest = long.MaxValue;
        for (int landing = 1; landing <= 6; landing++)
        {
            for (int step = 0; step < 100 && ball.Begun < landing; step++)
            {
                // The counter covers the calling thread alone, so the two readings bracket what
                // this thread allocates during one step.
                long before = GC.GetAllocatedBytesForCurrentThread();
                f.Steps(1);
                long made = GC.GetAllocatedBytesForCurrentThread() - before;
                if (ball.Begun == landing && landing > 1)
                {
                    // Landings 2 to 6 are measured and the lowest kept, so a one-off allocation in
                    // one of them does not fail the test.
                    quietest = Math.Min(quietest, made);
                }
            }

            Assert.Equal(landing, ball.Begun);
            Assert.Equal(landing, floor.Begun);
            Assert.True(ball.Last.Normal.Y > 0.9f && floor.Last.Normal.Y < -0.9f, $"normals {ball.Last.Normal}, {floor.Last.Normal}");
            Assert.Equal(-ball.Last.RelativeVelocity, floor.Last.RelativeVelocity);

            // Up again, clear of the floor for longer than a contact that only flickers.
            f.Steps(3);
            body.Position = new Vector3(0, 2, 0);
            // Clearing the speed makes each drop start from rest at the same height.
            body.Velocity = Vector3.Zero;
        }

        Assert.Equal(0, quietest);
    }

    [Fact]
    public void TriggersGiveNoContacts()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Log(PhysicsFixture.Box(s, "zone", new Vector3(0, 0, 0), new Vector3(5, 1, 5), trigger: true));
            PhysicsFixture.Log(PhysicsFixture.Ball(s, "ball", new Vector3(0, 3, 0)));
        });

        // With no floor in the scene the ball falls into the zone, which must neither stop it nor
        // report a contact.
        f.Steps(60);
        Assert.Equal(0, f.Get<EventLog>("ball").Count("contact"));
        Assert.Equal(1, f.Get<EventLog>("ball").Count("enter"));
    }

    [Fact]
    public void FrictionLetsABallRoll_AndRestitutionBounces()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s);
            PhysicsFixture.Ball(s, "roller", new Vector3(0, 0.5f, 0));
            var bouncy = PhysicsFixture.Ball(s, "bouncer", new Vector3(10, 3, 0));
            bouncy.GetComponent<SphereCollider>()!.Restitution = 0.9f;
        });

        f.Get<Body>("roller").Velocity = new Vector3(0, 0, 5);
        float highest = 0;
        bool landed = false;
        for (int i = 0; i < 100; i++)
        {
            f.Steps(1);
            float y = f.Get<Body>("bouncer").Position.Y;
            // The centre rests at 0.5, so below 0.6 counts as landed. Heights before that are left
            // out, or the starting height of 3 would pass as the bounce.
            landed |= y < 0.6f;
            if (landed)
            {
                highest = Math.Max(highest, y);
            }
        }

        // Rolling: the spin about x matches the forward speed over the radius.
        var roller = f.Get<Body>("roller");
        Assert.True(roller.Velocity.Z > 1, $"roller stopped: {roller.Velocity}");
        // The ball starts sliding without spin, and friction has to supply it. At 3.5 units/s and
        // radius 0.5 the expected spin is 7 rad/s, give or take 0.7.
        Assert.Equal(roller.Velocity.Z / 0.5f, roller.AngularVelocity.X, roller.Velocity.Z * 0.2f);
        Assert.True(highest > 1.5f, $"the bouncing ball rose only to {highest}");
    }
}
