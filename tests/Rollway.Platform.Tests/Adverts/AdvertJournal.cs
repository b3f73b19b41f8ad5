/*
 * Records advert callbacks in the order they arrive, so a test can compare the whole sequence at
 * once, such as "ready p1" then "started p1", and call Clear to check only what follows.
 */
using Rollway.Platform.Adverts;

namespace Rollway.Platform.Tests.Adverts;

/// <summary>A listener that writes down every callback as one line.</summary>
public sealed class AdvertJournal : IAdvertListener
{
    public List<string> Lines { get; } = [];

    public void OnAdvertReady(string placementId) => Lines.Add("ready " + placementId);

    public void OnAdvertError(string message) => Lines.Add("error " + message);

    public void OnAdvertStarted(string placementId) => Lines.Add("started " + placementId);

    public void OnAdvertFinished(string placementId, AdvertResult result) => Lines.Add($"finished {placementId} {result}");

    public void Clear() => Lines.Clear();
}
