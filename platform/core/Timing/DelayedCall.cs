using System.Reflection;
using Rollway.Platform.Scenes;

namespace Rollway.Platform.Timing;

internal sealed record DelayedCall(Component Owner, string Operation, MethodInfo? Method, double DueAt, long Order)
{
    public bool Cancelled { get; set; }
}
