/*
 * Fills a scene in code with the HUD, the managers, a track and a ball, so that a game test needs
 * no stored level. A test sets the init properties and hands the object over as an Action<Scene>,
 * which runs Build. Build works in dependency order: HUD objects come first, then the managers
 * that are wired to them, then track and ball, and last the test's own Extra. The wiring goes by
 * object name, so a name given at creation must match the one looked up later. MakeBall and Box
 * are public and static, so a test can also place a ball or an obstacle in a scene of its own.
 */
using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Player;
using Rollway.Game.Powerups;
using Rollway.Platform.Audio;
using Rollway.Platform.Physics;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Tests.Support;

/// <summary>
/// A small level made in code: the HUD labels and panels, the managers in the order the prefabs have
/// them, a plain track along +z on the ground layer, and the ball as the ball prefab tunes it.
/// </summary>
public sealed class TestLevel
{
    /// <summary>
    /// Must stay equal to the collider radius times the scale in MakeBall, 0.5 x 1.5 = 0.75. Build
    /// uses it as the start height, which puts the ball's lowest point at y = 0, on top of the
    /// track.
    /// </summary>
    public const float BallRadius = 0.75f;

    /// <summary>
    /// Length along z. The track begins at z = -20 whatever the length, so 600 reaches to z = 580.
    /// </summary>
    public float TrackLength { get; init; } = 600;

    /// <summary>
    /// Width along x, centred on 0: 12 gives ground from x = -6 to x = 6.
    /// </summary>
    public float TrackWidth { get; init; } = 12;

    /// <summary>
    /// When false, a plain object tagged Player takes the ball's place, so the score still has a
    /// transform and a body to read.
    /// </summary>
    public bool WithBall { get; init; } = true;

    /// <summary>
    /// When false there is no ground at all, and the test has to supply any it needs through Extra.
    /// </summary>
    public bool WithTrack { get; init; } = true;

    /// <summary>Anything more the test wants in the scene, made after the rest.</summary>
    public Action<Scene>? Extra { get; init; }

    /// <summary>
    /// Lets a test pass the level straight to anything that takes a scene-building action. The
    /// delegate holds this instance, so each call builds from the same settings.
    /// </summary>
    public static implicit operator Action<Scene>(TestLevel level) => level.Build;

