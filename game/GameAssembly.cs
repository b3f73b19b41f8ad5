namespace Rollway.Game;

/// <summary>Names the game's assembly for hosts that scan it for components and statics.</summary>
public static class GameAssembly
{
}
