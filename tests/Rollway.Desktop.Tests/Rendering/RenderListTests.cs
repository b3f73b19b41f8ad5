/*
 * Checks how RenderList.Build turns a scene's renderers into draws, and how LightSet and Bounds
 * pick lamps for them. Opaque renderers are grouped into batches by look, shape and floor cell,
 * while see-through ones are sorted far to near and only neighbours in that order are joined into
 * runs. Apart from the bounds theory, the tests build a small scene through a host and compare the
 * result with object names, positions or counts. Several use the same list or light set again
 * after a change, so what an earlier call left behind must not show in the next.
 */
using System.Numerics;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Rendering;

public sealed class RenderListTests
{
    private static readonly Matrix4x4 ViewProjection =
        CameraMath.View(new Vector3(0, 0, -10), Quaternion.Identity) * CameraMath.Projection(60, 16f / 9f, 0.3f, 1000f);

    [Fact]
    public void Equal_looks_share_a_batch_a_changed_own_material_splits_off_and_see_through_ones_sort_far_to_near()
    {
        var lamp = new Material("Lamp") { Color = Color.Yellow };
        using var host = BuiltScene.Load(s =>
        {
            for (int i = 0; i < 3; i++)
            {
                Add(s, $"Lamp {i}", new Vector3(i, 0, 0), lamp);
            }

            // The near pane is created first, so the expected order can only come from sorting:
            // the panes are 5 and 30 from the camera.
            Add(s, "Near glass", new Vector3(0, 0, -5), new Material("Glass") { Color = new Color(1, 1, 1, 0.3f) });
            Add(s, "Far glass", new Vector3(0, 0, 20), new Material("Glass") { Color = new Color(1, 1, 1, 0.3f) });
            // Stands in view with the lamps' look, so it would make the batch four strong if
            // inactive objects were drawn.
            Add(s, "Hidden", new Vector3(0, 0, 0), lamp).GameObject.SetActive(false);
        });
        var scene = host.Engine.ActiveScene!;
        // 0.87 is half the diagonal of a unit cube, sqrt(3) / 2 = 0.866, rounded up so the sphere
        // encloses the cube.
        var list = new RenderList(_ => 0.87f, settleFrames: 0);
        list.Build(scene.FindAll<Renderer>(), ViewProjection, new Vector3(0, 0, -10));
        Assert.Single(list.Batches);
        Assert.Equal(3, list.Batches.Single().Worlds.Count);
        Assert.Equal(["Far glass", "Near glass"], list.Transparent.Select(t => NameAt(scene, t.World)));

        // Going through Material rather than SharedMaterial changes this renderer alone; the other
        // two lamps keep the shared yellow and stay together.
        scene.FindByName("Lamp 1")!.GetComponent<Renderer>()!.Material.Color = Color.Red;
        list.Build(scene.FindAll<Renderer>(), ViewProjection, new Vector3(0, 0, -10));
        // Sorted by size, largest first, since the order of the batches is not what is tested
        // here.
        Assert.Equal([2, 1], list.Batches.Select(b => b.Worlds.Count).Order().Reverse());

        // Switching emission on is a change of look too.
        scene.FindByName("Lamp 2")!.GetComponent<Renderer>()!.Material.EnableKeyword(Material.EmissionKeyword);
        scene.FindByName("Lamp 2")!.GetComponent<Renderer>()!.Material.EmissionColor = Color.White;
        list.Build(scene.FindAll<Renderer>(), ViewProjection, new Vector3(0, 0, -10));
        // Now yellow, red and glowing, one lamp in each batch.
        Assert.Equal(3, list.Batches.Count());
    }

