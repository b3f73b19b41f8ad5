namespace Rollway.Platform.Adverts;

/// <summary>The advert on screen: its placement, what it shows, when its time is up, and its card.</summary>
internal sealed class ShownAdvert(string placement, HouseAdvert advert, double endsAt)
{
    public string Placement { get; } = placement;

    public HouseAdvert Advert { get; } = advert;

    public double EndsAt { get; } = endsAt;

    public HouseAdvertCard? Card { get; set; }
}
