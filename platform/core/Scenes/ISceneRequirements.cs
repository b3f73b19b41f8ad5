namespace Rollway.Platform.Scenes;

/// <summary>
/// A component that knows what its scene must hold for it to work (tagged objects, named objects, bodies),
/// so that `rollway check` names what is missing or wrong before a player meets it.
/// </summary>
public interface ISceneRequirements
{
    /// <summary>Each thing the scene lacks or holds wrongly, one sentence each, naming the object it concerns.</summary>
    IEnumerable<string> SceneProblems(Scene scene);
}