    [Fact]
    public void Opaque_batches_come_nearest_first_by_their_far_side_so_a_wide_ground_comes_last()
    {
        using var host = BuiltScene.Load(s =>
        {
            Add(s, "Far crate", new Vector3(0, 0, 40), new Material("Wood") { Color = Color.Red });
            // The ground's centre is about 10 from the camera, nearer than either crate, so
            // sorting by centres would put it first. Its radius of roughly 200 * 0.87 = 174 pushes
            // its far side to about 184, against 13 for the near crate and 51 for the far one.
            Add(s, "Ground", new Vector3(0, -1, 0), new Material("Grass") { Color = Color.Green }).GameObject.Transform.LocalScale = new Vector3(200, 1, 200);
            Add(s, "Near crate", new Vector3(0, 0, 2), new Material("Steel") { Color = Color.Blue });
        });
        var scene = host.Engine.ActiveScene!;
        var list = new RenderList(_ => 0.87f, settleFrames: 0);

        list.Build(scene.FindAll<Renderer>(), ViewProjection, new Vector3(0, 0, -10));

        Assert.Equal(["Near crate", "Far crate", "Ground"], list.OpaqueNearFirst.Select(b => NameAt(scene, b.Worlds[0])));
    }

    [Fact]
    public void What_stands_only_in_the_shadow_box_is_kept_for_the_map_but_marked_out_of_view()
    {
        // Two crates far apart, so they fall in different floor cells: one ahead of the camera, one behind it.
        using var host = BuiltScene.Load(s =>
        {
            Add(s, "Ahead", new Vector3(0, 0, 40), new Material("Wood") { Color = Color.Red });
            Add(s, "Behind", new Vector3(0, 0, -200), new Material("Wood") { Color = Color.Red });
        });
        var scene = host.Engine.ActiveScene!;
        var list = new RenderList(_ => 0.87f, settleFrames: 0);
        // Covers 500 to either side in x and y and 1000 both ways in z, so both crates count as
        // possible shadow casters.
        var everywhere = Matrix4x4.CreateOrthographic(1000, 1000, -1000, 1000);

        list.Build(scene.FindAll<Renderer>(), ViewProjection, new Vector3(0, 0, -10), casterBox: everywhere);
        // Ordered by name, because only membership and the InView mark matter here.
        Assert.Equal([("Ahead", true), ("Behind", false)], list.OpaqueNearFirst.Select(b => (NameAt(scene, b.Worlds[0]), b.InView)).OrderBy(x => x.Item1));

        // Without a shadow map, what is out of view is not kept at all.
        list.Build(scene.FindAll<Renderer>(), ViewProjection, new Vector3(0, 0, -10));
        Assert.Equal([("Ahead", true)], list.OpaqueNearFirst.Select(b => (NameAt(scene, b.Worlds[0]), b.InView)));
    }

    [Fact]
    public void Lights_without_intensity_or_reach_are_left_out_and_the_nearest_lamps_are_kept()
    {
        using var host = BuiltScene.Load(s =>
        {
            // The three lamps at the origin are nearer than those that should win, so if one of
            // them were let through it would take a place and change the result. Of the valid
            // lamps, Far falls to the limit of two.
            AddLight(s, "Sun", LightKind.Directional, 1, 10, Vector3.Zero);
            AddLight(s, "Dark sun", LightKind.Directional, 0, 10, Vector3.Zero);
            AddLight(s, "Off", LightKind.Point, -1, 10, Vector3.Zero);
            AddLight(s, "No reach", LightKind.Point, 1, 0, Vector3.Zero);
            AddLight(s, "Far", LightKind.Point, 1, 5, new Vector3(0, 0, 100));
            AddLight(s, "Near", LightKind.Point, 2, 5, new Vector3(0, 0, 3));
            AddLight(s, "Nearest", LightKind.Point, 1, 5, new Vector3(0, 0, 1));
            AddLight(s, "Inactive", LightKind.Point, 1, 5, Vector3.Zero).GameObject.SetActive(false);
        });
        var set = new LightSet();
        set.Collect(host.Engine.ActiveScene!.FindAll<Light>(), Vector3.Zero, maxDirectional: 4, maxPoint: 2);
        Assert.Single(set.Directional);
        Assert.Equal([new Vector3(0, 0, 1), new Vector3(0, 0, 3)], set.Points.Select(p => p.Position));
        // Index 1 is Near, the second nearest. Its intensity of 2 is already multiplied into the
        // colour.
        Assert.Equal(new Vector3(2, 2, 2), set.Points[1].Color);
        Assert.True(set.AnyLamp);

        // Lamps that are off, reach nothing or are switched off light nothing.
        foreach (var name in new[] { "Far", "Near", "Nearest" })
        {
            host.Engine.ActiveScene!.FindByName(name)!.SetActive(false);
        }

        // Collecting into the same set must clear what it held. The sun is still on, so this also
        // shows that a directional light does not count as a lamp.
        set.Collect(host.Engine.ActiveScene!.FindAll<Light>(), Vector3.Zero, maxDirectional: 4, maxPoint: 2);
        Assert.False(set.AnyLamp);
    }

