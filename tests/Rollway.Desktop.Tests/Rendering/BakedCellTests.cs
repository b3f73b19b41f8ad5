/*
 * Checks how RenderList merges pieces that stand still into baked meshes, and how it takes them
 * out again. Each test loads a scene on a headless host, builds the list a few times with nothing
 * changing until the pieces settle, then changes something and builds once more. The results are
 * read from OpaqueNearFirst, where a batch with a Merged mesh is a bake and one without draws
 * instances by their Worlds, and from Settled, the number of pieces held in bakes. The same list
 * must be kept across builds, since it carries what has settled.
 */
using System.Numerics;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Hosting;
using Rollway.Platform.Mathematics;
using Rollway.Platform.Physics;
using Rollway.Platform.Rendering;
using Rollway.Platform.Scenes;

namespace Rollway.Desktop.Tests.Rendering;

/// <summary>Pieces that stand still are baked into one mesh per look and cell; whatever changes must leave the bake.</summary>
public sealed class BakedCellTests
{
    /// <summary>
    /// Given to each list as its settling count. The loops run from 0 to this value inclusive, so a
    /// piece is built four times before it is expected in a bake.
    /// </summary>
    private const int Settle = 3;
    /// <summary>
    /// Ten units back on Z, looking along +Z, so pieces around the origin are in view and a Z well
    /// below -10 is behind the camera.
    /// </summary>
    private static readonly Vector3 Eye = new(0, 0, -10);
    private static readonly Matrix4x4 ViewProjection =
        CameraMath.View(Eye, Quaternion.Identity) * CameraMath.Projection(60, 16f / 9f, 0.3f, 1000f);

    [Fact]
    public void Settled_boxes_and_planes_of_one_look_draw_in_one_call_and_the_bake_holds_them_where_they_stand()
    {
        var stone = new Material("Stone") { Color = new Color(0.5f, 0.5f, 0.5f) };
        using var host = BuiltScene.Load(s =>
        {
            Add(s, "Block", new Vector3(-2, 0, 0), stone);
            Add(s, "Slab", new Vector3(2, -1, 0), stone, MeshShape.Plane);
            Add(s, "Ball", new Vector3(2, 0, 0), stone, MeshShape.Sphere);
            Add(s, "Post", new Vector3(0, 0, 3), stone, MeshShape.Cylinder);
        });
        var list = Settled(host);

        // Round shapes stay instanced, where far ones draw with fewer triangles.
        var baked = Assert.Single(list.OpaqueNearFirst, b => b.Merged is not null);
        // The block and the slab only; the ball and the post share their material but not the
        // bake.
        Assert.Equal(2, list.Settled);
        // The merged vertices are already in world space, so the batch needs just one matrix, the
        // identity. Any other would move the pieces a second time.
        Assert.Equal([Matrix4x4.Identity], baked.Worlds);
        // The box reaches half a unit from its centre: -2 - 0.5 = -2.5. The plane in the next
        // check reaches five units, so its corner is at x = 2 + 5 = 7 and z = 5.
        Assert.True(HasVertexNear(baked.Merged!, new Vector3(-2.5f, 0.5f, 0.5f)), "a corner of the block");
        Assert.True(HasVertexNear(baked.Merged!, new Vector3(7, -1, 5)), "a corner of the slab");
        Assert.False(HasVertexNear(baked.Merged!, new Vector3(2, 0.5f, 0)), "the top of the ball");
        Assert.All(baked.Merged!.Normals, n => Assert.Equal(1f, n.Length(), 3));
        // Order sorts by enum value, so the expected shapes stand in that order and not in the
        // order they were added.
        Assert.Equal(
            [MeshShape.Sphere, MeshShape.Cylinder],
            list.OpaqueNearFirst.Where(b => b.Merged is null).Select(b => b.Shape).Order());
    }

