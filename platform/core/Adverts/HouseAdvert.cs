/*
 * Pairs each house advert's headline with its body text, which HouseAdvertCard shows as the title
 * and text of its card.
 */
namespace Rollway.Platform.Adverts;

/// <summary>One of the house adverts: the game advertising its own features.</summary>
public sealed record HouseAdvert(string Headline, string Body)
{
    /// <summary>
    /// The texts repeat game numbers by hand: "50 credits" matches BallPrice in PowerUps, and
    /// "twice the push" its airborne golf ball multiplier of 2, so change them together.
    /// </summary>
    public static IReadOnlyList<HouseAdvert> All { get; } =
    [
        new("Five skins to win", "Beat the special levels 30, 40, 50, 60 and 70 and give your ball a new look."),
        new("Go bowling", "A bowling ball is heavy, steady and hard to knock off the track. 50 credits in the gear bag."),
        new("Mind the wall", "From level 71 a wall chases you down the track. Keep rolling!"),
        new("Golf ball, long flights", "Twice the push while it is in the air: sail over the gaps that stop everyone else."),
    ];
}