    [Fact]
    public void Far_apart_pieces_split_into_floor_cells_and_neighbouring_glass_of_one_look_draws_together()
    {
        var track = new Material("Track");
        var glass = new Material("Glass") { Color = new Color(1, 1, 1, 0.3f) };
        var tinted = new Material("Tinted") { Color = new Color(1, 0, 0, 0.3f) };
        using var host = BuiltScene.Load(s =>
        {
            Add(s, "Near piece", new Vector3(0, 0, 1), track);
            // Exactly one cell further on, so the two pieces fall in different cells wherever the
            // cell borders lie.
            Add(s, "Far piece", new Vector3(0, 0, 1 + RenderList.CellSize), track);
            Add(s, "Glass 1", new Vector3(0, 0, 40), glass);
            Add(s, "Glass 2", new Vector3(0, 0, 30), glass);
            Add(s, "Tinted", new Vector3(0, 0, 20), tinted);
            // Has the look of the first two panes, but the tinted one lies between them in
            // far-to-near order. Joining it to their run would draw it before the tinted pane
            // behind it and blend the colours in the wrong order.
            Add(s, "Glass 3", new Vector3(0, 0, 10), glass);
        });
        var list = new RenderList(_ => 0.87f, settleFrames: 0);
        list.Build(host.Engine.ActiveScene!.FindAll<Renderer>(), ViewProjection, new Vector3(0, 0, -10));
        Assert.Equal(2, list.Batches.Count());
        Assert.Equal([2, 1, 1], list.TransparentRuns.Select(r => r.Worlds.Count));
        Assert.Equal([40f, 30f], list.TransparentRuns[0].Worlds.Select(w => w.Translation.Z));
        Assert.Equal(tinted.Color, list.TransparentRuns[1].Look.Color);
    }

    /// <summary>
    /// The distance is taken to the nearest point of the box. From (3,0,0) that is (2,0,0), 1 away.
    /// From (3,3,3) it is (2,1,1), and sqrt(1 + 4 + 4) = 3, so 3.1 touches and 2.9 does not, though
    /// the gap on a single axis is at most 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 1, true)]
    [InlineData(3, 0, 0, 1.5f, true)]
    [InlineData(3, 0, 0, 0.9f, false)]
    [InlineData(3, 3, 3, 3.1f, true)]
    [InlineData(3, 3, 3, 2.9f, false)]
    public void A_lamp_is_given_to_a_batch_only_when_its_reach_touches_the_batch(float x, float y, float z, float range, bool touches)
    {
        // Two unit spheres round (0,0,0) and (1,0,0): the box runs from (-1,-1,-1) to (2,1,1).
        var bounds = Bounds.Empty;
        // Bounds that hold nothing touch nothing, however long the reach.
        Assert.False(bounds.Touches(Vector3.Zero, 100));
        bounds.Add(Vector3.Zero, 1);
        bounds.Add(Vector3.UnitX, 1);
        Assert.Equal(touches, bounds.Touches(new Vector3(x, y, z), range));
    }

    public static TheoryData<string> SteadyWork => ["driving down a track longer than the view", "a crate that keeps changing colour"];