    public static TheoryData<string> Changes => ["moved", "turned", "scaled", "recoloured", "switched off", "renderer off", "destroyed", "lit up"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_baked_piece_that_changes_leaves_the_bake_and_draws_as_it_now_is(string change)
    {
        var stone = new Material("Stone") { Color = new Color(0.5f, 0.5f, 0.5f) };
        using var host = BuiltScene.Load(s =>
        {
            Add(s, "Stays", new Vector3(-3, 0, 0), stone);
            Add(s, "Changes", new Vector3(3, 0, 0), stone);
        });
        var scene = host.Engine.ActiveScene!;
        var list = Settled(host);
        Assert.Equal(2, list.Settled);

        var piece = scene.FindByName("Changes")!;
        // Both pieces share one material. The cases below change it through this renderer's
        // Material, and the neighbour must stay baked, so the change may not reach the neighbour's
        // look.
        var renderer = piece.GetComponent<Renderer>()!;
        switch (change)
        {
            case "moved": piece.Transform.Position = new Vector3(3, 4, 0); break;
            case "turned": piece.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0, 0); break;
            case "scaled": piece.Transform.LocalScale = new Vector3(2, 1, 1); break;
            case "recoloured": renderer.Material.Color = Color.Red; break;
            case "switched off": piece.SetActive(false); break;
            case "renderer off": renderer.Enabled = false; break;
            // A frame runs after Destroy, so that the list is built from the scene as that frame
            // leaves it.
            case "destroyed": scene.Destroy(piece); host.RunFrame(); break;
            case "lit up": renderer.Material.EnableKeyword(Material.EmissionKeyword); renderer.Material.EmissionColor = Color.White; break;
        }

        // A single build has to be enough: a piece that lingered in the bake for even one more
        // would be drawn where it no longer is.
        Build(list, scene);

        var bake = Assert.Single(list.OpaqueNearFirst, b => b.Merged is not null);
        Assert.Equal(1, list.Settled);
        Assert.True(HasVertexNear(bake.Merged!, new Vector3(-3.5f, 0.5f, 0.5f)), "the piece that stayed is still baked");
        Assert.False(HasVertexNear(bake.Merged!, new Vector3(3.5f, 0.5f, 0.5f)), "the changed piece is still drawn where it stood");
        // Flattens the instanced batches to one entry per drawn piece, with its look, so that a
        // piece drawn twice shows in the count.
        var drawn = list.OpaqueNearFirst.Where(b => b.Merged is null).SelectMany(b => b.Worlds.Select(w => (b.Look, w))).ToList();
        bool shown = change is not ("switched off" or "renderer off" or "destroyed");
        // A piece that is still visible must be drawn exactly once outside the bake; a hidden or
        // destroyed one must not be drawn at all.
        Assert.Equal(shown ? 1 : 0, drawn.Count);
        if (shown)
        {
            var (look, world) = drawn[0];
            Assert.Equal(piece.Transform.Position, world.Translation);
            Assert.Equal(MaterialLook.Of(renderer.DrawnMaterial), look);
        }

        // Standing still again does not bake it back: a piece that moved once is likely to move again.
        for (int i = 0; i < 2 * Settle; i++)
        {
            Build(list, scene);
        }

        // Six more builds have passed, more than the four that baked the piece at first, and only
        // the neighbour is counted.
        Assert.Equal(1, list.Settled);
    }

    [Fact]
    public void A_piece_switched_off_and_on_again_is_drawn_again()
    {
        var stone = new Material("Stone") { Color = new Color(0.5f, 0.5f, 0.5f) };
        using var host = BuiltScene.Load(s => Add(s, "Gate", Vector3.Zero, stone));
        var scene = host.Engine.ActiveScene!;
        var list = Settled(host);
        var gate = scene.FindByName("Gate")!;

        gate.SetActive(false);
        Build(list, scene);
        Assert.Empty(list.OpaqueNearFirst);

        gate.SetActive(true);
        Build(list, scene);
        // The gate stands at the origin, so this holds whether it returns as an instance or in a
        // bake, whose one matrix is the identity. What counts is that it is drawn, and once.
        Assert.Equal(Vector3.Zero, Assert.Single(Assert.Single(list.OpaqueNearFirst).Worlds).Translation);
    }

