using System.Text;

namespace Rollway.Platform.Content;

/// <summary>
/// One thing wrong with the content, with where it is: the file (relative to the content folder), the line
/// and column for malformed JSON, and the object, component and member it concerns.
/// </summary>
public sealed record ContentProblem(
    string File,
    string Message,
    string? Object = null,
    string? Component = null,
    string? Member = null,
    long? Line = null,
    long? Column = null)
{
    public override string ToString()
    {
        var text = new StringBuilder(File);
        if (Line is not null)
        {
            text.Append(" (line ").Append(Line.Value);
            if (Column is not null)
            {
                text.Append(", column ").Append(Column.Value);
            }

            text.Append(')');
        }

        text.Append(": ");
        if (Object is not null)
        {
            text.Append("object \"").Append(Object).Append("\", ");
        }

        if (Component is not null)
        {
            text.Append("component ").Append(Component).Append(", ");
        }

        if (Member is not null)
        {
            text.Append("member ").Append(Member).Append(", ");
        }

        if (Object is not null || Component is not null || Member is not null)
        {
            text.Length -= 2;
            text.Append(": ");
        }

        text.Append(Message);
        return text.ToString();
    }
}
