using System.Globalization;
using Rollway.Game.Flow;
using Rollway.Platform.Audio;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering.Effects;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Player;

/// <summary>
/// Reads the tag of everything the ball touches or passes through: deductions, damage points, ring
/// bonuses, kill zones, and the flags through which level scripts learn where the ball has been.
/// </summary>
public class PlayerCollision : Component
{
    /// <summary>Bonus points of the run, added to the level result.</summary>
    public static int BonusScore;

    public static bool startTraffic;
    public static bool firingPinHit;
    public static bool hitFence;
    public static bool signTrigger;
    public static int BPCount;
    public static GameObject? fenceObject;

    /// <summary>Tags that cost 5, 10 and 20 damage points a contact; the special levels fill them.</summary>
    public static string[] DamageTags5 = [];
    public static string[] DamageTags10 = [];
    public static string[] DamageTags20 = [];

    public AudioSource? impactSound;
    public float collisionDeduction;
    public int penalty = 10;

    protected override void OnContactBegin(Contact contact)
    {
        var other = contact.OtherObject;
        string tag = other.Tag;
        if (tag == "Obstacle Negative")
        {
            collisionDeduction += penalty;
            impactSound?.Play();
            Sparks(contact, penalty / 20f);
        }

        if (tag == "BreakablePlate")
        {
            Log.Info("BPCount = " + BPCount.ToString(CultureInfo.InvariantCulture));
            BPCount++;
        }

        if (tag == "killTag")
        {
            Score.damagePoints -= 200;
            Sparks(contact, 1f);
        }

        if (tag == "electricFence")
        {
            fenceObject = other;
            hitFence = true;
        }

        int charged = Charge(DamageTags5, tag, 5) + Charge(DamageTags10, tag, 10) + Charge(DamageTags20, tag, 20);
        if (charged > 0)
        {
            Sparks(contact, charged / 20f);
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        string tag = other.Tag;
        if (tag == "ringExit")
        {
            BonusScore += 100;
            Engine.GetService<ParticleEffects>()?.Burst(other.Transform.Position);
            Engine.GetService<SoundCues>()?.Play("coin");
        }

        if (tag == "startTraffic")
        {
            startTraffic = true;
        }

        if (tag == "firingPin")
        {
            firingPinHit = true;
        }

        if (tag == "signTrigger")
        {
            signTrigger = true;
        }

        if (tag == "killTag")
        {
            BallMovement.killTagTrigger = true;
        }
    }

    // Drawing only: without a window there are no effects and this does nothing.
    private void Sparks(Contact contact, float strength) =>
        Engine.GetService<ParticleEffects>()?.Sparks(contact.Point, contact.Normal, strength);

    /// <returns>The points taken.</returns>
    private static int Charge(string[]? tags, string tag, int points)
    {
        if (tags is null)
        {
            return 0;
        }

        int taken = 0;
        foreach (string t in tags)
        {
            if (t == tag)
            {
                Score.damagePoints -= points;
                taken += points;
            }
        }

        return taken;
    }
}
