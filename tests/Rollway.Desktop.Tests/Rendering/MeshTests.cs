using System.Numerics;
using Rollway.Platform.Desktop.Rendering;
using Rollway.Platform.Rendering;

namespace Rollway.Desktop.Tests.Rendering;

public sealed class MeshTests
{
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
        var mesh = PrimitiveMeshes.Build(shape);
        var min = mesh.Positions.Aggregate(Vector3.Min);
        var max = mesh.Positions.Aggregate(Vector3.Max);
        Assert.Equal(size.X, max.X - min.X, 0.01f);
        Assert.Equal(size.Y, max.Y - min.Y, 0.01f);
        Assert.Equal(size.Z, max.Z - min.Z, 0.01f);
        Assert.Equal(0f, (max + min).Length(), 0.01f);
        Assert.All(mesh.Positions, p => Assert.True(p.Length() <= mesh.BoundingRadius + 1e-5f));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_triangle_faces_the_way_its_normals_point(MeshShape shape, Vector3 size)
    {
        _ = size;
        var mesh = PrimitiveMeshes.Build(shape);
        for (int i = 0; i < mesh.Indices.Count; i += 3)
        {
            var (a, b, c) = (mesh.Indices[i], mesh.Indices[i + 1], mesh.Indices[i + 2]);
            var face = Vector3.Cross(mesh.Positions[b] - mesh.Positions[a], mesh.Positions[c] - mesh.Positions[a]);
            if (face.LengthSquared() < 1e-10f)
            {
                continue; // the poles' sliver triangles have no area
            }

            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];

            // Stored clockwise as seen from outside: the left-handed view shows them counter-clockwise.
            Assert.True(Vector3.Dot(face, normal) < 0, $"{shape} triangle {i / 3} is inside out");
        }
    }

    [Fact]
    public void Normals_are_unit_length_and_every_index_names_a_vertex()
    {
        foreach (var shape in Enum.GetValues<MeshShape>())
        {
            var mesh = PrimitiveMeshes.Build(shape);
            Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 0.001f));
            Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
            Assert.Equal(0, mesh.Indices.Count % 3);
        }
    }
}
