using System.Numerics;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Rendering;

namespace Rollway.Desktop.Tests.Window;

[Collection(WindowCollection.Name)]
public sealed class RenderingTests(WindowFixture window) : IDisposable
{
    private readonly ShotFolder _shots = new();

    [WindowFact]
    public void Background_and_a_lit_red_cube_show_where_they_stand()
    {
        window.Load(s =>
        {
            TestScenes.AddCamera(s);
            TestScenes.AddShape(s, MeshShape.Cube, Color.Red, Vector3.Zero);
            TestScenes.AddSun(s);
        });
        var picture = window.Screenshot(_shots.File("cube.png"));
        var corner = picture[3, 3];
        Assert.True(Pixels.Near(corner, TestScenes.Sky), $"corner {corner}");
        var centre = picture[picture.Width / 2, picture.Height / 2];
        Assert.True(Pixels.IsReddish(centre), $"centre {centre}");
    }

    public void Dispose() => _shots.Dispose();
}
