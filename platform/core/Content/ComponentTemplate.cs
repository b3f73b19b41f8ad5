namespace Rollway.Platform.Content;

/// <summary>A component of an object template: its type and the members the file sets, in file order.</summary>
internal sealed record ComponentTemplate(Type Type, IReadOnlyList<MemberAssignment> Members);
