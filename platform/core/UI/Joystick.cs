using System.Numerics;

namespace Rollway.Platform.UI;

/// <summary>
/// An on-screen stick dragged by mouse or touch. Values are in [-1, 1] per axis (up is +1) and spring
/// back to zero when released.
/// </summary>
public sealed class Joystick : UiElement
{
    private Vector2 _value;

    public float Horizontal => _value.X;

    public float Vertical => _value.Y;

    public Vector2 Direction => _value;

    /// <summary>How far the handle travels, as a fraction of the element's half size.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Values below this length read as zero.</summary>
    public float DeadZone { get; set; }

    public bool Held { get; private set; }

    public override string Kind => "joystick";

    /// <summary>Sets the stick directly; values are clamped to the unit circle's square.</summary>
    public void SetValue(float horizontal, float vertical)
    {
        var v = new Vector2(Math.Clamp(horizontal, -1f, 1f), Math.Clamp(vertical, -1f, 1f));
        _value = v.Length() < DeadZone ? Vector2.Zero : v;
        Held = v != Vector2.Zero;
    }

    /// <summary>A pointer held at <paramref name="canvasPoint"/> (reference pixels): the value follows it.</summary>
    public void Drag(Vector2 canvasPoint)
    {
        var r = Rect;
        var half = new Vector2(r.Width, r.Height) * 0.5f * HandleRange;
        var d = canvasPoint - r.Centre;
        var v = new Vector2(half.X > 0 ? d.X / half.X : 0, half.Y > 0 ? -d.Y / half.Y : 0);
        if (v.Length() > 1)
        {
            v = Vector2.Normalize(v);
        }

        SetValue(v.X, v.Y);
        Held = true;
    }

    public void Release()
    {
        _value = Vector2.Zero;
        Held = false;
    }

    protected internal override void OnLiveChanged(bool live)
    {
        if (!live)
        {
            Release();
        }
    }
}