    [Fact]
    public void See_through_and_body_moved_pieces_are_never_baked_and_a_patterned_one_keeps_its_own_coordinates()
    {
        using var host = BuiltScene.Load(s =>
        {
            Add(s, "Glass", new Vector3(0, 0, 0), new Material("Glass") { Color = new Color(1, 1, 1, 0.4f) });
            var crate = Add(s, "Crate", new Vector3(3, 0, 0), new Material("Wood") { Color = Color.Red });
            crate.GameObject.AddComponent<BoxCollider>();
            var body = crate.GameObject.AddComponent<Body>();
            // Without gravity the crate has no reason to fall, so it is having a body, not moving,
            // that keeps it out of the bake.
            body.UseGravity = false;
            // Three different scales, so that a swapped axis or a scale left out would show in the
            // vertex check below.
            Add(s, "Striped", new Vector3(-3, 0, 0), new Material("Stripes") { Color = new Color(0.5f, 0.5f, 0.5f), Pattern = SurfacePattern.Stripes })
                .GameObject.Transform.LocalScale = new Vector3(2, 3, 4);
        });
        var list = Settled(host);
        Assert.Equal(1, list.Settled);
        var baked = Assert.Single(list.OpaqueNearFirst, b => b.Merged is not null);
        Assert.Equal(SurfacePattern.Stripes, baked.Look.Pattern);

        // Each vertex carries where it stood on the unit box beside where it stands in the world.
        var mesh = baked.Merged!;
        Assert.NotNull(mesh.ObjectPositions);
        Assert.Equal(mesh.VertexCount, mesh.ObjectPositions!.Count);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            var own = mesh.ObjectPositions[i];
            // The piece is not turned, so scale and then position is its whole transform. The
            // corner (0.5, 0.5, 0.5) on the box becomes (1, 1.5, 2) and then (-2, 1.5, 2) in the
            // world.
            Assert.True(Vector3.Distance(own * new Vector3(2, 3, 4) + new Vector3(-3, 0, 0), mesh.Positions[i]) < 1e-4f, $"vertex {i}: {own} on the box, {mesh.Positions[i]} in the world");
        }

        // Under lamps a patterned piece stays instanced, in its small cell, and a plain one still bakes.
        using var lit = BuiltScene.Load(s =>
        {
            Add(s, "Striped", new Vector3(-3, 0, 0), new Material("Stripes") { Color = Color.Red, Pattern = SurfacePattern.Stripes });
            Add(s, "Plain", new Vector3(3, 0, 0), new Material("Stone") { Color = Color.Red });
        });
        // Built by hand because the Settled helper has no way to pass bakePatterned.
        var underLamps = new RenderList(_ => 0.87f, Settle);
        for (int i = 0; i <= Settle; i++)
        {
            underLamps.Build(lit.Engine.ActiveScene!.FindAll<Renderer>(), ViewProjection, Eye, bakePatterned: false);
        }

