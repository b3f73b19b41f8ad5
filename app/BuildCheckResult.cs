namespace Rollway.App;

/// <summary>The problems of a content folder and how many scenes its build lists.</summary>
internal sealed record BuildCheckResult(IReadOnlyList<string> Problems, int SceneCount);
