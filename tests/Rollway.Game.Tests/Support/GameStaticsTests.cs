/*
 * Checks that GameStatics.Reset undoes what a test does to the game's static fields, and that the
 * fixtures which start the game begin from that clean state. One theory finds the public, writable
 * statics by reflection, changes each through Different and compares texts made by Show before and
 * after a reset. The other tests set known statics by hand, then reset or build a fixture and look
 * at the values. Because the statics are shared by the process, nothing else may write them while
 * a test here runs.
 */
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Rollway.Game.Flow;
using Rollway.Game.Levels;
using Rollway.Game.Obstacles;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Game.Tests.Menu;
using Rollway.Game.Tests.Obstacles;
using Rollway.Game.Tests.Toolkit;

namespace Rollway.Game.Tests.Support;

public class GameStaticsTests
{
    /// <summary>Every public static the game can change, found afresh here rather than taken from the snapshot.</summary>
    public static TheoryData<string> Statics =>
        [.. typeof(GameAssembly).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false))
            .SelectMany(t => t.GetFields(BindingFlags.Public | BindingFlags.Static | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly)
            .Select(f => $"{f.DeclaringType!.FullName}.{f.Name}")];

    /// <summary>Fixtures that start the game, each as a test would make it.</summary>
    public static TheoryData<string> Fixtures => ["game world", "obstacle level", "menu world", "toolkit world"];

    [Theory]
    [MemberData(nameof(Statics))]
    public void Reset_puts_back_each_public_static_of_the_game_with_no_line_kept_for_it(string name)
    {
        var field = Field(name);
        Assert.Contains(field, GameStatics.Fields);
        // Resetting first keeps a value left by an earlier test from being taken for the start
        // value.
        GameStatics.Reset();
        object? start = field.GetValue(null);
        // Different turns false into true, an int 0 into 7 and an empty array into one of length
        // 1. A null field of a concrete class gets an object made without running its constructor.
        // A type it has no case for throws, so a new kind of static needs a case there.
        object? changed = Different(field.FieldType, start);
        field.SetValue(null, changed);
        // This proves that the change took hold and that Show can tell the two values apart;
        // otherwise the last comparison would pass without a reset.
        Assert.NotEqual(Show(start), Show(field.GetValue(null)));

        GameStatics.Reset();
        Assert.Equal(Show(start), Show(field.GetValue(null)));
        if (changed is Array)
        {
            // Show compares arrays by content, so identity is checked as well: the array the test
            // put in must be gone from the field.
            Assert.NotSame(changed, field.GetValue(null));
        }
    }

    [Fact]
    public void Start_values_are_those_of_a_fresh_run_also_after_a_test_filled_an_array_in_place()
    {
        PlayerCollision.DamageTags5 = ["Obstacle Negative"];
        GameStatics.Reset();
        var tags = PlayerCollision.DamageTags5;
        Assert.Empty(tags);

        // A fixture hands out a copy each time, so one test's writes into it never reach the next.
        Array.Resize(ref tags, 1);
        // Resize has made a new array of length 1, since the empty one cannot grow. It is stored
        // first and written afterwards, so the write reaches the field's array in place.
        PlayerCollision.DamageTags5 = tags;
        tags[0] = "smallVehicle";
        GameStatics.Reset();
        Assert.Empty(PlayerCollision.DamageTags5);

        // The theory shows only that Reset returns to the same values; these literals pin down
        // what some of them are.
        Assert.True(PowerUps.NormalBallbool);
        Assert.Equal(1f, PowerUps.PowerUpForward);
        Assert.Equal("", GameManager.BATmessage);
        Assert.Null(PowerUps.specialLevelMat);
    }

    [Theory]
    [MemberData(nameof(Fixtures))]
    public void A_static_left_set_by_one_test_is_back_at_its_start_in_the_next_tests_fixture(string fixture)
    {
        // What a test of adverts, obstacles or a level range leaves behind; no hand list ever named these.
        AdManager.rewardSuccessful = true;
        // The values differ from those asserted below, so a fixture that skipped the reset would
        // fail.
        splashPageAd.gameStarted = true;
        attackWall.difficultyLevel = 4;
        level41to49.trainTrigger = true;
        SpecialLevel50.pinScore = 300;
        directedFireControl.fired = true;
        directedFireControl.playerHit = true;
        MovingObstacles.startTraffic = true;

        using IDisposable next = Start(fixture);

        Assert.False(AdManager.rewardSuccessful);
        Assert.False(splashPageAd.gameStarted);
        Assert.Equal(0f, attackWall.difficultyLevel);
        Assert.False(level41to49.trainTrigger);
        Assert.Equal(0, SpecialLevel50.pinScore);
        Assert.False(directedFireControl.fired);
        Assert.False(directedFireControl.playerHit);
        Assert.False(MovingObstacles.startTraffic);
    }

    [Fact]
    public void A_reward_left_unpaid_by_one_test_grants_no_credits_in_the_next()
    {
        // The reward is set before the world is made, because making the world is what must clear
        // it. GetCredits then finds no reward, leaves the 10 credits alone and logs that.
        AdManager.rewardSuccessful = true;
        using var world = GameWorld.Of(new TestLevel { Extra = s => s.CreateObject("Adverts").AddComponent<AdManager>() });
        world.Store.SetInt("AvailableCredits", 10);
        world.Load(0);
        world.Frames(1);

        world.Find<PowerUps>().GetCredits();

        Assert.Equal(10, world.Store.GetInt("AvailableCredits"));
        Assert.Contains("AdFinished was found to be false", world.Infos);
    }

    private static IDisposable Start(string fixture) => fixture switch
    {
        "game world" => GameWorld.Of(new TestLevel()).Load(0),
        "obstacle level" => ObstacleFixture.Load(_ => { }),
        "menu world" => new MenuWorld(),
        "toolkit world" => new ToolkitWorld(),
        _ => throw new ArgumentOutOfRangeException(nameof(fixture), fixture, null),
    };

    private static FieldInfo Field(string name)
    {
        // The last dot parts type from field: "Rollway.Game.Powerups.PowerUps.PowerUpJump" gives
        // the type up to "PowerUps" and the field "PowerUpJump". A nested type is joined by a plus
        // sign in its full name, so the split still holds.
        int dot = name.LastIndexOf('.');
        var type = typeof(GameAssembly).Assembly.GetType(name[..dot]) ?? throw new InvalidOperationException(name);
        return type.GetField(name[(dot + 1)..], BindingFlags.Public | BindingFlags.Static) ?? throw new InvalidOperationException(name);
    }

    /// <summary>A value of the field's type that differs from <paramref name="start"/>.</summary>
    private static object? Different(Type type, object? start) => start switch
    {
        bool b => !b,
        int i => i + 7,
        float f => f + 7.5f,
        double d => d + 7.5,
        string s => s + " changed",
        Vector3 v => v + Vector3.One,
        Enum e => Enum.GetValues(type).Cast<object>().First(v => !v.Equals(e)),
        Array a => Array.CreateInstance(type.GetElementType()!, a.Length + 1),
        null when type.IsArray => Array.CreateInstance(type.GetElementType()!, 1),
        null when !type.IsAbstract && !type.IsInterface && !type.IsValueType => RuntimeHelpers.GetUninitializedObject(type),
        _ => throw new InvalidOperationException($"no other value of {type.Name} known here: add one"),
    };

    /// <summary>
    /// Gives a text to compare by value, with the type name so that an int and a float of equal
    /// value differ. The array length is needed because a null element prints as nothing: an empty
    /// array gives "[] (0)" and one null string "[] (1)".
    /// </summary>
    private static string Show(object? value) => value switch
    {
        null => "null",
        Array a => $"[{string.Join(", ", a.Cast<object?>())}] ({a.Length})",
        string or ValueType => $"{value} ({value.GetType().Name})",

        // An object is its start value only if it is the same object.
        _ => $"{value.GetType().Name}#{RuntimeHelpers.GetHashCode(value)}",
    };
}
