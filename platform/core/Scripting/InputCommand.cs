using Rollway.Platform.Input;

namespace Rollway.Platform.Scripting;

/// <summary>One line of an input script: at <see cref="Time"/> seconds do <see cref="Action"/> to <see cref="Target"/>.</summary>
public sealed record InputCommand(int Line, double Time, InputAction Action, string Target, Key Key, float[] Values);
