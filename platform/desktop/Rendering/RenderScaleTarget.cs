using System.Numerics;
using Raylib_cs;

namespace Rollway.Platform.Desktop.Rendering;

/// <summary>
/// The 3D view drawn at a share of the window's pixels and stretched over it, for slow machines. The texture
/// is made again only when the window or the scale changes, never per frame.
/// </summary>
internal sealed class RenderScaleTarget : IDisposable
{
    private RenderTexture2D _target;
    private bool _loaded;

    public int Width => _target.Texture.Width;

    public int Height => _target.Texture.Height;

    /// <summary>Starts drawing into the smaller picture; false (nothing started) at full scale.</summary>
    public bool Begin(int windowWidth, int windowHeight, float scale)
    {
        if (!(scale < 0.995f) || windowWidth <= 0 || windowHeight <= 0)
        {
            return false;
        }

        int w = Math.Max(1, (int)MathF.Round(windowWidth * scale));
        int h = Math.Max(1, (int)MathF.Round(windowHeight * scale));
        if (!_loaded || Width != w || Height != h)
        {
            Release();
            _target = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_target.Texture, TextureFilter.Bilinear);
            _loaded = true;
        }

        Raylib.BeginTextureMode(_target);
        return true;
    }

    /// <summary>Ends the smaller picture and draws it over the whole window.</summary>
    public void End(int windowWidth, int windowHeight)
    {
        Raylib.EndTextureMode();

        // Render textures are stored upside down.
        var tex = _target.Texture;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(0, 0, windowWidth, windowHeight), Vector2.Zero, 0, Color.White);
    }

    public void Dispose() => Release();

    private void Release()
    {
        if (_loaded)
        {
            Raylib.UnloadRenderTexture(_target);
            _loaded = false;
        }
    }
}
