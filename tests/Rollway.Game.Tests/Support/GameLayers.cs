namespace Rollway.Game.Tests.Support;

/// <summary>The physics layers the content names.</summary>
public static class GameLayers
{
    public const int Player = 8;
    public const int Ground = 9;
    public const int Obstacles = 11;
}
