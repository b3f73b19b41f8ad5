using System.Reflection;

namespace Rollway.Platform.Records;

/// <summary>What every replay of this build is stamped with, and what it needs to start an attempt again.</summary>
/// <param name="Content">Fingerprint of the content; asked for once, when the first attempt is written.</param>
public sealed record ReplaySource(string Version, string Commit, Func<string> Content, IReadOnlyList<Assembly> GameAssemblies);
