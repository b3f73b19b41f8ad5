using Rollway.Platform.Input;

namespace Rollway.Platform.Records;

/// <summary>What changed before one frame of an attempt: the frame time, a key going down or up, or a press of a held key.</summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, Key Key, float FrameTime);
