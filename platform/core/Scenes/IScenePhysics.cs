namespace Rollway.Platform.Scenes;

/// <summary>The physics world of one scene as the loop sees it.</summary>
public interface IScenePhysics : IDisposable
{
    /// <summary>Steps the world by <paramref name="dt"/> and delivers the contact and trigger events of the step.</summary>
    void Step(float dt);
}
