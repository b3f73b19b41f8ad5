using Rollway.Game.Powerups;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Flow;

/// <summary>The splash page of the menu scene: shown for 3 s once per run, then it hands over to the menu.</summary>
public class splashPageAd : Component
{
    /// <summary>The splash page has been shown or skipped in this run.</summary>
    public static bool gameStarted;

    public Panel? SplashUI;
    public Panel? MenuUI;

    private int sceneNumber;

    public void splashToMenu()
    {
        Require(SplashUI, nameof(SplashUI)).GameObject.SetActive(false);

        // Without an advert component the menu must still come up, or the player is left on a blank screen.
        var adverts = Scene.FindFirst<AdManager>();
        if (adverts is null)
        {
            Log.Error("splashPageAd: no AdManager in the scene to play the interstitial advert");
        }
        else
        {
            adverts.PlayInsterstitialAd();
        }

        gameStarted = true;
        Require(MenuUI, nameof(MenuUI)).GameObject.SetActive(true);
    }

    protected override void OnActivate() => sceneNumber = Scene.BuildIndex;

    protected override void OnSceneStart()
    {
        if (sceneNumber >= 3)
        {
            gameStarted = true;
        }

        if (!gameStarted)
        {
            Require(SplashUI, nameof(SplashUI)).GameObject.SetActive(true);
            Invoke(nameof(splashToMenu), 3f);
        }
        else
        {
            Require(SplashUI, nameof(SplashUI)).GameObject.SetActive(false);
            Require(MenuUI, nameof(MenuUI)).GameObject.SetActive(true);
        }
    }

    private static T Require<T>(T? reference, string field)
        where T : class =>
        reference ?? throw new InvalidOperationException($"splashPageAd.{field} is not set");
}
