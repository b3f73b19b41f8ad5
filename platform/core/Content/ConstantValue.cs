using Rollway.Platform.Scenes;

namespace Rollway.Platform.Content;

/// <summary>A value no component can change in place (numbers, texts, vectors, shared materials and clips).</summary>
internal sealed class ConstantValue(object? value) : ValuePlan
{
    public static readonly ConstantValue Null = new(null);

    public object? Value { get; } = value;

    public override object? Create(GameObject[] objects) => Value;
}
