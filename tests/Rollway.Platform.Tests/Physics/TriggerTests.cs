/*
 * Checks which enter and exit events triggers report as bodies, colliders and the triggers
 * themselves move, join or leave. Each test builds a small scene in the callback given to
 * PhysicsFixture, advances it with Steps, often changes something in between, and then reads the
 * EventLog of an object that was wrapped in PhysicsFixture.Log. A log line reads
 * owner:event:other, so "zone:enter:ball" is what the zone heard. Most checks compare a whole
 * list, so a missing, doubled or extra event fails them. Positions, speeds and step counts depend
 * on each other: a step is 0.02 seconds, so 50 steps make one second.
 */
using System.Numerics;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The velocity check allows 0.05, well under the 0.196 that one step of gravity adds (9.81 *
    /// 0.02), so losing even a single step's pull inside the zone would fail it.
    /// </summary>
    [Fact]
    public void BallFallingThroughAStaticTrigger_EntersAndExitsOnce_BothSidesHearIt_AndIsNotSlowed()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Log(PhysicsFixture.Ball(s, "ball", new Vector3(0, 10, 0)));
            // The zone spans y 4.5 to 5.5. A hundred steps are two seconds, in which the ball
            // drops about 19 units from y = 10, so it has passed right through before the logs are
            // read.
            PhysicsFixture.Log(PhysicsFixture.Box(s, "zone", new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true));
        });

        f.Steps(100);
        Assert.Equal(["ball:enter:zone", "ball:exit:zone"], f.Get<EventLog>("ball").Triggers);
        Assert.Equal(["zone:enter:ball", "zone:exit:ball"], f.Get<EventLog>("zone").Triggers);

        // Free fall for 100 steps (gravity starts one step late in Jitter2).
        Assert.Equal(-9.81f * 99 * 0.02f, f.Get<Body>("ball").Velocity.Y, 0.05f);
    }

    [Fact]
    public void LongTriggerLaidOverManyTrackPieces_HearsBallsThatRestInItAndOneThatLeaves_Once()
    {
        // A still trigger over a run of static pieces looks for bodies without walking the pieces: what it
        // hears must not depend on that.
        using var f = new PhysicsFixture(s =>
        {
            // Forty unit cubes side by side from x = -20 to 20, with their tops at y = 0. The zone
            // reaches from y = -1 to 3 and so cuts into the ten pieces between x = -5 and 5, none
            // of which may appear in its log.
            for (int i = -20; i < 20; i++)
            {
                PhysicsFixture.Box(s, $"piece {i}", new Vector3(i + 0.5f, -0.5f, 0), Vector3.One);
            }

            PhysicsFixture.Log(PhysicsFixture.Box(s, "zone", new Vector3(0, 1, 0), new Vector3(10, 4, 4), trigger: true));
            PhysicsFixture.Ball(s, "rests", new Vector3(-2, 0.5f, 0));
            PhysicsFixture.Ball(s, "goes", new Vector3(2, 0.5f, 0));
        });

        f.Steps(150);
        // A body that has gone to sleep inside the zone must not drop out of it; the lists below
        // would show that as an exit.
        Assert.True(f.Get<Body>("rests").IsSleeping);
        Assert.Equal(["zone:enter:rests", "zone:enter:goes"], f.Get<EventLog>("zone").Triggers);

        // From about x = 2 the ball has some 3 units to go to the zone's edge at x = 5, so one
        // second at 30 takes it well clear while the other ball stays put.
        f.Get<Body>("goes").Velocity = new Vector3(30, 0, 0);
        f.Steps(50);
        Assert.Equal(["zone:enter:rests", "zone:enter:goes", "zone:exit:goes"], f.Get<EventLog>("zone").Triggers);
    }

    [Fact]
    public void StillTriggersAlongTheTrack_HearTheBodiesOverThem_ALongOneFromFarBackToo()
    {
        // Still triggers look only at bodies near them along the track; a long body that starts well
        // before a trigger still reaches it.
        using var f = new PhysicsFixture(s =>
        {
            // Five zones at z = 0, 20, 40, 60 and 80, each reaching 2 units either way.
            for (int i = 0; i < 5; i++)
            {
                PhysicsFixture.Log(PhysicsFixture.Box(s, $"zone {i * 20}", new Vector3(0, 1, i * 20), new Vector3(4, 4, 4), trigger: true));
            }

            // Centred on z = 25 and 50 long, the beam covers z = 0 to 50. It touches zones 0, 20
            // and 40 but stops short of zone 60, which begins at 58, though its own centre is near
            // zone 20 alone.
            PhysicsFixture.Box(s, "beam", new Vector3(0, 1, 25), new Vector3(1, 1, 50)).AddComponent<Body>().IsKinematic = true;
            PhysicsFixture.Box(s, "car", new Vector3(0, 1, 80), Vector3.One).AddComponent<Body>().IsKinematic = true;
            // Forty more bodies from z = 200 onward, far from every zone. They give the search
            // along the track something to leave out, and none may turn up in a log.
            for (int i = 0; i < 40; i++)
            {
                PhysicsFixture.Box(s, $"far {i}", new Vector3(0, 1, 200 + (i * 3)), Vector3.One).AddComponent<Body>().IsKinematic = true;
            }
        });

        f.Steps(3);
        string[] Heard(int z) => [.. f.Get<EventLog>($"zone {z}").Triggers];
        Assert.Equal([$"zone 0:enter:beam"], Heard(0));
        Assert.Equal([$"zone 20:enter:beam"], Heard(20));
        Assert.Equal([$"zone 40:enter:beam"], Heard(40));
        Assert.Empty(Heard(60));
        Assert.Equal([$"zone 80:enter:car"], Heard(80));

        // Slid 20 along: off the first zone, over the fourth.
        f.Get<Body>("beam").Velocity = new Vector3(0, 0, 20);
        // One second's worth of steps, so a speed of 20 moves the beam 20 units, to z = 20 to 70.
        // Zone 0 ends at 2 and is left behind, zone 60 is now covered, and zone 20 still overlaps
        // from 20 to 22, so it must hear no exit.
        f.Steps((int)MathF.Round(1f / PhysicsFixture.Step));
        f.Get<Body>("beam").Velocity = Vector3.Zero;
        f.Steps(3);
        Assert.Equal([$"zone 0:enter:beam", $"zone 0:exit:beam"], Heard(0));
        Assert.Equal([$"zone 20:enter:beam"], Heard(20));
        Assert.Equal([$"zone 60:enter:beam"], Heard(60));
        Assert.Equal([$"zone 80:enter:car"], Heard(80));
    }

    [Fact]
    public void StillTrigger_HearsBodiesThatJoinAndLeaveBetweenSteps()
    {
        // The bodies a still trigger looks at are gathered afresh in every step that asks: one that joins,
        // or goes and is replaced in the same frame, is heard as it is now and not as the last gathering had it.
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Log(PhysicsFixture.Box(s, "zone", new Vector3(0, 1, 0), new Vector3(4, 4, 4), trigger: true));
            PhysicsFixture.Box(s, "away", new Vector3(0, 1, 50), Vector3.One).AddComponent<Body>().IsKinematic = true;
        });

        f.Steps(3);
        Assert.Empty(f.Get<EventLog>("zone").Triggers);

        PhysicsFixture.Box(f.Scene, "late", new Vector3(0, 1, 0), Vector3.One).AddComponent<Body>().IsKinematic = true;
        f.Steps(2);
        Assert.Equal(["zone:enter:late"], f.Get<EventLog>("zone").Triggers);

        // The old body goes and the new one arrives with no step in between, so a single step has
        // to tell them apart although both sit in nearly the same place.
        f.Scene.Destroy(f["late"]);
        PhysicsFixture.Box(f.Scene, "next", new Vector3(0.5f, 1, 0), Vector3.One).AddComponent<Body>().IsKinematic = true;
        f.Steps(2);
        var heard = f.Get<EventLog>("zone").Triggers;
        Assert.Equal(["zone:enter:late"], heard.Take(1));
        // The exit and the enter may come in either order, so they are sorted before comparing;
        // ordinally "enter" comes before "exit".
        Assert.Equal(["zone:enter:next", "zone:exit:late"], heard.Skip(1).Order(StringComparer.Ordinal));
        Assert.Empty(f.Errors);
    }

    /// <summary>
    /// Two of the sixteen boxes rejoin in one case and twelve in the other, so the out-of-order
    /// bodies are once the few and once the majority.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(12)]
    public void StillTrigger_HearsBodiesThatRejoinedOutOfOrder(int rejoined)
    {
        // Bodies that leave and come back join behind the rest, out of the order their colliders were made in.
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Log(PhysicsFixture.Box(s, "zone", new Vector3(0, 1, 0), new Vector3(40, 4, 4), trigger: true));
            for (int i = 0; i < 16; i++)
            {
                // The centres run from x = -16 to 14 in steps of 2, all inside the zone's -20 to
                // 20, so only switching a body off can cause an exit.
                PhysicsFixture.Box(s, $"box {i}", new Vector3(i * 2 - 16, 1, 0), Vector3.One).AddComponent<Body>().IsKinematic = true;
            }
        });

        f.Steps(2);
        for (int i = 0; i < rejoined; i++)
        {
            f.Get<Body>($"box {i}").Enabled = false;
        }

        f.Steps(2);
        // Switched on again from the highest number down, which makes the joining order the
        // reverse of the creation order.
        for (int i = rejoined - 1; i >= 0; i--)
        {
            f.Get<Body>($"box {i}").Enabled = true;
        }

        f.Steps(2);
        var heard = f.Get<EventLog>("zone").Triggers;
        for (int i = 0; i < 16; i++)
        {
            // A rejoined box gives enter, exit, enter, and an untouched one a single enter. Each
            // box is filtered out on its own because the order between boxes is not part of the
            // rule.
            string[] expected = i < rejoined
                ? [$"zone:enter:box {i}", $"zone:exit:box {i}", $"zone:enter:box {i}"]
                : [$"zone:enter:box {i}"];
            Assert.Equal(expected, heard.Where(e => e.EndsWith($":box {i}", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void KinematicBodyMovedIntoAStaticTrigger_Enters()
    {
        using var f = new PhysicsFixture(s =>
        {
            var box = PhysicsFixture.Box(s, "kin", new Vector3(-5, 1, 0), Vector3.One);
            box.AddComponent<Body>().IsKinematic = true;
            PhysicsFixture.Log(PhysicsFixture.Box(s, "zone", new Vector3(0, 1, 0), new Vector3(2, 2, 2), trigger: true));
        });

        f.Steps(5);
        Assert.Empty(f.Get<EventLog>("zone").Triggers);
        // The box has half a unit to each side and the zone begins at x = -1, so they meet once
        // its centre passes -1.5. At 5 units a second from x = -5 that takes 0.7 seconds, about 35
        // of the 50 steps.
        f.Get<Body>("kin").Velocity = new Vector3(5, 0, 0);
        f.Steps(50);
        Assert.Equal(["zone:enter:kin"], f.Get<EventLog>("zone").Triggers);

        // Moved by its transform instead of its velocity, out again.
        f.Get<Body>("kin").Velocity = Vector3.Zero;
        f["kin"].Transform.Position = new Vector3(0, 20, 0);
        f.Steps(2);
        Assert.Equal(["zone:enter:kin", "zone:exit:kin"], f.Get<EventLog>("zone").Triggers);
    }

    [Fact]
    public void TriggerMovedByItsTransformOntoARestingBall_Enters()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s);
            PhysicsFixture.Log(PhysicsFixture.Ball(s, "ball", new Vector3(0, 0.5f, 0)));
            PhysicsFixture.Log(PhysicsFixture.Box(s, "wall", new Vector3(0, 1, -10), new Vector3(6, 2, 0.5f), trigger: true));
        });

        // Long enough for the ball to fall asleep.
        f.Steps(150);
        Assert.True(f.Get<Body>("ball").IsSleeping);
        // Moves the wall 0.2 a step and stops at the first event. The faces meet with the wall's
        // centre near z = -0.75, about 47 moves from -10, so the limit of 100 is only reached when
        // nothing is heard, and then the checks below fail.
        for (int i = 0; i < 100 && f.Get<EventLog>("ball").Triggers.Count == 0; i++)
        {
            f["wall"].Transform.Position += new Vector3(0, 0, 0.2f);
            f.Steps(1);
        }

        // Only lines about the ball count here, since a trigger that moves can also enter static
        // objects such as the floor.
        Assert.Equal(["wall:enter:ball"], f.Get<EventLog>("wall").Triggers.Where(l => l.EndsWith("ball", StringComparison.Ordinal)));
        Assert.Equal(["ball:enter:wall"], f.Get<EventLog>("ball").Triggers);
    }

    /// <summary>
    /// What matters is whether the trigger moves: the zone lies over the post from the start and
    /// stays silent, while the wall is carried through the same post and both sides hear it.
    /// </summary>
    [Fact]
    public void MovingTriggerOntoAStaticObject_Enters_ButTriggersLaidOverStaticsAtLoadDoNot()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Log(PhysicsFixture.Box(s, "post", new Vector3(0, 1, 0), Vector3.One));
            var wall = PhysicsFixture.Log(PhysicsFixture.Box(s, "wall", new Vector3(0, 1, -5), new Vector3(4, 2, 0.5f), trigger: true)).GameObject;

            // Solid parts of the wall itself, on the object and on a child, move with it and are never "entered".
            wall.AddComponent<BoxCollider>().Size = new Vector3(4, 2, 0.2f);
            var cap = s.CreateObject("cap", wall.Transform);
            cap.AddComponent<BoxCollider>().Size = new Vector3(4, 0.2f, 0.5f);
            PhysicsFixture.Log(PhysicsFixture.Box(s, "zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true));
        });

        f.Steps(10);
        Assert.Empty(f.Get<EventLog>("post").Triggers);
        // Thirty moves of 0.25 take the wall from z = -5 to 2.5, right through the post between
        // -0.5 and 0.5. Exits can follow the enters, hence the checks with Contains and not on
        // whole lists.
        for (int i = 0; i < 30; i++)
        {
            f["wall"].Transform.Position += new Vector3(0, 0, 0.25f);
            f.Steps(1);
        }

        Assert.Contains("post:enter:wall", f.Get<EventLog>("post").Triggers);
        Assert.Contains("wall:enter:post", f.Get<EventLog>("wall").Triggers);
        Assert.DoesNotContain("post:enter:zone", f.Get<EventLog>("post").Triggers);
        Assert.DoesNotContain(f.Get<EventLog>("wall").Lines, l => l.EndsWith(":wall", StringComparison.Ordinal) || l.EndsWith(":cap", StringComparison.Ordinal));
    }

    /// <summary>
    /// The counterpart of the moving wall: here the solid static moves and the trigger stands
    /// still, and no event comes of it.
    /// </summary>
    [Fact]
    public void SolidStaticSlidByItsTransformIntoATrigger_DoesNotEnter()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Log(PhysicsFixture.Box(s, "zone", new Vector3(0, 1, 0), new Vector3(3, 3, 3), trigger: true));
            PhysicsFixture.Box(s, "crate", new Vector3(0, 1, -6), Vector3.One);
        });

        // The crate ends at z = 1.5, half inside the zone's far edge, so the empty log is read
        // while the two still overlap.
        for (int i = 0; i < 30; i++)
        {
            f["crate"].Transform.Position += new Vector3(0, 0, 0.25f);
            f.Steps(1);
        }

        Assert.Empty(f.Get<EventLog>("zone").Lines);
    }

    [Fact]
    public void BallRestingInsideATrigger_GetsNoExit_WhileAsleep()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s);
            PhysicsFixture.Log(PhysicsFixture.Ball(s, "ball", new Vector3(0, 0.5f, 0)));
            PhysicsFixture.Log(PhysicsFixture.Box(s, "zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true));
        });

        f.Steps(500);
        Assert.True(f.Get<Body>("ball").IsSleeping);
        Assert.Equal(["zone:enter:ball"], f.Get<EventLog>("zone").Triggers);

        // Asleep, the ball is still found by queries, and still wakes when the world's pull changes.
        Assert.Contains(f.Physics.OverlapSphere(new Vector3(0, 0.5f, 0), 0.1f), c => c.Name == "ball");
        f.Physics.Gravity = new Vector3(5, -9.81f, 0);
        f.Steps(20);
        // Sliding freely for 20 steps at 5 would give about 0.4 units, so 0.1 leaves room for
        // friction and rolling yet cannot be met by a ball that stayed asleep.
        Assert.True(f.Get<Body>("ball").Position.X > 0.1f, "the sleeping ball ignored the new gravity");
    }

    /// <summary>
    /// The first word picks the action and the ending picks the side that goes; the test takes both
    /// from the text, so a new entry must keep that form.
    /// </summary>
    public static TheoryData<string> Removals => ["disable trigger", "disable ball collider", "deactivate trigger", "deactivate ball", "destroy trigger", "destroy ball"];

    [Theory]
    [MemberData(nameof(Removals))]
    public void LeavingTheWorldWhileOverlapping_ReportsExitToTheSideStillThere(string removal)
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s);
            PhysicsFixture.Log(PhysicsFixture.Ball(s, "ball", new Vector3(0, 0.5f, 0)));
            PhysicsFixture.Log(PhysicsFixture.Box(s, "zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true));
        });

        f.Steps(5);
        // "disable ball collider" ends in "collider" and so removes the ball, leaving the zone to
        // be asked; the entries ending in "trigger" remove the zone and leave the ball. Only the
        // survivor's log is read, as the other object may be destroyed by then.
        string survivor = removal.EndsWith("ball", StringComparison.Ordinal) || removal.EndsWith("collider", StringComparison.Ordinal) ? "zone" : "ball";
        string gone = survivor == "zone" ? "ball" : "zone";
        switch (removal.Split(' ')[0])
        {
            case "disable":
                f[gone].GetComponent<Collider>()!.Enabled = false;
                break;
            case "deactivate":
                f[gone].SetActive(false);
                break;
            default:
                f.Scene.Destroy(f[gone]);
                break;
        }

        f.Steps(3);
        Assert.Equal([$"{survivor}:enter:{gone}", $"{survivor}:exit:{gone}"], f.Get<EventLog>(survivor).Triggers);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void DisablingATrigger_ThenEnablingIt_EntersAgain()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Floor(s);
            PhysicsFixture.Ball(s, "ball", new Vector3(0, 0.5f, 0));
            PhysicsFixture.Log(PhysicsFixture.Box(s, "zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true));
        });

        f.Steps(5);
        var zone = f.Get<BoxCollider>("zone");
        zone.Enabled = false;
        // Steps are run while the collider is off so that the exit is reported before it comes
        // back as a new overlap.
        f.Steps(2);
        zone.Enabled = true;
        f.Steps(2);
        Assert.Equal(["zone:enter:ball", "zone:exit:ball", "zone:enter:ball"], f.Get<EventLog>("zone").Triggers);
    }

    [Fact]
    public void DestroyingTheOtherObjectInsideTheEnterCallback_GivesOneExitLater_AndNoErrors()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Log(PhysicsFixture.Ball(s, "ball", new Vector3(0, 3, 0)));
            var zone = PhysicsFixture.Log(PhysicsFixture.Box(s, "zone", new Vector3(0, 1, 0), new Vector3(3, 2, 3), trigger: true));
            // Destroys the ball while the zone's enter event is still being delivered. The zone
            // must still get its one exit, and the fixture must collect no errors.
            zone.OnEnter = (log, other) => log.Scene.Destroy(other.GameObject);
        });

        f.Steps(60);
        Assert.Equal(["zone:enter:ball", "zone:exit:ball"], f.Get<EventLog>("zone").Triggers);
        Assert.True(f["zone"].Scene.FindByName("ball") is null);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void TurningATriggerSolid_EndsItsOverlaps_AndTheBallThenRestsOnIt()
    {
        using var f = new PhysicsFixture(s =>
        {
            PhysicsFixture.Log(PhysicsFixture.Ball(s, "ball", new Vector3(0, 3, 0)));
            PhysicsFixture.Log(PhysicsFixture.Box(s, "pad", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10), trigger: true));
        });

        f.Steps(10);
        f.Get<BoxCollider>("pad").IsTrigger = true;
        f.Steps(5);
        f.Get<BoxCollider>("pad").IsTrigger = false;
        f.Get<Body>("ball").Position = new Vector3(0, 2, 0);
        f.Steps(100);
        // The pad's top is at y = 0, so a resting centre sits one ball radius above it, at 0.5.
        // Through a pad that was still a trigger the ball would have fallen far below in these 100
        // steps.
        Assert.Equal(0.5f, f.Get<Body>("ball").Position.Y, 0.05f);
    }
}
