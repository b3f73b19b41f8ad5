namespace Rollway.Platform.Adverts;

/// <summary>
/// An advertising service: initialised once per scene that shows adverts, it loads its placements,
/// reports which are ready, shows one on request and tells its listeners how that went.
/// </summary>
public interface IAdvertService
{
    bool IsInitialised { get; }

    bool TestMode { get; }

    /// <summary>Adds a listener; adding one already registered changes nothing.</summary>
    void AddListener(IAdvertListener listener);

    void RemoveListener(IAdvertListener listener);

    /// <summary>Starts the service for one game identifier; calling it again with the same values keeps what is loaded.</summary>
    void Initialise(string gameId, bool testMode);

    bool IsReady(string placementId);

    /// <summary>Shows the placement; when it cannot be shown the listeners get an error and a failed finish.</summary>
    void Show(string placementId);
}
