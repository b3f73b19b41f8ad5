/*
 * Checks which mesh cut a render list picks for a shape: full, medium or coarse. The tests load a
 * scene through a host, hand its renderers to RenderList.Build with a view, an eye point and a
 * focal length in pixels, then read Detail from the batches that come out. The first theory builds
 * once for a row, so only size, shape, transparency and pattern decide. The second builds
 * repeatedly with one list, because the cut chosen in the build before influences the next. The
 * last runs a real level and holds the player's ball to full detail.
 */
using System.Numerics;
using Rollway.Desktop.Tests.Window;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Diagnostics;
using Rollway.Platform.Hosting;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Rendering;

/// <summary>Round shapes far away are drawn with coarser meshes, chosen by their size on screen.</summary>
public sealed class LevelOfDetailTests
{
    private static readonly Vector3 Eye = new(0, 0, -10);
    /// <summary>
    /// The far plane at 2000 keeps the farthest shapes in these tables in view; a culled shape
    /// would leave no batch to read a cut from. The 60 degrees must agree with Focal720.
    /// </summary>
    private static readonly Matrix4x4 ViewProjection =
        CameraMath.View(Eye, Quaternion.Identity) * CameraMath.Projection(60, 16f / 9f, 0.3f, 2000f);

    // A 720-line view at 60 degrees: 360 / tan(30 degrees).
    private const float Focal720 = 623.5f;

