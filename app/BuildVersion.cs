using System.Reflection;

namespace Rollway.App;

/// <summary>
/// The game's version and the commit it was built from, both read from the informational version that the build
/// stamps as "VERSION+COMMIT" (the version is set once, in Directory.Build.props).
/// </summary>
internal static class BuildVersion
{
    private static readonly string Informational =
        typeof(BuildVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    public static string Version => Informational.Split('+')[0];

    /// <summary>The commit, shortened to twelve characters; "unknown" for a build made outside a git checkout.</summary>
    public static string Commit
    {
        get
        {
            int plus = Informational.IndexOf('+', StringComparison.Ordinal);
            if (plus < 0)
            {
                return "unknown";
            }

            string commit = Informational[(plus + 1)..];
            return commit.Length > 12 ? commit[..12] : commit;
        }
    }

    public static string Line => $"rollway {Version} (commit {Commit})";
}
