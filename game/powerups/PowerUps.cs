using System.Globalization;
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Platform.Audio;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Powerups;

/// <summary>
/// The ball types bought with credits and used one per level, the force multipliers and masses they give
/// the ball every frame, the track power-ups (rail slides, parkour boards, speed lanes) and the skins.
/// </summary>
public class PowerUps : Component
{
    private const int BallPrice = 50;
    private const int CreditsPerAdvert = 25;
    private const float PlainBallMass = 1.5f;

    // The five ball types differ only in these names; the operations below take their row.
    private static readonly BallType Basketball = new(0, "basketball", "BasketBalls", "basketballs", static v => BasketBallbool = v, static p => p.BasketBallCountText, static p => p.BasketBallMat);
    private static readonly BallType Bowlingball = new(1, "bowlingball", "BowlingBalls", "bowling balls", static v => BowlingBallbool = v, static p => p.BowlingBallCountText, static p => p.BowlingBallMat);
    private static readonly BallType Golfball = new(2, "golfball", "GolfBalls", "golf balls", static v => GolfBallbool = v, static p => p.GolfBallCountText, static p => p.GolfBallMat);
    private static readonly BallType Baseball = new(3, "baseball", "Baseballs", "baseballs", static v => Baseballbool = v, static p => p.BaseBallCountText, static p => p.BaseBallMat);
    private static readonly BallType Soccerball = new(4, "soccerball", "SoccerBalls", "soccer balls", static v => SoccerBallbool = v, static p => p.SoccerBallCountText, static p => p.SoccerBallMat);
    private static readonly BallType[] BallTypes = [Basketball, Bowlingball, Golfball, Baseball, Soccerball];

    /// <summary>Skin of the last special level entered; it dresses the plain ball for the rest of the run.</summary>
    public static Material? specialLevelMat;
    public static bool BasketBallbool;
    public static bool BowlingBallbool;
    public static bool GolfBallbool;
    public static bool Baseballbool;
    public static bool SoccerBallbool;
    public static bool NormalBallbool = true;

    /// <summary>Force multipliers the ball applies every physics step; 1 is the plain ball.</summary>
    public static float PowerUpForward = 1f;
    public static float PowerUpJump = 1f;
    public static float PowerUpSide = 1f;

    /// <summary>Damage counts from the first special level on, for the rest of the run.</summary>
    public static bool specialLevelBool;

    public Body? playerRB;
    public Transform? player;
    public Panel? GearBagUI;
    public Panel? ParkourUI;
    public Panel? RailslideUI;
    public Material? BaseMaterial;
    public Material? Option1Material;
    public Material? Option2Material;
    public Material? Option3Material;
    public Material? Option4Material;
    public Material? Option5Material;
    public Material? BasketBallMat;
    public Material? BowlingBallMat;
    public Material? GolfBallMat;
    public Material? BaseBallMat;
    public Material? SoccerBallMat;
    private Material? playerMat;
    public float ObstaclesMass = 0.5f;
    public Label? BasketBallCountText;
    public Label? BowlingBallCountText;
    public Label? BaseBallCountText;
    public Label? GolfBallCountText;
    public Label? SoccerBallCountText;
    public Label? AvailableCredits;
    public bool AdFinished;

    /// <summary>Tells the player why a buy or a use did nothing, and what an advert paid; optional.</summary>
    public Label? MessageText;
    private readonly float BowlingBallMass = 1500f;
    private readonly float powerCheckRadius = 1f;
    public LayerMask railSlide;
    public LayerMask speedLane;
    public LayerMask parkourBoards;
    private bool ParkourOn;
    private readonly int[] stocks = new int[BallTypes.Length];
    private int AvailCreditInt;
    private bool holdingPlay;
    // Room for what the pickup test finds, made with the power-ups rather than grown in play.
    private readonly List<Collider> nearScratch = new(16);
    private readonly List<GameObject> taggedScratch = [];
    private readonly Dictionary<string, List<Body>> bodiesByTag = new(StringComparer.Ordinal);
    private readonly string[] tagsToFind = ["Obstacle Negative", "smallVehicle", "LargeVehicle", "HugeVehicle"];

    /// <summary>The skin resolved at scene start, shown whenever no ball type is active.</summary>
    public Material? PlayerMaterial => playerMat;

    public void OpenCloseGearBagUI()
    {
        if (GearBagUI is null)
        {
            return;
        }

        GearBagUI.GameObject.SetActive(!GearBagUI.GameObject.ActiveSelf);
        Say("");
        HoldPlay();
    }