    /// <summary>
    /// What counts is the radius across in pixels: radius * focal / distance to the near side. A
    /// crown of scale 4 has radius 2, so at 60 it shows 2 * 623.5 / 58 = 21.5 pixels and is full,
    /// at 120 about 10.6 and medium, at 400 about 3.1 and coarse. A focal length four times longer
    /// brings that last one to 12.5, medium again. Dots and stripes hold on to a finer cut at the
    /// same size, and a focal length of 0 switches the choice off.
    /// </summary>
    public static TheoryData<string, MeshShape, float, float, float, bool, float, SurfacePattern, string> Sizes => new()
    {
        // what, shape, scale across, scale up, distance from the eye, see-through, focal pixels, pattern, expected
        { "a ball near the camera", MeshShape.Sphere, 1, 1, 20, false, Focal720, SurfacePattern.Solid, "Full" },
        { "a pine's crown close by", MeshShape.Sphere, 4, 4, 60, false, Focal720, SurfacePattern.Solid, "Full" },
        { "a pine's crown down the road", MeshShape.Sphere, 4, 4, 120, false, Focal720, SurfacePattern.Solid, "Medium" },
        { "a pine's crown in the distance", MeshShape.Sphere, 4, 4, 400, false, Focal720, SurfacePattern.Solid, "Coarse" },
        { "the same crown in a view four times finer", MeshShape.Sphere, 4, 4, 400, false, 4 * Focal720, SurfacePattern.Solid, "Medium" },
        { "a low wide mound far off: its width counts", MeshShape.Sphere, 150, 20, 1000, false, Focal720, SurfacePattern.Solid, "Full" },
        { "a tall thin pole: its height does not", MeshShape.Cylinder, 1, 20, 150, false, Focal720, SurfacePattern.Solid, "Coarse" },
        { "a fat drum", MeshShape.Cylinder, 8, 1, 150, false, Focal720, SurfacePattern.Solid, "Full" },
        { "a capsule far off", MeshShape.Capsule, 2, 2, 150, false, Focal720, SurfacePattern.Solid, "Coarse" },
        { "a far glass bubble", MeshShape.Sphere, 4, 4, 120, true, Focal720, SurfacePattern.Solid, "Medium" },
        { "a far cube: cubes have one mesh", MeshShape.Cube, 1, 1, 400, false, Focal720, SurfacePattern.Solid, "Full" },
        { "a far plane", MeshShape.Plane, 1, 1, 400, false, Focal720, SurfacePattern.Solid, "Full" },
        { "a dotted crown down the road: its dots would shift", MeshShape.Sphere, 4, 4, 120, false, Focal720, SurfacePattern.Dots, "Full" },
        { "a dotted crown far off, its dots a pixel or two", MeshShape.Sphere, 4, 4, 400, false, Focal720, SurfacePattern.Dots, "Medium" },
        { "a striped drum down the road", MeshShape.Cylinder, 4, 4, 150, false, Focal720, SurfacePattern.Stripes, "Full" },
        { "a seamed ball far off: a pattern by direction does not shift", MeshShape.Sphere, 4, 4, 400, false, Focal720, SurfacePattern.Seams, "Coarse" },
        { "no view size given: all in full", MeshShape.Sphere, 4, 4, 400, false, 0, SurfacePattern.Solid, "Full" },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_round_shape_is_cut_by_its_size_on_screen_near_and_large_in_full_far_and_small_coarser(
        string what, MeshShape shape, float across, float up, float distance, bool seeThrough, float focal, SurfacePattern pattern, string expected)
    {
        using var host = BuiltScene.Load(s => Add(s, what, shape, new Vector3(across, up, across), Eye + new Vector3(0, 0, distance), seeThrough, pattern));
        var list = List();

        Build(list, host, focal);

        // See-through shapes are drawn in runs of their own, apart from the opaque batches, so the
        // cut has to be read from the side the shape landed on.
        var batch = seeThrough ? Assert.Single(list.TransparentRuns) : Assert.Single(list.Batches);
        Assert.Equal(expected, batch.Detail.ToString());
    }

    /// <summary>
    /// The first share in a row is met with no earlier cut, so it sets the starting one by the
    /// plain border. After that a cut outlasts small crossings: a full shape stays full at 0.85 of
    /// the border and drops at 0.7, a medium one stays medium at 1.15 and rises at 1.4. Without
    /// this slack a shape hovering at a border would flicker between meshes.
    /// </summary>
    public static TheoryData<string, float, float[], string> Wobbles => new()
    {
        // what, the border (pixels of radius), sizes as shares of the border frame by frame, the cuts expected
        { "full, swaying just under its border", LevelOfDetail.FullFromPixels, [2f, 0.9f, 1.1f, 0.85f, 1.05f, 0.9f], "Full Full Full Full Full Full" },
        { "medium, swaying just over the full border", LevelOfDetail.FullFromPixels, [0.7f, 1.1f, 0.9f, 1.15f, 1.05f], "Medium Medium Medium Medium Medium" },
        { "coarse, swaying round the medium border", LevelOfDetail.MediumFromPixels, [0.5f, 1.1f, 0.9f, 1.15f], "Coarse Coarse Coarse Coarse" },
        { "medium, swaying round the coarse border", LevelOfDetail.MediumFromPixels, [1.5f, 0.9f, 1.1f, 0.85f], "Medium Medium Medium Medium" },
        { "well past a border it changes, both ways", LevelOfDetail.FullFromPixels, [2f, 0.95f, 0.7f, 1.1f, 1.4f], "Full Full Medium Medium Full" },
        { "a leap over two borders goes straight there", LevelOfDetail.FullFromPixels, [2f, 0.2f, 2f], "Full Coarse Full" },
    };

    [Theory]
    [MemberData(nameof(Wobbles))]
    public void A_shape_held_on_a_border_keeps_its_cut_until_it_goes_well_past(string what, float border, float[] shares, string expected)
    {
        // A crown of radius 2, moved along the view so that its radius on screen is each share of the border in turn.
        const float radius = 2f;
        using var host = BuiltScene.Load(s => Add(s, what, MeshShape.Sphere, new Vector3(2 * radius), Eye + new Vector3(0, 0, 100), seeThrough: false));
        var crown = host.Engine.ActiveScene!.FindByName(what)!.Transform;
        // One list serves the whole row; a new one for each share would start without the earlier
        // builds that the slack depends on.
        var list = List();

        var cuts = new List<string>();
        foreach (float share in shares)
        {
            // Solves pixels = radius * focal / nearest for the distance. At share 2 the near side
            // stands at 1247 / (2 * border), at share 0.5 four times as far. The radius is added
            // on the next line because the position is the centre, while the size is measured at
            // the near side.
            float nearest = radius * Focal720 / (share * border);
            crown.Position = Eye + new Vector3(0, 0, nearest + radius);
            Build(list, host, Focal720);
            cuts.Add(Assert.Single(list.Batches).Detail.ToString());
        }

        Assert.Equal(expected, string.Join(' ', cuts));
    }

    [Theory]
    [InlineData(60, 65f)]
    [InlineData(120, 60f)]
    [InlineData(2160, 60f)]
    public void The_ball_the_player_steers_is_drawn_in_full_in_any_view_however_small(int viewHeight, float fieldOfView)
    {
        // The real first level, its ball and its camera, a second into the run.
        var catalog = new SceneCatalog();
        catalog.Add("Level 1", LevelContent.Scene("scenes/level1.json"));
        using var host = new HeadlessHost(catalog, new Log(), seed: 1);
        host.Engine.LoadScene(0);
        host.RunFor(1);
        var scene = host.Engine.ActiveScene!;
        var camera = scene.FindAll<Camera>().First(c => c.IsMain);
        var ball = scene.FindByName("Ball")!.Transform.Position;
        var projection = CameraMath.Projection(fieldOfView, 16f / 9f, camera.Near, camera.Far);
        var list = List();

        // M22 of the projection is 1 / tan(half the field of view), so half the view height times
        // M22 is the focal length in pixels. For 60 lines at 65 degrees that is 30 / tan(32.5
        // degrees), about 47, against 623.5 for a 720-line view at 60 degrees.
        list.Build(scene.FindAll<Renderer>(), CameraMath.View(camera.Transform.Position, camera.Transform.Rotation) * projection,
            camera.Transform.Position, viewHeight * 0.5f * projection.M22);

        // The ball is recognised by its exact position, which holds because nothing moves between
        // reading it and building the list.
        var drawn = list.Batches.Concat(list.TransparentRuns).Where(b => b.Worlds.Any(w => w.Translation == ball)).ToList();
        // Needed before the check below, since Assert.All passes on an empty list.
        Assert.NotEmpty(drawn);
        Assert.All(drawn, b => Assert.Equal(MeshDetail.Full, b.Detail));
    }

    /// <summary>
    /// The radius comes from the real meshes, so sizes on screen match what would be drawn. A new
    /// list carries no cuts over from another test.
    /// </summary>
    private static RenderList List() => new(shape => PrimitiveMeshes.Build(shape).BoundingRadius, settleFrames: 0);

    private static void Build(RenderList list, HeadlessHost host, float focal) =>
        list.Build(host.Engine.ActiveScene!.FindAll<Renderer>(), ViewProjection, Eye, focal);

    /// <summary>
    /// The alpha of 0.3 is what makes a shape see-through. The scale is applied to meshes one unit
    /// across, so a sphere's scale is its diameter.
    /// </summary>
    private static void Add(Scene s, string name, MeshShape shape, Vector3 scale, Vector3 at, bool seeThrough, SurfacePattern pattern = SurfacePattern.Solid)
    {
        var go = s.CreateObject(name);
        go.Transform.Position = at;
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<Renderer>();
        r.Shape = shape;
        r.SharedMaterial = new Material("Needles") { Color = seeThrough ? new Color(1, 1, 1, 0.3f) : Color.Green, Pattern = pattern, PatternColor = Color.White, PatternScale = 5 };
    }
}
