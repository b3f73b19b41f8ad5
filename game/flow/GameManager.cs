using System.Globalization;
using Rollway.Game.Player;
using Rollway.Platform.Audio;
using Rollway.Platform.Input;
using Rollway.Platform.Records;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Flow;

/// <summary>
/// Runs one level from its first frame to its end: high score shown at start, training skip, pause,
/// game over and restart, the level result at the finish, and the load of the next scene.
/// </summary>
public class GameManager : Component
{
    /// <summary>Play is paused: time scale 0 and the pause panel shown.</summary>
    public static bool GamePaused;

    /// <summary>Bonus award text of the level-complete panel; cleared at every level start.</summary>
    public static string BATmessage = "";

    private bool gameEnded;
    private int nextScene;
    private long pausedInFrame = -1;
    private long startStep;
    private float finishSeconds = -1f;

    public int level;
    public int highScore;
    public int currentScore;
    public Label? currentScoreText;
    public Label? highScoreText;
    public Label? levelLabel;
    public Panel? completeUI;
    public Panel? PauseMenuUI;
    public Label? BonusAwardText;
    public int trainComplete;

    protected override void OnSceneStart()
    {
        EndTrigger.levelCompleted = false;
        BATmessage = "";
        Require(completeUI, nameof(completeUI)).GameObject.SetActive(false);
        Require(highScoreText, nameof(highScoreText)).Text = Store.GetInt("HIGHSCORE", 0).ToString(CultureInfo.InvariantCulture);
        level = Scene.BuildIndex;
        nextScene = level + 1;
        startStep = Time.PhysicsStepCount;
        trainComplete = Store.GetInt("levelsComplete", 0);
        if ((level == 2 || level == 3) && trainComplete > 3)
        {
            Engine.LoadScene(4);
        }
    }

    // Escape pauses from the ball's physics step, and no step runs while paused: the pause panel's own
    // frame answers Escape with Resume. The press that paused is still "this frame's" and must not.
    protected override void OnFrame()
    {
        if (GamePaused && pausedInFrame != Time.FrameCount && Input.WasPressed(PlayerAction.Pause))
        {
            ResumeGame();
        }
    }

    public void GameOver()
    {
        if (gameEnded)
        {
            return;
        }

        Invoke(nameof(Restart), 1.5f);
        Scene.FindFirst<LevelFeedback>()?.ShowGameOver(GameOverCause());

        // A fall has the ball's falling sound; the other ends (captured, out of damage) get the fail sting.
        if (Engine.GetService<SoundCues>() is { } cues && Scene.FindFirst<BallMovement>() is not { dead: true, fallingSound: not null })
        {
            cues.Play("fail");
        }

        SetHighScore();
        gameEnded = true;
    }

    public void Restart()
    {
        SetHighScore();
        Engine.LoadScene(Scene.Name);
    }

    public void PauseBtnPressed()
    {
        if (GamePaused)
        {
            ResumeGame();
        }
        else
        {
            PauseGame();
        }
    }

    public void PauseGame()
    {
        Require(PauseMenuUI, nameof(PauseMenuUI)).GameObject.SetActive(true);
        Time.TimeScale = 0f;
        GamePaused = true;
        pausedInFrame = Time.FrameCount;
    }

    public void ResumeGame()
    {
        Require(PauseMenuUI, nameof(PauseMenuUI)).GameObject.SetActive(false);
        Time.TimeScale = 1f;
        GamePaused = false;
    }

    public void Advance()
    {
        Store.SetString("CurrentPowerUp", "none");
        Require(BonusAwardText, nameof(BonusAwardText)).Text = BATmessage;
        Require(completeUI, nameof(completeUI)).GameObject.SetActive(true);
        var score = Scene.FindFirst<Score>() ?? throw new InvalidOperationException("no Score in the scene");
        score.PostTopSpeed();
        Invoke(nameof(levelCompleteUI), 5f);
        if (!TryReadInt(currentScoreText, nameof(currentScoreText), nameof(Advance), out int shown))
        {
            return;
        }

        int topSpeed = (int)MathF.Round(score.topspeed, MidpointRounding.ToEven);
        int bonus = PlayerCollision.BonusScore;
        currentScore = shown + topSpeed + bonus;
        currentScoreText!.Text = currentScore.ToString("0", CultureInfo.InvariantCulture);
        bool beatsBest = highScoreText is not null
            && int.TryParse(highScoreText.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int bestBefore)
            && currentScore > bestBefore;
        var feedback = Scene.FindFirst<LevelFeedback>();
        feedback?.ShowResult(levelLabel?.Text ?? "LEVEL", shown, topSpeed, bonus, currentScore, beatsBest);
        SetHighScore();

        // Saved before the next scene can load, so a kill right after the panel shows keeps the record.
        if (Scene.BuildIndex >= 1 && Engine.GetService<IRunRecords>() is { } records)
        {
            var outcome = records.Complete(level, currentScore, Math.Max(0f, finishSeconds));
            feedback?.ShowRecord(outcome.Record.Line, outcome.IsNewRecord);
        }
    }

    /// <summary>The ball reached the finish: its time is the physics steps from the start to this one.</summary>
    public void MarkFinish()
    {
        if (finishSeconds < 0)
        {
            // Trigger events come inside a step that is not yet counted.
            long steps = Time.PhysicsStepCount - startStep + (Time.InPhysicsStep ? 1 : 0);
            finishSeconds = steps * Time.FixedDeltaTime;
        }
    }

    public void levelCompleteUI()
    {
        if (level < Engine.Catalog.Count - 1)
        {
            Engine.LoadScene(nextScene);
        }
        else
        {
            Require(levelLabel, nameof(levelLabel)).Text = "GAME";
            Scene.FindFirst<LevelFeedback>()?.ShowGameComplete(levelLabel!.Text);
        }
    }

    public void SetHighScore()
    {
        // A scene outside the numbered build (a test track) plays as any level but keeps out of the save.
        if (Scene.BuildIndex < 0)
        {
            return;
        }

        if (!TryReadInt(currentScoreText, nameof(currentScoreText), nameof(SetHighScore), out int shown))
        {
            return;
        }

        currentScore = shown;
        if (!TryReadInt(highScoreText, nameof(highScoreText), nameof(SetHighScore), out int best))
        {
            return;
        }

        if (currentScore > best)
        {
            best = currentScore;

            // The HUD shows the best as it stands, not only as it stood when the level began.
            highScoreText!.Text = best.ToString(CultureInfo.InvariantCulture);
        }

        highScore = best;
        Store.SetInt("HIGHSCORE", highScore);
        Store.SetInt("levelsComplete", level);
    }

    private string GameOverCause()
    {
        if (Scene.FindFirst<BallMovement>() is { dead: true })
        {
            return "Fell off";
        }

        // The chasing wall is the other caller, unless the damage points ran out.
        return Score.damagePoints <= 0 ? "Out of damage" : "Captured";
    }

    /// <summary>
    /// Reads a score label back. A missing label or a text that is not a whole number stops the calling
    /// operation with an error in the log; whatever that operation scheduled before still happens.
    /// </summary>
    private bool TryReadInt(Label? label, string field, string operation, out int value)
    {
        value = 0;
        if (label is null)
        {
            Log.Error($"{this}.{operation}: {field} is not set");
            return false;
        }

        if (!int.TryParse(label.Text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value))
        {
            Log.Error($"{this}.{operation}: {field} holds \"{label.Text}\", which is not a whole number");
            return false;
        }

        return true;
    }

    private T Require<T>(T? reference, string field)
        where T : class =>
        reference ?? throw new InvalidOperationException($"{field} is not set");
}