    public void UseBasketBall()
    {
        Log.Info("NormalBallbool = " + NormalBallbool);
        Log.Info("BasketballCount = " + Text(stocks[Basketball.Index]));
        Use(Basketball, left => Log.Info("Basketball selected with " + Text(left) + " available"));
    }

    public void UseBowlingBall() => Use(Bowlingball);

    public void UseGolfBall() => Use(Golfball);

    public void UseBaseball() => Use(Baseball);

    public void UseSoccerBall() => Use(Soccerball);

    /// <summary>Back to the plain ball; the ball that was in use is spent.</summary>
    public void NoPowerUps()
    {
        SetBallMaterial(playerMat);
        ClearTypeFlags();
        Store.SetString("CurrentPowerUp", "none");
    }

    public void BuyBasketball()
    {
        if (AvailCreditInt < BallPrice)
        {
            Log.Info("No Credits for a Basketball");
        }

        Buy(Basketball);
    }

    public void BuyBowlingball() => Buy(Bowlingball);

    public void BuyGolfball() => Buy(Golfball);

    public void BuyBaseball() => Buy(Baseball);

    public void BuySoccerball() => Buy(Soccerball);

    /// <summary>
    /// Asks for a rewarded advert. It pays once, when it has been watched to the end (see
    /// <see cref="CollectAdvertReward"/>); one closed early is skipped and pays nothing.
    /// </summary>
    public void GetCredits()
    {
        if (Scene.FindFirst<AdManager>() is { } ads)
        {
            ads.PlayRewardedVideoAd();
        }
        else
        {
            Log.Info("GetCredits: this scene has no AdManager, so no advert can be shown");
        }

        if (!CollectAdvertReward())
        {
            Log.Info("AdFinished was found to be false");
        }

        Log.Info("GetCredits Method was successfully called");
        HoldPlay();
    }

    /// <summary>Grants the credits of a rewarded advert watched to the end, once; false when there is none to pay.</summary>
    public bool CollectAdvertReward()
    {
        AdFinished = AdManager.rewardSuccessful;
        if (!AdFinished)
        {
            return false;
        }

        Log.Info("AdFinished was found to be true");
        AvailCreditInt += CreditsPerAdvert;
        Log.Info("25 Credits were successfully added");
        Store.SetInt("AvailableCredits", AvailCreditInt);
        Show(AvailableCredits, AvailCreditInt);
        AdFinished = false;
        AdManager.rewardSuccessful = false;
        Say("+25 credits");
        return true;
    }

    /// <summary>The rewarded advert went away: paid if it was watched, and play may go on.</summary>
    public void AdvertEnded(bool watched)
    {
        if (!watched || !CollectAdvertReward())
        {
            Say("Advert closed early: no credits");
        }

        HoldPlay();
    }

    public void RailSlide()
    {
        var hits = Near(railSlide);
        if (hits.Count == 0)
        {
            RailslideUI?.GameObject.SetActive(false);
            return;
        }

        if (BallPosition.Y < hits[0].Transform.Position.Y)
        {
            return;
        }

        PowerUpForward += 5f;
        if (playerRB is not null)
        {
            playerRB.Velocity = new Vector3(0, 0, playerRB.Velocity.Z);
        }

        RailslideUI?.GameObject.SetActive(true);
    }

    public void Parkour()
    {
        if (Near(parkourBoards).Count == 0)
        {
            return;
        }

        if (ParkourOn)
        {
            ParkourUI?.GameObject.SetActive(false);
            return;
        }

        PlayerCollision.BonusScore += 500;
        Engine.GetService<SoundCues>()?.Play("bonus");
        ParkourOn = true;
        ParkourUI?.GameObject.SetActive(true);
    }

    public void SpeedBoost()
    {
        if (Near(speedLane).Count == 0)
        {
            return;
        }

        PowerUpForward += 3f;
        if (playerRB is not null)
        {
            var v = playerRB.Velocity;
            playerRB.Velocity = new Vector3(v.X * 0.5f, v.Y, v.Z);
        }
    }

    public void playerSkin1() => Store.SetString("playerMaterial", "Option1");

    public void playerSkin2() => Store.SetString("playerMaterial", "Option2");

    public void playerSkin3() => Store.SetString("playerMaterial", "Option3");

    public void playerSkin4() => Store.SetString("playerMaterial", "Option4");

    public void playerSkin5() => Store.SetString("playerMaterial", "Option5");

    public void Ps1Unlocked() => Store.SetString("playerMaterial1", "unlocked");

    public void Ps2Unlocked() => Store.SetString("playerMaterial2", "unlocked");

    public void Ps3Unlocked() => Store.SetString("playerMaterial3", "unlocked");

    public void Ps4Unlocked() => Store.SetString("playerMaterial4", "unlocked");

