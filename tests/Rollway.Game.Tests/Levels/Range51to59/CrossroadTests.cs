/*
 * Checks how the scene's controller scatters parcels, places the crossroad triggers, releases
 * cross traffic and drives the lights, and how it reports an incomplete scene. Each test loads its
 * own level through RangeScene, provokes one behaviour, usually advances some frames, and reads
 * the bodies. The ball is never driven onto a trigger: Enter and Exit call the trigger's private
 * handlers by reflection, with the ball's collider as the argument. The gravOn flag is static, so
 * it outlives a scene load, and the parcel tests depend on that.
 */
using System.Numerics;
using System.Reflection;
using Rollway.Game.Levels;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Tests.Levels.Range51to59;

/// <summary>The controller and the crossroad triggers on the real levels 51-59 scene.</summary>
public class CrossroadTests
{
    /// <summary>
    /// Parcels the scene holds before copying. The templates stay in play beside their copies, so
    /// difficulty 1 with 4 copies gives 8 x 5 = 40 tagged objects.
    /// </summary>
    private const int ParcelTemplates = 8;

    /// <summary>
    /// The rows for 1 and 6 fit 2d + 2 copies and those for 7 and 9 fit 2d + 3, so the neighbours 6
    /// and 7 pin the step between them.
    /// </summary>
    [Theory]
    [InlineData(1, 4)]
    [InlineData(6, 14)]
    [InlineData(7, 17)]
    [InlineData(9, 21)]
    public void EachParcelGetsItsCopies_ScatteredHighOverTheTrack(int d, int copies)
    {
        using var level = new RangeScene(d);

        var parcels = level.Scene.FindAllWithTag("popUps");
        Assert.Equal(ParcelTemplates * (copies + 1), parcels.Length);
        Assert.All(parcels, p =>
        {
            var q = p.Transform.Position;
            Assert.InRange(q.X, -10, 10);
            Assert.InRange(q.Y, 35, 50);
            Assert.InRange(q.Z, 130, 1200);
        });
        Assert.Empty(level.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(51)]
    public void EveryCrossroadTriggerEndsInItsBand_AndItsTrafficInItsWindowAlone(int seed)
    {
        using var level = new RangeScene(3, seed);
        var triggers = level.Scene.FindAllWithTag("trainTrigger");
        Assert.Equal(9, triggers.Length);
        var cross = level.Scene.FindAllWithTag("SDMO_XMinus").Concat(level.Scene.FindAllWithTag("SDMO_XPlus")).ToList();
        foreach (var t in triggers)
        {
            // The digit after the T is the crossroad number and sets the band: T1 must lie between
            // z 55 and 130, T2 between 185 and 260. Bands are 75 long and repeat every 130.
            int k = int.Parse(t.Name.AsSpan(1), System.Globalization.CultureInfo.InvariantCulture);
            var q = t.Transform.Position;
            Assert.Equal(0, q.X);
            Assert.Equal(2, q.Y);
            Assert.InRange(q.Z, (130 * k) - 75, 130 * k);

            // Fourteen cars stand in each window, and they are that crossroad's own.
            var inWindow = cross.Where(c => q.Z < c.Transform.Position.Z && c.Transform.Position.Z < q.Z + 130).ToList();
            Assert.Equal(14, inWindow.Count);
            Assert.All(inWindow, c => Assert.StartsWith($"Cross Car {k}", c.Name, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void ATrainTriggerOfAnyOtherNameIsPlacedBetween170And190()
    {
        using var level = new RangeScene(1);
        // T10 follows the naming pattern but lies outside T1 to T9. Its starting position fails
        // all three assertions below, so they pass only if the placement method has moved it.
        var odd = level.Scene.CreateObject("T10");
        odd.Tag = "trainTrigger";
        odd.Transform.Position = new Vector3(40, 7, 900);
        var controller = level.Scene.FindFirst<level51to59>()!;
        // The method is private and found by its name as text, so renaming it breaks this test
        // when it runs, not when it compiles.
        typeof(level51to59).GetMethod("randomPositionPBWTriggers", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(controller, null);

        Assert.Equal(0, odd.Transform.Position.X);
        Assert.Equal(2, odd.Transform.Position.Y);
        Assert.InRange(odd.Transform.Position.Z, 170, 190);
    }

    [Fact]
    public void ACarExactlyOnAnEndOfTheBandStays_OneJustInsideIsSentAcross()
    {
        using var level = new RangeScene(1);
        var controller = level.Scene.FindFirst<level51to59>()!;
        var west = level.Scene.FindAllWithTag("SDMO_XMinus");
        var east = level.Scene.FindAllWithTag("SDMO_XPlus");
        // Far beyond the course, where no other car stands.
        var atMin = Place(west[0], 2000f);
        var atMax = Place(west[1], 2130f);
        // Floats near 2000 are about 0.0001 apart, so this hundredth is kept and the car really
        // stands inside the open interval.
        var inside = Place(west[2], 2000.01f);
        var insideEast = Place(east[0], 2065f);

        controller.triggerTraffic(2000f, 2130f);
        // The speed expected below is that of a single step's push, however many steps these
        // frames hold, so a push repeated on later steps would overshoot the upper bound.
        level.Frames(3);

        Assert.True(atMin.IsKinematic);
        Assert.True(atMax.IsKinematic);
        Assert.False(inside.IsKinematic);
        float carSpeed = controller.carSpeed;
        float dt = Rollway.Platform.Timing.GameTime.FixedStep;
        // One push of about carSpeed x the step length, applied over one step: the speed it leaves, within the 10% spread.
        Assert.InRange(-inside.Velocity.X, 0.9f * carSpeed * dt * dt / inside.Mass, 1.1f * carSpeed * dt * dt / inside.Mass);
        Assert.InRange(insideEast.Velocity.X, 0.9f * carSpeed * dt * dt / insideEast.Mass, 1.1f * carSpeed * dt * dt / insideEast.Mass);
    }

    [Fact]
    public void WithCarSpeedZeroAReleasePushesNothing()
    {
        using var level = new RangeScene(1);
        var controller = level.Scene.FindFirst<level51to59>()!;
        controller.carSpeed = 0;
        // Runs the start handler again with the speed already at zero, so that whatever it takes
        // from the field is taken from zero.
        typeof(level51to59).GetMethod("OnSceneStart", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(controller, null);
        var car = Place(level.Scene.FindAllWithTag("SDMO_XMinus")[0], 2050f);

        controller.triggerTraffic(2000f, 2130f);
        level.Frames(3);

        // The comparison is exact on all three axes, so a car that fell or was nudged would fail
        // here as well as one that was pushed.
        Assert.Equal(Vector3.Zero, car.Velocity);
    }

    [Fact]
    public void EnteringACrossroadAgainPushesItsCarsAgain()
    {
        using var level = new RangeScene(1);
        var t3 = level.Scene.FindByName("T3")!;
        var ball = level.Scene.FindWithTag("Player")!.GetComponent<Collider>()!;
        var car = level.Scene.FindByName("Cross Car 3E0")!.GetComponent<Body>()!;

        Enter(t3, ball);
        level.Frames(2);
        float once = car.Velocity.X;
        Enter(t3, ball);
        level.Frames(2);

        // This has to hold before the ratio below means anything: with a first speed of 0 that
        // range would shrink to 0 to 0, and a car never pushed would pass.
        Assert.True(once < -5, $"first push left {once}");
        // Westward speeds are negative, so the larger factor gives the lower bound: a first speed
        // of -10 allows -22 to -18.
        Assert.InRange(car.Velocity.X, 2.2f * once, 1.8f * once);
    }

    [Fact]
    public void LeavingT1LetsTheParcelsFall_EnteringItOrLeavingT2DoesNot()
    {
        using var level = new RangeScene(2);
        var ball = level.Scene.FindWithTag("Player")!.GetComponent<Collider>()!;
        var t1 = level.Scene.FindByName("T1")!;
        var t2 = level.Scene.FindByName("T2")!;

        Enter(t1, ball);
        Enter(t2, ball);
        Exit(t2, ball);
        level.Frames(30);
        // The flag is static, so this needs it to be false in a newly built RangeScene, even after
        // a test that left it true.
        Assert.False(level51to59.gravOn);
        Assert.All(level.Scene.FindAllWithTag("popUps"), p => Assert.False(p.GetComponent<Body>()!.UseGravity));

        Exit(t1, ball);
        level.Frames(1);
        Assert.True(level51to59.gravOn);
        Assert.All(level.Scene.FindAllWithTag("popUps"), p => Assert.True(p.GetComponent<Body>()!.UseGravity));
    }

    [Fact]
    public void KeepingTheParcelsFalling_EveryStep_MakesNoGarbage()
    {
        using var level = new RangeScene(5);
        Exit(level.Scene.FindByName("T1")!, level.Scene.FindWithTag("Player")!.GetComponent<Collider>()!);
        level.Frames(1);
        Assert.True(level51to59.gravOn);
        var controller = level.Scene.FindFirst<level51to59>()!;

        // The smallest of three stretches counts, so a one-off allocation in one of them is
        // forgiven, while one made on each call would show in all three. The counter covers this
        // thread only, which keeps other threads' work out of the figure.
        long quietest = long.MaxValue;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                controller.turnGravOn();
            }

            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.All(level.Scene.FindAllWithTag("popUps"), p => Assert.True(p.GetComponent<Body>()!.UseGravity));
        Assert.Equal(0, quietest);
    }

    [Fact]
    public void OnceT1HasBeenLeftTheNextLevelsParcelsFallFromItsFirstStep()
    {
        using var level = new RangeScene(4);
        // No frame runs between leaving T1 and loading the next level, so only state that survives
        // the load can make the new parcels fall.
        Exit(level.Scene.FindByName("T1")!, level.Scene.FindWithTag("Player")!.GetComponent<Collider>()!);
        level.Engine.LoadScene("Level 55");
        level.Frames(1);

        Assert.Equal(5, level.Scene.FindFirst<level51to59>()!.DifficultyLevel);
        var parcels = level.Scene.FindAllWithTag("popUps");
        Assert.All(parcels, p => Assert.True(p.GetComponent<Body>()!.UseGravity));
        level.Frames(60);
        // Parcels are scattered between heights 35 and 50, so some start below 40 and high ones
        // may still be above it. The average shows the fall where single heights would not.
        Assert.True(parcels.Average(p => p.Transform.Position.Y) < 40);
    }

    [Fact]
    public void ParcelsFloatWhereTheyWereScatteredUntilT1IsLeft()
    {
        using var level = new RangeScene(1);
        var parcels = level.Scene.FindAllWithTag("popUps");
        // ToArray takes the positions now; left lazy, the query would read them during the
        // comparison and find each parcel exactly where it is.
        var before = parcels.Select(p => p.Transform.Position).ToArray();
        level.Frames(120);
        for (int i = 0; i < parcels.Length; i++)
        {
            Assert.True(Vector3.Distance(before[i], parcels[i].Transform.Position) < 0.01f, $"{parcels[i].Name} moved");
        }
    }

    [Theory]
    [InlineData(5, false)]
    [InlineData(6, true)]
    public void FromDifficultySixEveryLightFollowsTheBallsForwardSpeed(int d, bool follows)
    {
        using var level = new RangeScene(d);
        var lights = level.Scene.FindAll<Light>().ToArray();
        var before = lights.Select(l => l.Intensity).ToArray();
        var ball = level.Scene.FindWithTag("Player")!.GetComponent<Body>()!;
        ball.Velocity = new Vector3(0, 0, 100);
        level.Frames(1);

        // Read after the frame, because the step may have changed the speed set above. At about
        // 100 the formula gives 1.5, well under the 2.75 cap, which needs a speed of some 183.
        float vz = ball.Velocity.Z;
        for (int i = 0; i < lights.Length; i++)
        {
            float expected = follows ? MathF.Min(vz * 3f / 200f, 2.75f) : before[i];
            Assert.Equal(expected, lights[i].Intensity, 1);
        }
    }

    [Fact]
    public void TheLaneTrafficIsDrivenEachWayAtTheLevelsSpeed()
    {
        using var level = new RangeScene(1);
        level.Frames(120);
        Assert.All(level.Scene.FindAllWithTag("SDMO_ZPlus"), c => Assert.True(c.GetComponent<Body>()!.Velocity.Z > 5));
        Assert.All(level.Scene.FindAllWithTag("SDMO_ZMinus"), c => Assert.True(c.GetComponent<Body>()!.Velocity.Z < -5));
        // The cross traffic waits for its crossroad.
        Assert.All(level.Scene.FindAllWithTag("SDMO_XMinus"), c => Assert.True(c.GetComponent<Body>()!.IsKinematic));
    }

    [Fact]
    public void TheControllerFindsItsSceneComplete_AndNamesWhatGoesMissing()
    {
        using var level = new RangeScene(1);
        var c = level.Scene.FindFirst<level51to59>()!;
        Assert.Empty(c.SceneProblems(level.Scene));

        foreach (var car in level.Scene.FindAllWithTag("SDMO_XPlus"))
        {
            car.SetActive(false);
        }

        level.Scene.FindByName("T4")!.GetComponent<Collider>()!.IsTrigger = false;
        level.Scene.FindByName("T9")!.SetActive(false);
        level.Scene.FindByName("Parcel 3")!.GetComponent<Body>()!.IsKinematic = true;

        // The list is compared in order, and that is the order in which SceneProblems reports, not
        // the order of the damage above: the parcel was spoilt last but comes first. T4 appears
        // once only, since without its trigger collider it is still active and still counts as the
        // crossroad's trigger.
        Assert.Equal(
            [
                "object \"Parcel 3\" tagged \"popUps\" is kinematic and would not fall",
                "no active object is tagged \"SDMO_XPlus\"",
                "object \"T4\" tagged \"trainTrigger\" has no trigger collider",
                "the scene must hold one crossroad trigger \"T9\" tagged \"trainTrigger\", it holds 0",
            ],
            c.SceneProblems(level.Scene));
    }

    /// <summary>
    /// Moves a car along the track only; x and y are kept, so it stays at its own side and height.
    /// The body is returned for the caller to read its state after the release.
    /// </summary>
    private static Body Place(GameObject car, float z)
    {
        var body = car.GetComponent<Body>()!;
        body.Position = new Vector3(car.Transform.Position.X, car.Transform.Position.Y, z);
        return body;
    }

    private static void Enter(GameObject trigger, Collider other) => Call(trigger, "OnTriggerEnter", other);

    private static void Exit(GameObject trigger, Collider other) => Call(trigger, "OnTriggerExit", other);

    /// <summary>
    /// Stands in for the physics contact, so a handler runs at once and exactly once per call. An
    /// exception thrown inside it arrives wrapped in a TargetInvocationException.
    /// </summary>
    private static void Call(GameObject trigger, string handler, Collider other) =>
        typeof(crossRoadTrigger).GetMethod(handler, BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(trigger.GetComponent<crossRoadTrigger>(), [other]);
}
