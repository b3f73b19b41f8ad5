using Rollway.Platform.Scenes;

namespace Rollway.Game.Levels;

/// <summary>The controller of special level 50: the bowling level under disco lights.</summary>
public class SpecialLevel50 : Component
{
    /// <summary>Pin points of the current attempt; each pin moved from its place adds 100.</summary>
    public static int pinScore;
}
