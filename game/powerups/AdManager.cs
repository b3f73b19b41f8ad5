using Rollway.Game.Flow;
using Rollway.Platform.Adverts;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Powerups;

/// <summary>
/// Connects a scene to the advert service: initialises it at scene start, shows the interstitial and the
/// rewarded advert on request, and listens to the service. The game ids, the store choice and the test
/// switch come from the host's advert configuration; a switch set in the scene stays on.
/// </summary>
public class AdManager : Component, IAdvertListener
{
    /// <summary>A rewarded advert was watched to the end and its credits are not yet granted.</summary>
    public static bool rewardSuccessful;

    private string PlayStoreID = "";
    private string AppStoreID = "";
    private readonly string InterstitialAd = "video";
    private readonly string RewardedVideoAD = "rewardedVideo";

    public bool isTargetPlayStore;
    public bool isTestAd;

    private IAdvertService? _service;

    /// <summary>A rewarded advert asked for here is on screen; play stands still behind it.</summary>
    public bool RewardedAdvertShowing { get; private set; }

    public void PlayInsterstitialAd()
    {
        if (_service is not null && _service.IsReady(InterstitialAd))
        {
            _service.Show(InterstitialAd);
        }
    }

    public void PlayRewardedVideoAd()
    {
        if (_service is not null && _service.IsReady(RewardedVideoAD))
        {
            // Set first: a service that cannot show it reports a failed finish from inside Show.
            RewardedAdvertShowing = true;
            _service.Show(RewardedVideoAD);
            Log.Info("RewardedVideo called");
        }
    }

    public void OnAdvertReady(string placementId)
    {
    }

    public void OnAdvertError(string message)
    {
    }

    public void OnAdvertStarted(string placementId)
    {
    }

    public void OnAdvertFinished(string placementId, AdvertResult result)
    {
        if (result == AdvertResult.Finished && placementId != RewardedVideoAD)
        {
            Log.Info("InterstitialAd should have played.");
        }

        // Only an advert watched to the end earns its reward; one closed early is skipped and pays nothing.
        if (placementId == RewardedVideoAD && RewardedAdvertShowing)
        {
            RewardedAdvertShowing = false;
            bool watched = result == AdvertResult.Finished;
            if (watched)
            {
                rewardSuccessful = true;
            }
            else
            {
                Log.Info("rewarded advert " + (result == AdvertResult.Skipped ? "skipped" : "failed") + ": no credits");
            }

            Scene.FindFirst<PowerUps>()?.AdvertEnded(watched);
        }
    }

    protected override void OnActivate()
    {
        if (Engine.GetService<AdvertSettings>() is { } settings)
        {
            PlayStoreID = settings.PlayStoreGameId;
            AppStoreID = settings.AppStoreGameId;
            isTargetPlayStore |= settings.TargetPlayStore;
            isTestAd |= settings.TestMode;
        }

        Menu.testMode = isTestAd;
    }

    protected override void OnSceneStart()
    {
        _service = Engine.GetService<IAdvertService>();
        if (_service is null)
        {
            Log.Info("no advert service in this host: adverts are off");
            return;
        }

        _service.AddListener(this);
        InitializeAdvertising();
    }

    // The next scene's AdManager registers itself; this one must not hear about its adverts.
    protected override void OnRemoved() => _service?.RemoveListener(this);

    private void InitializeAdvertising() =>
        _service!.Initialise(isTargetPlayStore ? PlayStoreID : AppStoreID, isTestAd);
}