    /// <summary>
    /// Cells come into view as the camera moves on and a flashing look makes a new batch key each time: once a few
    /// have gone idle, new ones take over their batches instead of making garbage for the collector.
    /// </summary>
    [Theory]
    [MemberData(nameof(SteadyWork))]
    public void Steady_builds_make_no_garbage_once_a_few_batches_have_gone_idle(string work)
    {
        const int Pieces = 110;
        // Two pieces fit in the length of a cell, so the track is about 55 cells long.
        const float Pitch = RenderList.CellSize / 2;
        var track = new Material("Track") { Color = Color.Gray };
        using var host = BuiltScene.Load(s =>
        {
            for (int i = 0; i < Pieces; i++)
            {
                Add(s, $"Piece {i}", new Vector3(0, -1, i * Pitch), track);
                Add(s, $"Pine {i}", new Vector3(4, 1, i * Pitch), track).Shape = MeshShape.Sphere;
            }
        });
        var scene = host.Engine.ActiveScene!;
        // Fetched once, so that searching the scene is not counted in the builds measured below.
        var renderers = scene.FindAll<Renderer>();
        // Asking for the renderer's own material here keeps the making of it out of the measured
        // stretches.
        var crate = renderers[0].Material;
        var list = new RenderList(_ => 0.87f, settleFrames: 0);
        var projection = CameraMath.Projection(60, 16f / 9f, 0.3f, 300f);
        int build = 0;
        void Step()
        {
            // On down the track, each cell met once, or standing still while the crate flashes a new colour every 40 builds.
            float z = work == "a crate that keeps changing colour" ? 0 : build * 4f;
            if (work == "a crate that keeps changing colour" && build % 40 == 0)
            {
                // The colour changes at builds 0, 40, 80 and so on, with red at 0, 1/97, 2/97. The
                // 1200 builds use 30 colours, so none comes round again and each needs a new batch
                // key.
                crate.Color = new Color((build / 40 % 97) / 97f, 0.5f, 0.5f);
            }

            var camera = new Vector3(0, 2, z - 10);
            list.Build(renderers, CameraMath.View(camera, Quaternion.Identity) * projection, camera, focalPixels: 600);
            build++;
        }

        // Warm-up: 300 builds drive 1200 units or show 8 colours, enough for batches to go idle
        // and be ready to take over.
        for (int i = 0; i < 300; i++)
        {
            Step();
        }

        // Counted before measuring starts, so that going through the batches adds nothing to the
        // bytes.
        int made = list.Batches.Count();
        long quietest = long.MaxValue;
        for (int stretch = 0; stretch < 3; stretch++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 300; i++)
            {
                Step();
            }

            // The least of three stretches is kept. A single allocation from elsewhere on this
            // thread spoils one stretch only, while garbage made by steady building would show in
            // all three.
            quietest = Math.Min(quietest, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, quietest);
        // At least one batch proves the zero above did not come from drawing nothing; the upper
        // limit catches batches piling up instead of being taken over.
        Assert.InRange(made, 1, 40);
    }

    /// <summary>
    /// Finds the object by exact position. Single throws when two renderers stand in the same
    /// place, so objects looked up this way need positions of their own.
    /// </summary>
    private static string NameAt(Scene scene, Matrix4x4 world) =>
        scene.FindAll<Renderer>().Single(r => r.Transform.Position == world.Translation).GameObject.Name;

    /// <summary>
    /// Sets SharedMaterial, so objects given one instance keep sharing it until a test asks for a
    /// renderer's own Material.
    /// </summary>
    private static Renderer Add(Scene s, string name, Vector3 at, Material material)
    {
        var go = s.CreateObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<Renderer>();
        r.SharedMaterial = material;
        return r;
    }

    private static Light AddLight(Scene s, string name, LightKind kind, float intensity, float range, Vector3 at)
    {
        var go = s.CreateObject(name);
        go.Transform.Position = at;
        var l = go.AddComponent<Light>();
        (l.Kind, l.Intensity, l.Range) = (kind, intensity, range);
        return l;
    }
}
