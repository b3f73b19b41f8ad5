namespace Rollway.Platform.Content;

/// <summary>One member value of a component template.</summary>
internal sealed record MemberAssignment(MemberSlot Member, ValuePlan Value);
