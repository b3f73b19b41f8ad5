/*
 * Carries a list of content problems as one exception, whose message Describe makes from the list.
 * The constructors that take no list wrap their single problem in one, so Problems is set
 * whichever is used.
 */
namespace Rollway.Platform.Content;

/// <summary>Content that cannot be used; the message is the first problem, <see cref="Problems"/> holds all of them.</summary>
public sealed class ContentException : Exception
{
    public ContentException(IReadOnlyList<ContentProblem> problems)
        : base(Describe(problems))
    {
        Problems = problems;
    }

    public ContentException(ContentProblem problem)
        : this([problem])
    {
    }

    public ContentException()
        : this(new ContentProblem("content", "unknown problem"))
    {
    }

    public ContentException(string message)
        : this(new ContentProblem("content", message))
    {
    }

    /// <summary>
    /// Here the message is the caller's text as it stands, without Describe's form.
    /// </summary>
    public ContentException(string message, Exception innerException)
        : base(message, innerException)
    {
        Problems = [new ContentProblem("content", message)];
    }

    public IReadOnlyList<ContentProblem> Problems { get; }

    /// <summary>
    /// Three problems give the first one's text and "(and 2 more)".
    /// </summary>
    private static string Describe(IReadOnlyList<ContentProblem> problems) => problems.Count switch
    {
        0 => "no problem",
        1 => problems[0].ToString(),
        _ => $"{problems[0]} (and {problems.Count - 1} more)",
    };
}