    public void Ps5Unlocked() => Store.SetString("playerMaterial5", "unlocked");

    protected override void OnSceneStart()
    {
        // A new attempt starts from the plain pushes: what a rail or a lane added in the last scene (the
        // basketball never resets the forward push itself) would launch the ball at once.
        PowerUpForward = 1f;
        PowerUpJump = 1f;
        PowerUpSide = 1f;

        foreach (var type in BallTypes)
        {
            stocks[type.Index] = Store.GetInt(type.StockKey, 0);
            Show(type.StockLabel(this), stocks[type.Index]);
        }

        AvailCreditInt = Store.GetInt("AvailableCredits", 0);
        Show(AvailableCredits, AvailCreditInt);

        string skin = Store.GetString("playerMaterial", "BaseMaterial");
        if (specialLevelBool)
        {
            playerMat = specialLevelMat;
            Log.Info("playerMat is set for Special = " + (specialLevelMat?.Name ?? "null"));
        }
        else
        {
            playerMat = skin switch
            {
                "BaseMaterial" => BaseMaterial,
                "Option1" => Option1Material,
                "Option2" => Option2Material,
                "Option3" => Option3Material,
                "Option4" => Option4Material,
                "Option5" => Option5Material,
                _ => playerMat,
            };
        }

        // A value that names no type (nor "none") changes no flag.
        Material? candidate = null;
        string current = Store.GetString("CurrentPowerUp", "none");
        if (current == "none")
        {
            ClearTypeFlags();
        }
        else if (Array.Find(BallTypes, t => t.Stored == current) is { } restored)
        {
            restored.SetFlag(true);
            NormalBallbool = false;
            candidate = restored.Look(this);
        }

        SetBallMaterial(candidate ?? playerMat);
    }

    protected override void OnFrame()
    {
        // Without a ball (the menu's skin chooser, a copy left without references) there is nothing to
        // push, and resetting the shared multipliers here would undo the real one's track power-ups.
        if (player is null)
        {
            return;
        }

        HoldPlay();
        if (Baseballbool)
        {
            PowerUpForward = 3f;
        }

        if (BasketBallbool)
        {
            PowerUpJump = 1.5f;
        }

        SetMasses();

        if (GolfBallbool)
        {
            PowerUpSide = PowerUpForward = BallMovement.inAir ? 2f : 1f;
        }

        if (SoccerBallbool)
        {
            if (BallMovement.inAir)
            {
                PowerUpForward = 1.5f;
                PowerUpSide = 1f;
            }
            else
            {
                PowerUpSide = 2f;
                PowerUpForward = 0.9f;
            }
        }

        if (NormalBallbool)
        {
            PowerUpForward = 1f;
            PowerUpJump = 1f;
            PowerUpSide = 1f;
            if (specialLevelBool)
            {
                playerMat = specialLevelMat;
                SetBallMaterial(playerMat);
            }
        }

        // Stood still (paused, or the bag open), the ball gets no pushes: a rail would add to the forward
        // push every frame while nothing moves.
        if (Time.TimeScale == 0f)
        {
            return;
        }

        RailSlide();
        Parkour();
        SpeedBoost();
    }

