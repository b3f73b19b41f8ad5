using Rollway.Platform.Scenes;

namespace Rollway.Game.Flow;

/// <summary>The credits panel's way out of the game.</summary>
public class Credits : Component
{
    public void Quit()
    {
        Engine.Quit();
        Log.Info("Quit Game");
    }
}
