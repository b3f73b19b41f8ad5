namespace Rollway.Platform.Scenes;

/// <summary>Marks a public member that a copy of the object must not take over from its original.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DoNotCopyAttribute : Attribute
{
}