        Assert.Equal(1, underLamps.Settled);
        Assert.Equal(SurfacePattern.Stripes, Assert.Single(underLamps.OpaqueNearFirst, b => b.Merged is null).Look.Pattern);
    }

    [Fact]
    public void Pieces_beyond_the_view_are_baked_but_their_cell_is_not_drawn()
    {
        var stone = new Material("Stone") { Color = new Color(0.5f, 0.5f, 0.5f) };
        using var host = BuiltScene.Load(s =>
        {
            Add(s, "Ahead", new Vector3(0, 0, 5), stone);
            // More than a whole cell from the piece ahead along Z, so the two cannot share a cell,
            // and behind the eye at -10.
            Add(s, "Behind", new Vector3(0, 0, -10 - RenderList.BakeCellSize), stone);
        });
        var list = Settled(host);
        Assert.Equal(2, list.Settled);
        var drawn = Assert.Single(list.OpaqueNearFirst);
        Assert.True(HasVertexNear(drawn.Merged!, new Vector3(0.5f, 0.5f, 4.5f)));
    }

    [Fact]
    public void A_contact_shadow_finds_the_top_of_a_baked_floor_and_of_a_piece_that_left_it_where_it_now_is()
    {
        var stone = new Material("Stone") { Color = new Color(0.5f, 0.5f, 0.5f) };
        using var host = BuiltScene.Load(s =>
        {
            // The top is at -1 + 0.5 = -0.5, so a probe from height 3 drops 3.5.
            Add(s, "Floor", new Vector3(6, -1, 8), stone).Transform.LocalScale = new Vector3(4, 1, 4);
            Add(s, "Step", new Vector3(-6, 0, 8), stone);
        });
        var scene = host.Engine.ActiveScene!;
        var list = Settled(host);
        Assert.Equal(2, list.Settled);

        // The baked cell draws once at the origin: the probe must look at the pieces, not at that one matrix.
        Assert.True(ContactShadows.Below(new Vector3(6, 3, 8), 10, list.OpaqueNearFirst, _ => 0.87f, out float drop, out _));
        Assert.Equal(3.5f, drop, 3);
        // Nothing stands at the origin. A probe that took the bake's identity matrix for a piece
        // would find a unit box here.
        Assert.False(ContactShadows.Below(new Vector3(0, 3, 0), 10, list.OpaqueNearFirst, _ => 0.87f, out _, out _));

        scene.FindByName("Step")!.Transform.Position = new Vector3(-6, 1, 8);
        Build(list, scene);
        // The step's top is now at 1 + 0.5 = 1.5, a drop of 1.5 from height 3. Its old place in
        // the bake would give 2.5.
        Assert.True(ContactShadows.Below(new Vector3(-6, 3, 8), 10, list.OpaqueNearFirst, _ => 0.87f, out drop, out _));
        Assert.Equal(1.5f, drop, 3);
    }

    [Fact]
    public void A_cell_baked_again_once_most_of_its_pieces_left_holds_the_rest_in_the_room_it_had()
    {
        var stone = new Material("Stone") { Color = new Color(0.5f, 0.5f, 0.5f) };
        using var host = BuiltScene.Load(s =>
        {
            for (int i = 0; i < 20; i++)
            {
                Add(s, $"Block {i}", new Vector3((i * 2) - 20, 0, 5), stone);
            }
        });
        var scene = host.Engine.ActiveScene!;
        // Fetched once, so that the search is not part of the measured build and the blocks
        // switched off can be switched on again for the second round.
        var renderers = scene.FindAll<Renderer>();

        // The first time round runs the code once, so that the second measures the bake alone.
        long bytes = 0;
        MeshData? merged = null;
        for (int round = 0; round < 2; round++)
        {
            foreach (var r in renderers)
            {
                r.GameObject.SetActive(true);
            }

            // A new list each round: the old one remembers which blocks have left and would not
            // bake them again.
            var list = new RenderList(_ => 0.87f, Settle);
            for (int i = 0; i <= Settle; i++)
            {
                list.Build(renderers, ViewProjection, Eye);
            }

            // Eleven of twenty leave, just over half, and nine remain.
            for (int i = 0; i < 11; i++)
            {
                renderers[i].GameObject.SetActive(false);
            }

            long before = GC.GetAllocatedBytesForCurrentThread();
            list.Build(renderers, ViewProjection, Eye);
            // Overwritten each round, so the check after the loop sees the second round alone.
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            merged = Assert.Single(list.OpaqueNearFirst, b => b.Merged is not null).Merged;
            Assert.Equal(9, list.Settled);
        }

        Assert.Equal(0, bytes);
        // The count must cover the nine blocks left, not the room kept from the twenty.
        Assert.Equal(9 * PrimitiveMeshes.Build(MeshShape.Cube).VertexCount, merged!.VertexCount);
        Assert.True(HasVertexNear(merged, new Vector3(18.5f, 0.5f, 5.5f)), "the last block stayed");
        Assert.False(HasVertexNear(merged, new Vector3(-19.5f, 0.5f, 5.5f)), "the first block left");
    }

    /// <summary>
    /// Runs no host frames, only builds, so nothing in the scene moves between them.
    /// </summary>
    private static RenderList Settled(HeadlessHost host)
    {
        var list = new RenderList(_ => 0.87f, Settle);
        for (int i = 0; i <= Settle; i++)
        {
            Build(list, host.Engine.ActiveScene!);
        }

        return list;
    }

    private static void Build(RenderList list, Scene scene) => list.Build(scene.FindAll<Renderer>(), ViewProjection, Eye);

    /// <summary>
    /// Proves only that some vertex lies near the point, so callers choose corners, where boxes and
    /// planes have vertices.
    /// </summary>
    private static bool HasVertexNear(MeshData mesh, Vector3 at) => mesh.Positions.Any(p => Vector3.Distance(p, at) < 0.05f);

    private static Renderer Add(Scene s, string name, Vector3 at, Material material, MeshShape shape = MeshShape.Cube)
    {
        var go = s.CreateObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<Renderer>();
        r.Shape = shape;
        // Pieces given the same Material object share one look, without which they could not
        // merge.
        r.SharedMaterial = material;
        return r;
    }
}
