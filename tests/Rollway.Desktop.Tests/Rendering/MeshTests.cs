/*
 * Checks the geometry PrimitiveMeshes builds for the shapes at the different levels of detail. The
 * tests walk the values of MeshDetail, build a mesh for each and examine its positions, normals
 * and indices directly, without a scene or a graphics device. Together they hold the cuts
 * interchangeable: same extent, same centre, same winding, with only the number of triangles going
 * down.
 */
using System.Numerics;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

public sealed class MeshTests
{
    /// <summary>
    /// Height is 2 for the cylinder and capsule, so their scale up is half their height. The plane
    /// is flat, so its y extent is 0.
    /// </summary>
    public static TheoryData<MeshShape, Vector3> Sizes => new()
    {
        // The extent of each mesh, as its collider has it.
        { MeshShape.Cube, new Vector3(1, 1, 1) },
        { MeshShape.Sphere, new Vector3(1, 1, 1) },
        { MeshShape.Cylinder, new Vector3(1, 2, 1) },
        { MeshShape.Capsule, new Vector3(1, 2, 1) },
        { MeshShape.Plane, new Vector3(10, 0, 10) },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Each_mesh_has_the_size_of_its_collider_centred_on_its_origin(MeshShape shape, Vector3 size)
    {
        // Every cut: a far shape drawn coarser must neither grow, shrink nor shift when its cut changes.
        float fullRadius = PrimitiveMeshes.Build(shape).BoundingRadius;
        foreach (var detail in Enum.GetValues<MeshDetail>())
        {
            var mesh = PrimitiveMeshes.Build(shape, detail);
            // Min and Max work on each axis by itself, so the two results are the corners of the
            // box round the mesh. A coarse ring fills that box only if it has points close to both
            // axes: six points at radius 0.5 span 1 along x but only 0.866 along z, which would
            // fail.
            var min = mesh.Positions.Aggregate(Vector3.Min);
            var max = mesh.Positions.Aggregate(Vector3.Max);
            Assert.Equal(size.X, max.X - min.X, 0.01f);
            Assert.Equal(size.Y, max.Y - min.Y, 0.01f);
            Assert.Equal(size.Z, max.Z - min.Z, 0.01f);
            // The sum of the corners is twice the box's centre, so it is zero only for a centred
            // mesh.
            Assert.Equal(0f, (max + min).Length(), 0.01f);
            Assert.All(mesh.Positions, p => Assert.True(p.Length() <= fullRadius + 1e-5f, $"{shape} {detail} reaches past the full mesh's bounds"));
        }
    }

    [Fact]
    public void Coarser_cuts_of_the_round_shapes_have_fewer_triangles_and_the_others_have_one_cut()
    {
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            var triangles = Enum.GetValues<MeshDetail>().Select(d => PrimitiveMeshes.Build(shape, d).TriangleCount).ToList();
            if (PrimitiveMeshes.IsRound(shape))
            {
                // Equal to its own distinct values in descending order means strictly falling: 90,
                // 90, 40 would lose a 90 and fail. This relies on MeshDetail's values running from
                // finest to coarsest.
                Assert.True(triangles.SequenceEqual(triangles.OrderDescending().Distinct()), $"{shape}: {string.Join(", ", triangles)}");
            }
            else
            {
                Assert.All(triangles, t => Assert.Equal(triangles[0], t));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_triangle_faces_the_way_its_normals_point(MeshShape shape, Vector3 size)
    {
        _ = size;
        foreach (var detail in Enum.GetValues<MeshDetail>())
        {
            var mesh = PrimitiveMeshes.Build(shape, detail);
            for (int i = 0; i < mesh.Indices.Count; i += 3)
            {
                var (a, b, c) = (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
                var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
                // Such a triangle has a cross product near zero, so its direction means nothing
                // and the strict comparison below could fail on it.
                if (face.LengthSquared() < 1e-10f)
                {
                    continue; // the poles' sliver triangles have no area
                }

                // Only the sign of the dot product is used, so the sum need not be scaled back to
                // unit length.
                var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];

                // Stored clockwise as seen from outside: the left-handed view shows them counter-clockwise.
                Assert.True(Vector3.Dot(face, normal) < 0, $"{shape} {detail} triangle {i / 3} is inside out");
            }
        }
    }

    [Fact]
    public void Normals_are_unit_length_and_every_index_names_a_vertex()
    {
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            foreach (var detail in Enum.GetValues<MeshDetail>())
            {
                var mesh = PrimitiveMeshes.Build(shape, detail);
                Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 0.001f));
                Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
                // Whole triangles only; the winding test reads indices three at a time and would
                // run off the end otherwise.
                Assert.Equal(0, mesh.Indices.Count % 3);
            }
        }
    }
}
