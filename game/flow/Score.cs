using System.Globalization;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;
using Rollway.Platform.Settings;
using Rollway.Platform.UI;

namespace Rollway.Game.Flow;

/// <summary>
/// The heads-up display of a level: distance score less deductions, current and top speed, level
/// number, and the damage points that fail a special level when they run out.
/// </summary>
public class Score : Component
{
    /// <summary>Remaining damage points; 100 at every level start, lowered by the ball's contacts.</summary>
    public static int damagePoints;


    /// <summary>The damage points ran out; cleared by the special levels when they start.</summary>
    public static bool levelFailed;

    public Transform? player;
    public Body? rigidBall;
    public Label? scoreText;
    public Label? speedNum;
    public Label? speedLabel;
    public Label? levelNum;
    public Label? damageAmountText;
    public float score;
    public float locationValue;
    public float speed;
    public float topspeed;
    private bool TSposted;
    private int levelint;
    private readonly WholeNumberText scoreShown = new();
    private readonly WholeNumberText speedShown = new();
    private readonly WholeNumberText damageShown = new();

    protected override void OnSceneStart()
    {
        Require(speedLabel, nameof(speedLabel)).Text = "CURRENT SPEED";
        var manager = Scene.FindFirst<GameManager>() ?? throw new InvalidOperationException("no GameManager in the scene");
        levelint = manager.level;
        Require(levelNum, nameof(levelNum)).Text = levelint.ToString(CultureInfo.InvariantCulture);
        damagePoints = 100;
    }

    protected override void OnFrame()
    {
        // Once the top speed is posted the level result stands in the score label; the running score
        // must not write over it.
        if (levelint <= 0 || TSposted)
        {
            return;
        }

        var collision = Scene.FindFirst<PlayerCollision>();
        float deduction = collision is { collisionDeduction: > 0 } ? collision.collisionDeduction : 0;
        if (Scene.FindFirst<BallMovement>() is { dead: true })
        {
            score = 0;
        }
        else
        {
            float z = Require(player, nameof(player)).Position.Z;
            score = z - deduction;
            locationValue = z;
        }

        Require(scoreText, nameof(scoreText)).Text = scoreShown.Of(score);
        if (PowerUps.specialLevelBool)
        {
            checkDamagePoints();
        }
    }

    protected override void OnPhysicsStep()
    {
        speed = Require(rigidBall, nameof(rigidBall)).Velocity.Length();
        if (!TSposted)
        {
            Require(speedNum, nameof(speedNum)).Text = speedShown.Of(speed);
        }

        if (speed > topspeed)
        {
            topspeed = speed;
        }
    }

    public void PostTopSpeed()
    {
        Require(speedLabel, nameof(speedLabel)).Text = "Top Speed";
        Require(speedNum, nameof(speedNum)).Text = Whole(topspeed);
        TSposted = true;
    }

    public void checkDamagePoints()
    {
        var label = Require(damageAmountText, nameof(damageAmountText));
        label.Text = damageShown.Of(damagePoints);
        // The colour-safe cues trade green and red for blue and orange, which colour-blind players tell apart.
        bool safe = SettingsService.Of(Engine).IsOn(OptionCatalog.ColourSafe);
        if (damagePoints >= 50)
        {
            label.Color = safe ? SafeColours.Go : Color.Green;
        }
        else if (damagePoints is >= 21 and <= 49)
        {
            label.Color = Color.Yellow;
        }
        else if (damagePoints is >= 2 and <= 19)
        {
            label.Color = safe ? SafeColours.Stop : Color.Red;
        }

        if (damagePoints <= 0)
        {
            levelFailed = true;
            (Scene.FindFirst<Menu>() ?? throw new InvalidOperationException("no Menu in the scene")).LevelFail();
            (Scene.FindFirst<GameManager>() ?? throw new InvalidOperationException("no GameManager in the scene")).GameOver();
        }
    }

    /// <summary>A float as the display shows it: rounded to a whole number, and no "-0" for a sliver below zero.</summary>
    internal static string Whole(float value)
    {
        string text = value.ToString("0", CultureInfo.InvariantCulture);
        return text == "-0" ? "0" : text;
    }

    private static T Require<T>(T? reference, string field)
        where T : class =>
        reference ?? throw new InvalidOperationException($"{field} is not set");
}
