namespace Rollway.Platform.Adverts;

/// <summary>How a shown advert ended.</summary>
public enum AdvertResult
{
    Failed,
    Skipped,
    Finished,
}