    public void Build(Scene scene)
    {
        var hud = scene.CreateObject("HUD");
        hud.AddComponent<Panel>().Stretch = true;
        // These names are the keys for the LabelOf calls further down; renaming one here without
        // the other makes Build fail with a null reference.
        foreach (string name in new[] { "Score Text", "High Score Text", "Level Word", "Bonus Award Text", "Speed Text", "Speed Caption", "Level Text", "Damage Text" })
        {
            scene.CreateObject(name, hud.Transform).AddComponent<Label>();
        }

        scene.FindByName("Score Text")!.GetComponent<Label>()!.Text = "0";
        scene.FindByName("Level Word")!.GetComponent<Label>()!.Text = "LEVEL";
        // Left active, unlike the pause, mirror, failed and damage panels, which are switched off
        // as soon as they are made.
        var complete = scene.CreateObject("Level Complete Panel", hud.Transform);
        complete.AddComponent<Panel>();
        var pause = scene.CreateObject("Pause Panel", hud.Transform);
        pause.AddComponent<Panel>();
        pause.SetActive(false);
        var mirror = scene.CreateObject("Rear View Mirror", hud.Transform);
        mirror.AddComponent<Panel>();
        mirror.SetActive(false);
        scene.CreateObject("ControlJoystickLeft", hud.Transform).AddComponent<Joystick>();
        scene.CreateObject("ControlJoystickRight", hud.Transform).AddComponent<Joystick>();

        // The hidden panels are kept in locals and wired from those, so the wiring does not depend
        // on finding an inactive object by name.
        var failed = scene.CreateObject("Level Failed Panel", hud.Transform);
        failed.AddComponent<Panel>();
        failed.SetActive(false);
        var damageMeter = scene.CreateObject("Damage Meter", hud.Transform);
        damageMeter.AddComponent<Panel>();
        damageMeter.SetActive(false);
        var testPanel = scene.CreateObject("Test Panel", hud.Transform);
        testPanel.AddComponent<Panel>();
        var levelList = scene.CreateObject("Level List", testPanel.Transform).AddComponent<Dropdown>();
        // Both jump buttons carry the same handler name, so left and right lead to one action.
        scene.CreateObject("jumpButtonRight", hud.Transform).AddComponent<Button>().OnClick = "BallMovement.JumpPressed";
        var jumpLeft = scene.CreateObject("jumpButtonLeft", hud.Transform);
        jumpLeft.AddComponent<Button>().OnClick = "BallMovement.JumpPressed";

        var manager = scene.CreateObject("Game Manager").AddComponent<GameManager>();
        manager.currentScoreText = LabelOf(scene, "Score Text");
        manager.highScoreText = LabelOf(scene, "High Score Text");
        manager.levelLabel = LabelOf(scene, "Level Word");
        manager.BonusAwardText = LabelOf(scene, "Bonus Award Text");
        manager.completeUI = complete.GetComponent<Panel>();
        manager.PauseMenuUI = pause.GetComponent<Panel>();

        var score = scene.CreateObject("Score Keeper").AddComponent<Score>();
        score.scoreText = LabelOf(scene, "Score Text");
        score.speedNum = LabelOf(scene, "Speed Text");
        score.speedLabel = LabelOf(scene, "Speed Caption");
        score.levelNum = LabelOf(scene, "Level Text");
        score.damageAmountText = LabelOf(scene, "Damage Text");
        var menu = scene.CreateObject("Menu").AddComponent<Rollway.Game.Flow.Menu>();
        menu.dropdown = levelList;
        menu.testPanel = testPanel.GetComponent<Panel>();
        menu.ControlJoystickLeft = scene.FindByName("ControlJoystickLeft");
        menu.ControlJoystickRight = scene.FindByName("ControlJoystickRight");
        menu.jumpButtonRight = scene.FindByName("jumpButtonRight");
        menu.jumpButtonLeft = jumpLeft;
        menu.LevelFailUI = failed.GetComponent<Panel>();
        menu.DamageMeterUI = damageMeter.GetComponent<Panel>();
        // The buttons are named from 1 while the array counts from 0, so skins[0] is "Skin 1
        // Button" and goes to PS1UI. The tuple assignment after the loop needs exactly five
        // entries.
        var skins = new GameObject[5];
        for (int k = 0; k < skins.Length; k++)
        {
            skins[k] = scene.CreateObject($"Skin {k + 1} Button", hud.Transform);
            skins[k].AddComponent<Button>();
            skins[k].SetActive(false);
        }

        (menu.PS1UI, menu.PS2UI, menu.PS3UI, menu.PS4UI, menu.PS5UI) = (skins[0], skins[1], skins[2], skins[3], skins[4]);
        scene.CreateObject("Power Ups").AddComponent<PowerUps>();

        if (WithTrack)
        {
            var track = scene.CreateObject("Track");
            track.Layer = GameLayers.Ground;
            // The box is 1 high and centred at y = -0.5, which puts its top face at y = 0. With
            // length 600 the centre lies at z = 280, leaving 20 units of track behind the ball's
            // start at z = 0.
            track.Transform.Position = new Vector3(0, -0.5f, (TrackLength / 2) - 20);
            track.AddComponent<BoxCollider>().Size = new Vector3(TrackWidth, 1, TrackLength);
        }

        if (WithBall)
        {
            // Comes after the HUD because MakeBall looks up the joysticks and the mirror by name,
            // and after the score because its references are filled in here.
            var ball = MakeBall(scene, new Vector3(0, BallRadius, 0));
            score.player = ball.Transform;
            score.rigidBall = ball.GetComponent<Body>();
        }
        else
        {
            // A body the score can read; nothing moves it but the test.
            var standIn = scene.CreateObject("Ball");
            // Carries the same tag as the real ball. It gets no collider and no BallMovement, so
            // it neither rolls nor answers to input.
            standIn.Tag = "Player";
            score.player = standIn.Transform;
            score.rigidBall = standIn.AddComponent<Body>();
            standIn.AddComponent<PlayerCollision>();
        }

        // Runs last, so the action can look up or change whatever was built above.
        Extra?.Invoke(scene);
    }

