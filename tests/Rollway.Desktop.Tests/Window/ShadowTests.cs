/*
 * Checks what darkens a floor in the rendered window by comparing pixels from screenshots. Each
 * test builds a scene from Floor plus one thing in the air, then calls Shot, which sets the
 * quality, takes a picture and returns the pixel at the tested spot and the one at AwayOnTheFloor.
 * PixelAt finds those pixels by repeating the camera pose that Floor sets, so the two must change
 * together. The window outlives a single test and keeps its quality, which is why Dispose puts it
 * back to High.
 */
using System.Numerics;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Window;

/// <summary>
/// A grey floor seen from above and in front, a thing held in the air over it, and a sun nearly overhead: the
/// floor under the thing against the floor well beside it, at each quality.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ShadowTests(WindowFixture window) : IDisposable
{
    /// <summary>
    /// From here the line of sight to the floor under Lifted crosses y = 2 at about z = -2.5, in
    /// front of a cube spanning z -0.5 to 0.5, so the cube does not hide the measured spot.
    /// </summary>
    private static readonly Vector3 CameraAt = new(0, 6, -8);
    private static readonly Vector3 SunDirection = Vector3.Normalize(new Vector3(0.2f, -1f, 0.1f));
    private static readonly Vector3 Lifted = new(0, 2, 0);
    /// <summary>
    /// Outside the shadows cast in these tests: the one from Lifted is centred on (0.4, 0, 0.2),
    /// the low sun's on the origin.
    /// </summary>
    private static readonly Vector3 AwayOnTheFloor = new(4, 0, 1);

    private readonly ShotFolder _shots = new();

    public static TheoryData<RenderQuality, bool> Qualities => new()
    {
        { RenderQuality.High, true },
        { RenderQuality.Medium, true },
        { RenderQuality.Low, false },
    };

    public static TheoryData<string, bool, bool> Bodies => new()
    {
        // what is held up, has a body, shows a dark disc under it
        { "ball with a body", true, true },
        { "ball without one", false, false },
    };

    [WindowTheory]
    [MemberData(nameof(Qualities))]
    public void A_lifted_cube_shadows_the_floor_under_it_unless_the_quality_is_low(RenderQuality quality, bool shadowed)
    {
        window.Load(s =>
        {
            Floor(s);
            TestScenes.AddShape(s, MeshShape.Cube, Color.White, Lifted, scale: 1f, faceOn: true);
        });

        // The sun's slant moves the shadow's middle from straight below Lifted, (0, 2, 0), to
        // (0.4, 0, 0.2), so that is the spot measured.
        var (under, away) = Shot(quality, FloorUnderSun(Lifted), $"cube-{quality}.png");

        if (shadowed)
        {
            Assert.True(Pixels.Brightness(under) < Pixels.Brightness(away) * 0.5, $"{quality}: under the cube {under}, away from it {away}");
        }
        else
        {
            Assert.True(Math.Abs(Pixels.Brightness(under) - Pixels.Brightness(away)) <= 12, $"{quality}: under the cube {under}, away from it {away}");
        }
    }

    /// <summary>
    /// Three rows for each value of the enum, so a pattern added to SurfacePattern is tested here
    /// without a change.
    /// </summary>
    public static TheoryData<SurfacePattern, RenderQuality, bool> PatternsAndQualities()
    {
        var rows = new TheoryData<SurfacePattern, RenderQuality, bool>();
        foreach (var pattern in Enum.GetValues<SurfacePattern>())
        {
            rows.Add(pattern, RenderQuality.High, true);
            rows.Add(pattern, RenderQuality.Medium, true);
            rows.Add(pattern, RenderQuality.Low, false);
        }

        return rows;
    }

    [WindowTheory]
    [MemberData(nameof(PatternsAndQualities))]
    public void A_patterned_floor_takes_the_shadow_at_its_quality_with_a_program_the_warm_up_compiled(SurfacePattern pattern, RenderQuality quality, bool shadowed)
    {
        // Every variant of the lighting shader exists before any scene draws, so no level's first frame compiles one.
        Assert.Equal(SceneRenderer.ProgramVariants, window.Host.LightingPrograms);
        window.Load(s =>
        {
            Floor(s);
            // Looked up before the lifted cube is added, while the floor is the only cube in the
            // scene that the name can match.
            var floor = s.FindByName("Cube")!.GetComponent<Renderer>()!;
            floor.Material.Pattern = pattern;

            // Marks in the floor's own colour: any difference in brightness is the shadow.
            floor.Material.PatternColor = floor.Material.Color;
            TestScenes.AddShape(s, MeshShape.Cube, Color.White, Lifted, scale: 1f, faceOn: true);
        });

        var (under, away) = Shot(quality, FloorUnderSun(Lifted), $"floor-{pattern}-{quality}.png");

        Assert.Equal(SceneRenderer.ProgramVariants, window.Host.LightingPrograms);
        if (shadowed)
        {
            Assert.True(Pixels.Brightness(under) < Pixels.Brightness(away) * 0.5, $"{pattern}, {quality}: under the cube {under}, away from it {away}");
        }
        else
        {
            Assert.True(Math.Abs(Pixels.Brightness(under) - Pixels.Brightness(away)) <= 12, $"{pattern}, {quality}: under the cube {under}, away from it {away}");
        }
    }

    [WindowFact]
    public void A_block_out_of_view_still_shadows_the_floor_in_view()
    {
        // A low sun from the left: a block up in the air, well left of what the camera sees, lays its shadow on
        // the middle of the floor.
        var lowSun = Vector3.Normalize(new Vector3(1, -1, 0));
        window.Load(s =>
        {
            Floor(s, sun: false);
            TestScenes.AddSun(s).Transform.Rotation = Transform.LookRotation(lowSun, Vector3.UnitY);
            // Along (1, -1, 0) the block's shadow comes down on the origin. The block is 2.8 ahead
            // of the camera along its axis but 12 to the left, where a 60-degree view at 16:9
            // reaches only about 2.9 sideways.
            TestScenes.AddShape(s, MeshShape.Cube, Color.White, new Vector3(-12, 12, 0), scale: 2f, faceOn: true);
        });

        var (under, away) = Shot(RenderQuality.High, new Vector3(0, 0, 0), "block-out-of-view.png");
        // The block is 2 wide, so its shadow ends at z = 1 and (0, 0, 3) is lit. Shot returns only
        // its own two pixels, hence a second picture; its away pixel serves the message alone.
        var beside = PixelAt(window.Screenshot(_shots.File("block-out-of-view-2.png")), new Vector3(0, 0, 3));

        Assert.True(Pixels.Brightness(under) < Pixels.Brightness(beside) * 0.6, $"in the block's shadow {under}, beside it {beside} (away {away})");
    }

    [WindowFact]
    public void Without_a_sun_nothing_is_shadowed()
    {
        window.Load(s =>
        {
            Floor(s, sun: false);
            TestScenes.AddShape(s, MeshShape.Cube, Color.White, Lifted, scale: 1f, faceOn: true);
        });

        var (under, away) = Shot(RenderQuality.High, FloorUnderSun(Lifted), "no-sun.png");

        Assert.True(Math.Abs(Pixels.Brightness(under) - Pixels.Brightness(away)) <= 6, $"under the cube {under}, away from it {away}");
    }

    [WindowFact]
    public void A_see_through_cube_casts_no_shadow()
    {
        window.Load(s =>
        {
            Floor(s);
            // The alpha of 0.5 is the one difference from the first test's scene, where the opaque
            // cube must at least halve the brightness at High.
            TestScenes.AddShape(s, MeshShape.Cube, new Color(1, 1, 1, 0.5f), Lifted, scale: 1f, faceOn: true);
        });

        var (under, away) = Shot(RenderQuality.High, FloorUnderSun(Lifted), "glass.png");

        Assert.True(Math.Abs(Pixels.Brightness(under) - Pixels.Brightness(away)) <= 12, $"under the glass {under}, away from it {away}");
    }

    [WindowTheory]
    [MemberData(nameof(Bodies))]
    public void A_ball_in_the_air_shows_a_contact_shadow_straight_below_it_even_without_a_shadow_map(string name, bool body, bool dark)
    {
        window.Load(s =>
        {
            Floor(s);
            var ball = TestScenes.AddShape(s, MeshShape.Sphere, Color.White, Lifted, scale: 1f);
            if (body)
            {
                // The body is what brings the contact shadow; without gravity the ball stays at y
                // = 2 while frames run.
                ball.GameObject.AddComponent<Body>().UseGravity = false;
            }
        });

        // Low draws no cast shadow, so any darkening comes from the contact shadow. That one lies
        // straight below the ball at (0, 0, 0), not at (0.4, 0, 0.2) where the sun would throw it.
        var (under, away) = Shot(RenderQuality.Low, Lifted with { Y = 0 }, $"contact-{body}.png");

        if (dark)
        {
            Assert.True(Pixels.Brightness(under) < Pixels.Brightness(away) * 0.85, $"{name}: under the ball {under}, away from it {away}");
        }
        else
        {
            Assert.True(Math.Abs(Pixels.Brightness(under) - Pixels.Brightness(away)) <= 12, $"{name}: under the ball {under}, away from it {away}");
        }
    }

    public void Dispose()
    {
        if (window.Unavailable is null)
        {
            window.Host.Quality = RenderQuality.High;
        }

        _shots.Dispose();
    }

    // Where the sun's line through a point comes down on the floor (y = 0).
    private static Vector3 FloorUnderSun(Vector3 point) => point + (SunDirection * (point.Y / -SunDirection.Y));

    /// <summary>A 30 x 30 grey floor, its top at y = 0, the camera looking down at it, and a sun nearly overhead.</summary>
    private static void Floor(Scene s, bool sun = true)
    {
        var camera = TestScenes.AddCamera(s);
        camera.Transform.Position = CameraAt;
        camera.Transform.Rotation = Transform.LookRotation(Vector3.Normalize(-CameraAt), Vector3.UnitY);
        var floor = TestScenes.AddShape(s, MeshShape.Cube, new Color(0.6f, 0.6f, 0.6f), new Vector3(0, -0.1f, 0), faceOn: true);
        // The height and the centre at y = -0.1 belong together: the top must stay at y = 0, the
        // plane on which FloorUnderSun and the measured points lie.
        floor.Transform.LocalScale = new Vector3(30, 0.2f, 30);
        if (sun)
        {
            // Z is the up vector because the sun points almost straight down, nearly parallel to
            // Y, which would fix the rotation poorly.
            TestScenes.AddSun(s).Transform.Rotation = Transform.LookRotation(SunDirection, Vector3.UnitZ);
        }
    }

    private (Raylib_cs.Color Under, Raylib_cs.Color Away) Shot(RenderQuality quality, Vector3 under, string file)
    {
        window.Host.Quality = quality;
        var picture = window.Screenshot(_shots.File(file));
        return (PixelAt(picture, under), PixelAt(picture, AwayOnTheFloor));
    }

    // Through the renderer's own camera maths, so the test looks where the renderer drew.
    private static Raylib_cs.Color PixelAt(Picture p, Vector3 world)
    {
        var rotation = Transform.LookRotation(Vector3.Normalize(-CameraAt), Vector3.UnitY);
        // Floor leaves the camera's lens alone, so 60 degrees, 0.3 and 1000 must match the camera
        // that TestScenes.AddCamera makes, or the wrong pixels are read. View comes before
        // projection because System.Numerics multiplies row vectors.
        var viewProjection = CameraMath.View(CameraAt, rotation) * CameraMath.Projection(60, p.Width / (float)p.Height, 0.3f, 1000f);
        var screen = CameraMath.ToScreen(world, viewProjection, p.Width, p.Height) ?? throw new InvalidOperationException($"{world} is behind the camera");
        return p[(int)screen.X, (int)screen.Y];
    }
}
