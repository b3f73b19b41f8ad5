using Rollway.Game.Player;
using Rollway.Platform.Audio;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering.Effects;
using Rollway.Platform.Scenes;

namespace Rollway.Game.Flow;

/// <summary>The finish volume: stops the ball and hands over to the level result a second later.</summary>
public class EndTrigger : Component
{
    /// <summary>The ball has reached this level's finish; cleared at every level start.</summary>
    public static bool levelCompleted;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player"))
        {
            return;
        }

        levelCompleted = true;
        Engine.GetService<ParticleEffects>()?.Confetti(other.Transform.Position);
        Engine.GetService<SoundCues>()?.Play("finish");
        Scene.FindFirst<GameManager>()?.MarkFinish();
        Invoke(nameof(callAdvance), 1f);
        (Scene.FindFirst<BallMovement>() ?? throw new InvalidOperationException("no BallMovement in the scene")).StopPlayer();
    }

    private void callAdvance() => (Scene.FindFirst<GameManager>() ?? throw new InvalidOperationException("no GameManager in the scene")).Advance();
}
