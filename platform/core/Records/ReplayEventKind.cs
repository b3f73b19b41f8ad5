namespace Rollway.Platform.Records;

public enum ReplayEventKind
{
    /// <summary>Frames from here on last <see cref="ReplayEvent.FrameTime"/>.</summary>
    FrameTime,

    /// <summary>The key goes down (and counts as pressed).</summary>
    Down,

    /// <summary>The key goes up.</summary>
    Up,

    /// <summary>A press without a change of what is held (a key held again, or down and up within one frame).</summary>
    Tap,

    /// <summary>An on-screen stick's value changed.</summary>
    Stick,

    /// <summary>A button was clicked (by the mouse, a touch or the keys on the menus) before the frame ran.</summary>
    Click,
}
