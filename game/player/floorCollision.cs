using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Player;

/// <summary>A floor piece that breaks once point objects have hit it for 50 points or more.</summary>
public class floorCollision : Component
{
    private int myDamagePoints;

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherObject;
        if (other.CompareTag("20Point"))
        {
            myDamagePoints += 20;
        }
        else if (other.CompareTag("10Point"))
        {
            myDamagePoints += 10;
        }
        else if (other.CompareTag("5Point"))
        {
            myDamagePoints += 5;
        }
    }

    protected override void OnFrame()
    {
        if (myDamagePoints >= 50)
        {
            Destroy(GameObject);
        }
    }
}
