namespace Rollway.Platform.Content;

/// <summary>Where in the content a value is read, so that a problem can say so.</summary>
internal readonly record struct ProblemSite(string File, string? Object = null, string? Component = null, string? Member = null)
{
    public ContentProblem Problem(string message) => new(File, message, Object, Component, Member);

    public ProblemSite WithObject(string name) => this with { Object = name, Component = null, Member = null };

    public ProblemSite WithComponent(string type) => this with { Component = type, Member = null };

    public ProblemSite WithMember(string member) => this with { Member = member };
}
