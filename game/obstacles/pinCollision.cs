using System.Globalization;
using Rollway.Game.Levels;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Obstacles;

/// <summary>The trigger volume round one bowling pin of special level 50: the pin leaving it scores.</summary>
public class pinCollision : Component
{
    /// <summary>The pin whose departure from the volume scores.</summary>
    public GameObject? thisPin;

    protected override void OnTriggerExit(Collider other)
    {
        if (other.GameObject != thisPin)
        {
            return;
        }

        Log.Info("Pin Number" + thisPin.Name + " was moved from position");
        SpecialLevel50.pinScore += 100;
        // A normal event of play, logged as information.
        Log.Info("PinScore = " + SpecialLevel50.pinScore.ToString(CultureInfo.InvariantCulture));
    }
}
