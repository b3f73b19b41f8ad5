using System.Globalization;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Flow;

/// <summary>
/// What the HUD tells the player at the end of an attempt: the level result made up line by line on the
/// level-complete panel, the way back to the menu once the game is complete, and why the ball is about to
/// restart. The level controller calls it; a scene without one simply shows none of this.
/// </summary>
public class LevelFeedback : Component
{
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

    public void ShowResult(string levelWord, int distance, int topSpeed, int bonus, int total, bool isNewHighScore)
    {
        SetTitle(levelWord);
        if (resultText is not null)
        {
            resultText.Text = string.Join("\n", Whole(distance), "+ " + Whole(topSpeed), "+ " + Whole(bonus), "= " + Whole(total));
        }

        newHighScore?.SetActive(isNewHighScore);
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

    private void SetTitle(string levelWord)
    {
        if (completeTitle is not null)
        {
            completeTitle.Text = levelWord + " COMPLETE";
        }
    }

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);
}