    private static void ClearTypeFlags()
    {
        NormalBallbool = true;
        foreach (var type in BallTypes)
        {
            type.SetFlag(false);
        }
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Show(Label? label, int value)
    {
        if (label is not null)
        {
            label.Text = Text(value);
        }
    }

    private static void SetMass(Body body, float mass)
    {
        // Setting a mass rebuilds the body's inertia: skip it when nothing changes, as it does most frames.
        if (body.Mass != mass)
        {
            body.Mass = mass;
        }
    }

    private Vector3 BallPosition => player?.Position ?? Vector3.Zero;

    // One list for every check of the frame: each result is read before the next check.
    private List<Collider> Near(LayerMask layers)
    {
        nearScratch.Clear();
        if (player is not null && layers.Value != 0)
        {
            Physics.OverlapSphere(player.Position, powerCheckRadius, layers, nearScratch);
        }

        return nearScratch;
    }

    /// <summary>Takes one ball of the type from the stock and makes it the ball in use until the level ends.</summary>
    private void Use(BallType type, Action<int>? taken = null)
    {
        if (!CanUse(stocks[type.Index], type.Plural))
        {
            return;
        }

        int left = --stocks[type.Index];
        taken?.Invoke(left);
        Store.SetInt(type.StockKey, left);
        Show(type.StockLabel(this), left);
        SetBallMaterial(type.Look(this) ?? playerMat);
        type.SetFlag(true);
        NormalBallbool = false;
        Store.SetString("CurrentPowerUp", type.Stored);
        GearBagUI?.GameObject.SetActive(false);
        Say("");
        HoldPlay();
    }

    private void Buy(BallType type)
    {
        if (!CanPay())
        {
            return;
        }

        Pay();
        int stock = ++stocks[type.Index];
        Show(type.StockLabel(this), stock);
        Store.SetInt(type.StockKey, stock);
    }

    private bool CanUse(int stock, string plural)
    {
        if (!NormalBallbool)
        {
            Say("A ball type is in use: choose PLAIN BALL first");
            return false;
        }

        if (stock < 1)
        {
            Say($"No {plural} left: buy one for {BallPrice} credits");
            return false;
        }

        return true;
    }

    private bool CanPay()
    {
        if (AvailCreditInt >= BallPrice)
        {
            return true;
        }

        SayTooFewCredits();
        return false;
    }

    private void SayTooFewCredits() =>
        Say($"Not enough credits: a ball costs {BallPrice}, you have {Text(AvailCreditInt)}");

    private void Say(string message)
    {
        if (MessageText is not null)
        {
            MessageText.Text = message;
        }
    }

    /// <summary>
    /// Play stands still while the gear bag or a rewarded advert is open, and goes on when both are gone,
    /// unless the player paused it. Run on every change and every frame, so a resume behind the bag does
    /// not set the ball rolling.
    /// </summary>
    private void HoldPlay()
    {
        if (player is null)
        {
            return;
        }

        bool wanted = (GearBagUI?.GameObject.ActiveSelf ?? false) || (Scene.FindFirst<AdManager>()?.RewardedAdvertShowing ?? false);
        if (wanted)
        {
            holdingPlay = true;
            Time.TimeScale = 0f;
        }
        else if (holdingPlay)
        {
            holdingPlay = false;
            if (!GameManager.GamePaused)
            {
                Time.TimeScale = 1f;
            }
        }
    }

    private void Pay()
    {
        AvailCreditInt -= BallPrice;
        Show(AvailableCredits, AvailCreditInt);
        Store.SetInt("AvailableCredits", AvailCreditInt);
    }

    private void SetBallMaterial(Material? material)
    {
        if (player?.GameObject.GetComponent<Renderer>() is { } renderer)
        {
            renderer.SharedMaterial = material;
        }
    }

    private void SetMasses()
    {
        // A scene without a ball (the menu's skin chooser) has nothing to weigh.
        if (playerRB is null)
        {
            return;
        }

        if (BowlingBallbool)
        {
            SetMass(playerRB, BowlingBallMass);
            PowerUpForward = 250f;

            // The side push grows with the mass, so the heavy ball steers as the plain one does.
            PowerUpSide = BowlingBallMass / PlainBallMass;
            playerRB.Drag = 0f;
            foreach (string tag in tagsToFind)
            {
                foreach (var body in BodiesTagged(tag))
                {
                    body.IsKinematic = false;
                    SetMass(body, ObstaclesMass);
                }
            }

            return;
        }

        SetMass(playerRB, PlainBallMass);
        var negatives = BodiesTagged(tagsToFind[0]);
        var small = BodiesTagged(tagsToFind[1]);
        var large = BodiesTagged(tagsToFind[2]);
        var huge = BodiesTagged(tagsToFind[3]);
        foreach (var body in negatives)
        {
            body.IsKinematic = true;
        }

        foreach (var body in small)
        {
            SetMass(body, 1f);
        }

        foreach (var body in large)
        {
            SetMass(body, 10f);
        }

        foreach (var body in huge)
        {
            SetMass(body, 15f);
        }
    }

    // An obstacle tagged for traffic but without a body has no physics to set; it is passed over.
    // Asked every frame for four tags: each tag keeps its own list, refilled in place.
    private List<Body> BodiesTagged(string tag)
    {
        if (!bodiesByTag.TryGetValue(tag, out var bodies))
        {
            bodies = [];
            bodiesByTag[tag] = bodies;
        }

        bodies.Clear();
        Scene.FindAllWithTag(tag, taggedScratch);
        foreach (var obstacle in taggedScratch)
        {
            if (obstacle.GetComponent<Body>() is { } body)
            {
                bodies.Add(body);
            }
        }

        return bodies;
    }

    /// <summary>
    /// One ball type: its place in the stock, its value in "CurrentPowerUp", the key of its stock, its name in
    /// messages, and its flag, stock label and look.
    /// </summary>
    private sealed record BallType(
        int Index, string Stored, string StockKey, string Plural, Action<bool> SetFlag, Func<PowerUps, Label?> StockLabel, Func<PowerUps, Material?> Look);
}
