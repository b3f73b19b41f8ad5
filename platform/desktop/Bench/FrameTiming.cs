namespace Rollway.Platform.Desktop.Bench;

/// <summary>
/// Where one window frame's time went, in milliseconds: the whole frame (input to the buffer swap), the engine's
/// update with the physics inside it, and the drawing (the scene, the views, the UI and the swap); and the bytes
/// the frame's thread allocated in the update and in the drawing, so that a bench can tell which part allocates.
/// </summary>
public readonly record struct FrameTiming(
    double FrameMs, double UpdateMs, double PhysicsMs, double DrawMs, int DrawCalls, long UpdateBytes = 0, long DrawBytes = 0);
