using System.Numerics;
using Rollway.Game.Flow;
using Rollway.Game.Powerups;
using Rollway.Platform.Audio;
using Rollway.Platform.Input;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering.Effects;
using Rollway.Platform.Scenes;
using Rollway.Platform.UI;

namespace Rollway.Game.Player;

/// <summary>
/// Turns keys and joysticks into forces on the ball every physics step, keeps the rolling sounds
/// pitched to the speed, tests for ground under the ball and turns a kill contact into a game over.
/// </summary>
public class BallMovement : Component
{
    /// <summary>The ground test found nothing under the ball.</summary>
    public static bool inAir;

    /// <summary>A jump was asked for or its thrust is under way; cleared in the first step in the air.</summary>
    public static bool jump;

    /// <summary>The ball entered a kill trigger; the next physics step kills it.</summary>
    public static bool killTagTrigger;

    /// <summary>Factor on every force; some levels halve it for a while.</summary>
    public static float slowDown;

    private const float JoystickThreshold = 0.2f;

    public Body? rb;
    public AudioSource? ballSound;
    public AudioSource? airSound;
    public AudioSource? fallingSound;
    public Transform? player;
    public Joystick? LeftJoystick;
    public Joystick? RightJoystick;
    public LayerMask groundLayer;
    public Panel? rearViewMirrorUI;
    public float audioPitch = 100f;
    public float jumpRadius = 2f;
    private readonly float forwardForce = 1500f;
    private float totalForwardForce;
    private float sideForce;
    private float totalSideForce;
    // Room for what the ground test finds, made with the ball rather than grown in its first jumps.
    private readonly List<Collider> groundHits = new(16);
    private readonly float jumpForce = 2000f;
    private float totalJumpForce;
    private float speed;
    private bool jumpCued;
    public bool dead;

    /// <summary>The forward force after the multipliers, as computed in the last physics step.</summary>
    public float TotalForwardForce => totalForwardForce;

    /// <summary>The side force after tuning and multipliers, as computed in the last physics step.</summary>
    public float TotalSideForce => totalSideForce;

    /// <summary>The jump force after the multipliers, as computed in the last physics step.</summary>
    public float TotalJumpForce => totalJumpForce;

    /// <summary>The side-force factor of a stored setting: the index of the settings entry.</summary>
    public static float TuningFactor(float setting) => setting switch
    {
        0f => 1f,
        1f => 0.75f,
        2f => 0.5f,
        _ => 1f,
    };

    protected override void OnActivate() => slowDown = 1f;

    protected override void OnPhysicsStep()
    {
        var body = rb ?? throw new InvalidOperationException("rb is not set");
        GroundTest();
        DeathCheck();

        float tuning = TuningFactor(Store.GetFloat("sideForceTuning", 0f));
        speed = body.Velocity.Length();
        if (ballSound is not null)
        {
            ballSound.Pitch = speed / audioPitch;
        }

        if (airSound is not null)
        {
            airSound.Pitch = speed / audioPitch * 0.5f;
        }

        totalForwardForce = forwardForce * PowerUps.PowerUpForward * slowDown;
        sideForce = tuning * (forwardForce * 0.25f);
        totalSideForce = sideForce * PowerUps.PowerUpSide * slowDown;
        totalJumpForce = jumpForce * PowerUps.PowerUpJump * slowDown;

        float dt = Time.DeltaTime;
        float leftH = LeftJoystick?.Horizontal ?? 0f;
        float leftV = LeftJoystick?.Vertical ?? 0f;
        float rightH = RightJoystick?.Horizontal ?? 0f;
        float rightV = RightJoystick?.Vertical ?? 0f;

        if (Input.IsHeld(PlayerAction.Left) || leftH <= -JoystickThreshold || rightH <= -JoystickThreshold)
        {
            body.AddForce(new Vector3(-(totalSideForce * dt), 0, 0));
        }

        if (Input.IsHeld(PlayerAction.Right) || leftH >= JoystickThreshold || rightH >= JoystickThreshold)
        {
            body.AddForce(new Vector3(totalSideForce * dt, 0, 0));
        }

        if (Input.IsHeld(PlayerAction.Forward) || leftV >= JoystickThreshold || rightV >= JoystickThreshold)
        {
            body.AddForce(new Vector3(0, 0, totalForwardForce * dt));
            rearViewMirrorUI?.GameObject.SetActive(false);
        }

        if (Input.IsHeld(PlayerAction.Back) || leftV <= -JoystickThreshold || rightV <= -JoystickThreshold)
        {
            body.AddForce(new Vector3(0, 0, -(totalForwardForce * dt)));
            rearViewMirrorUI?.GameObject.SetActive(true);
        }

        if (Input.IsHeld(PlayerAction.Jump) || jump)
        {
            if (!inAir)
            {
                body.AddForce(new Vector3(0, totalJumpForce * dt, 0));
                jump = true;

                // Heard once as the thrust starts, not in every step of it; silent without a window.
                if (!jumpCued)
                {
                    Engine.GetService<SoundCues>()?.Play("jump");
                    jumpCued = true;
                }
            }
            else
            {
                jump = false;
                jumpCued = false;
            }
        }

        if (Input.WasPressed(PlayerAction.Pause))
        {
            Manager().PauseBtnPressed();
        }
    }

    // Dust and the wider view at speed read the ball here; drawing only, so nothing without a window. No dust
    // while paused: the ball keeps its speed but stands still.
    protected override void OnFrame()
    {
        if (rb is { } body && Engine.GetService<ParticleEffects>() is { } effects)
        {
            effects.Roll(body.Transform.Position, body.Velocity, 0.5f * body.Transform.LossyScale.X, !inAir && !dead && Time.TimeScale > 0);
        }
    }

    public void JumpPressed() => jump = true;

    public void StopPlayer() => (rb ?? throw new InvalidOperationException("rb is not set")).Velocity = Vector3.Zero;

    private void GroundTest()
    {
        var centre = (player ?? Transform).Position;
        Physics.OverlapSphere(centre, jumpRadius, groundLayer, groundHits);
        if (groundHits.Count > 0)
        {
            inAir = false;
            airSound?.Pause();
            if (speed >= 0.1f)
            {
                if (ballSound is { IsPlaying: false })
                {
                    ballSound.Play();
                }
            }
            else
            {
                ballSound?.Pause();
            }
        }
        else
        {
            inAir = true;
            ballSound?.Pause();
            if (airSound is { IsPlaying: false })
            {
                airSound.Play();
            }
        }
    }

    private void DeathCheck()
    {
        if (!killTagTrigger)
        {
            return;
        }

        dead = true;
        ballSound?.Pause();
        if (fallingSound is { IsPlaying: false })
        {
            fallingSound.Play();
        }

        killTagTrigger = false;
        Manager().GameOver();
    }

    private GameManager Manager() => Scene.FindFirst<GameManager>() ?? throw new InvalidOperationException("no GameManager in the scene");
}
