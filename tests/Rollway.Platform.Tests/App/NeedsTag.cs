using Rollway.Platform.Scenes;

namespace Rollway.Platform.Tests.App;

/// <summary>A component that needs an object of one tag in its scene, as a level controller needs its templates.</summary>
public sealed class NeedsTag : Component, ISceneRequirements
{
    public string Needed = "Player";

    public IEnumerable<string> SceneProblems(Scene scene)
    {
        if (scene.FindWithTag(Needed) is null)
        {
            yield return $"no active object is tagged \"{Needed}\"";
        }
    }
}
