using Rollway.Platform.Scenes;

namespace Rollway.Game.Levels;

/// <summary>The controller of levels 41-49: traffic, the train and its crossing signal.</summary>
public class level41to49 : Component
{
    /// <summary>The train is inside a crossing zone; set and cleared by the train's own component.</summary>
    public static bool trainTrigger;
}
