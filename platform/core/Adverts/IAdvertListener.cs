namespace Rollway.Platform.Adverts;

/// <summary>Told by the advert service what happens to its placements; called on the game thread.</summary>
public interface IAdvertListener
{
    void OnAdvertReady(string placementId);

    void OnAdvertError(string message);

    void OnAdvertStarted(string placementId);

    void OnAdvertFinished(string placementId, AdvertResult result);
}
