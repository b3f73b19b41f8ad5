using System.Globalization;
using Rollway.Platform.Input;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Flow;

/// <summary>
/// What the HUD tells the player at the end of an attempt: the level result made up line by line on the
/// level-complete panel, the way back to the menu once the game is complete, and why the ball is about to
/// restart. The level controller calls it; a scene without one simply shows none of this.
/// The result counts up line by line on the real clock (a pause does not hold it), and a press of jump or
/// Enter, or a click on the panel, shows it whole at once. Only the text counts: the score and the save
/// have their final values from the moment the level is complete.
/// </summary>
public class LevelFeedback : Component
{
    /// <summary>Seconds the four lines of the result take to count up, one after the other.</summary>
    public const float CountSeconds = 1.5f;

    private const int Lines = 4;

    private readonly int[] countTo = new int[Lines];
    private float countedSeconds = float.PositiveInfinity;
    private long countFrame = -1;
    private Panel? countPanel;

    /// <summary>The headline of the level-complete panel: the level label's word, then "COMPLETE".</summary>
    public Label? completeTitle;

    /// <summary>Distance, top speed, bonus and the total, one a line, beside captions of the same lines.</summary>
    public Label? resultText;

    public GameObject? newHighScore;

    /// <summary>The level's records after this finish: "best 1262 · 23.3 s", led by "new record" when it is one.</summary>
    public Label? recordText;

    /// <summary>Shown on the final level, where no next scene follows.</summary>
    public GameObject? menuButton;

    /// <summary>Why the attempt ended, shown until the restart.</summary>
    public GameObject? gameOverNotice;

    public Label? gameOverText;

    /// <summary>The result text is still counting up.</summary>
    public bool Counting => countedSeconds < CountSeconds;

    public void ShowResult(string levelWord, int distance, int topSpeed, int bonus, int total, bool isNewHighScore)
    {
        SetTitle(levelWord);
        (countTo[0], countTo[1], countTo[2], countTo[3]) = (distance, topSpeed, bonus, total);
        countedSeconds = 0f;
        countFrame = Time.FrameCount;
        WriteResult();
        if (countPanel is null && resultText?.Transform.Parent?.GameObject.GetComponent<Panel>() is { } panel)
        {
            countPanel = panel;
            panel.Pressed += _ => SkipCount();
        }

        newHighScore?.SetActive(isNewHighScore);
    }

    /// <summary>Shows the whole result at once.</summary>
    public void SkipCount()
    {
        if (Counting)
        {
            countedSeconds = CountSeconds;
            WriteResult();
        }
    }

    /// <summary>
    /// The result text <paramref name="seconds"/> into the count: each line in turn runs from 0 to its value
    /// (easing in to it, never past it), the lines before it whole, the ones after it still empty.
    /// </summary>
    public static string ResultText(int distance, int topSpeed, int bonus, int total, float seconds)
    {
        const float share = CountSeconds / Lines;
        string Line(int index, int value)
        {
            float t = (seconds - (index * share)) / share;
            if (t < 0f)
            {
                return "";
            }

            int shown = t >= 1f ? value : (int)(value * (1.0 - ((1.0 - t) * (1.0 - t))));
            return Whole(shown);
        }

        string d = Line(0, distance);
        string s = Line(1, topSpeed);
        string b = Line(2, bonus);
        string tot = Line(3, total);
        return string.Join("\n", d, s.Length > 0 ? "+ " + s : "", b.Length > 0 ? "+ " + b : "", tot.Length > 0 ? "= " + tot : "");
    }

    public void ShowRecord(string bestLine, bool isNewRecord)
    {
        if (recordText is not null)
        {
            recordText.Text = isNewRecord ? "new record · " + bestLine : bestLine;
        }
    }

    public void ShowGameComplete(string levelWord)
    {
        SetTitle(levelWord);
        menuButton?.SetActive(true);
    }

    public void ShowGameOver(string cause)
    {
        if (gameOverText is not null)
        {
            gameOverText.Text = cause;
        }

        gameOverNotice?.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (!Counting)
        {
            return;
        }

        // A jump pressed on the way into the finish is not a request to skip.
        if (Time.FrameCount != countFrame && (Input.WasPressed(PlayerAction.Jump) || Input.WasPressed(Key.Enter)))
        {
            SkipCount();
            return;
        }

        countedSeconds += Time.UnscaledDeltaTime;
        WriteResult();
    }

    protected override void OnSceneStart()
    {
        newHighScore?.SetActive(false);
        if (recordText is not null)
        {
            recordText.Text = string.Empty;
        }

        menuButton?.SetActive(false);
        gameOverNotice?.SetActive(false);
    }

    private void WriteResult()
    {
        if (resultText is not null)
        {
            resultText.Text = ResultText(countTo[0], countTo[1], countTo[2], countTo[3], countedSeconds);
        }
    }

    private void SetTitle(string levelWord)
    {
        if (completeTitle is not null)
        {
            completeTitle.Text = levelWord + " COMPLETE";
        }
    }

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);
}
