using Rollway.Platform.Input;

namespace Rollway.Platform.Records;

/// <summary>
/// What changed before one frame of an attempt: the frame time, a key going down or up, a press of a held key,
/// or an on-screen stick (<see cref="Target"/>, its object's name) moved to (<see cref="X"/>, <see cref="Y"/>).
/// </summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, Key Key, float FrameTime, string? Target = null, float X = 0, float Y = 0);