    /// <summary>The ball with the prefab's tuning: mass 1.5, radius 0.75.</summary>
    public static GameObject MakeBall(Scene scene, Vector3 position)
    {
        // Also works in a scene without the HUD: the joystick and mirror lookups then yield null
        // and those fields stay empty.
        var ball = scene.CreateObject("Ball");
        ball.Tag = "Player";
        ball.Layer = GameLayers.Player;
        ball.Transform.Position = position;
        ball.Transform.LocalScale = new Vector3(1.5f);
        var collider = ball.AddComponent<SphereCollider>();
        // Given before scaling; the object's scale of 1.5 makes it 0.75 in the world, the value of
        // BallRadius.
        collider.Radius = 0.5f;
        collider.Friction = 0.2f;
        collider.Restitution = 0;
        var body = ball.AddComponent<Body>();
        body.Mass = 1.5f;
        body.Drag = 0.3f;
        body.AngularDrag = 0.3f;

        var movement = ball.AddComponent<BallMovement>();
        movement.rb = body;
        movement.player = ball.Transform;
        // A mask with one bit set, for the layer Build gives the track. A Box meant to count as
        // ground must be passed that layer, since its default is 0.
        movement.groundLayer = new LayerMask(1 << GameLayers.Ground);
        movement.ballSound = Sound(scene, ball, "Ball Rolling Sound");
        movement.airSound = Sound(scene, ball, "Ball Air Sound");
        movement.fallingSound = Sound(scene, ball, "Ball Falling Sound");
        // The search includes inactive objects because Build has already switched the mirror off,
        // and a plain search could miss it.
        movement.LeftJoystick = scene.FindByNameIncludingInactive("ControlJoystickLeft")?.GetComponent<Joystick>();
        movement.RightJoystick = scene.FindByNameIncludingInactive("ControlJoystickRight")?.GetComponent<Joystick>();
        movement.rearViewMirrorUI = scene.FindByNameIncludingInactive("Rear View Mirror")?.GetComponent<Panel>();
        ball.AddComponent<PlayerCollision>().impactSound = Sound(scene, ball, "Ball Impact Sound");
        return ball;
    }

    /// <summary>A static box; a trigger when asked.</summary>
    public static GameObject Box(Scene scene, string name, string tag, Vector3 centre, Vector3 size, bool trigger = false, int layer = 0)
    {
        // Gets a collider but no Body, which is what keeps it static.
        var box = scene.CreateObject(name);
        box.Tag = tag;
        box.Layer = layer;
        box.Transform.Position = centre;
        var collider = box.AddComponent<BoxCollider>();
        collider.Size = size;
        collider.IsTrigger = trigger;
        return box;
    }

    private static AudioSource Sound(Scene scene, GameObject ball, string name)
    {
        // The source hangs under the ball, so it travels with it. Its clip is a buffer of 8000
        // zeros, which gives the component a clip without any sound file.
        var source = scene.CreateObject(name, ball.Transform).AddComponent<AudioSource>();
        source.Clip = new AudioClip(name, new float[8000], 8000);
        return source;
    }

    /// <summary>
    /// Nothing is checked: an unknown name throws a null reference here, while an object without a
    /// Label hands back null to the caller.
    /// </summary>
    private static Label LabelOf(Scene scene, string name) => scene.FindByName(name)!.GetComponent<Label>()!;
}
