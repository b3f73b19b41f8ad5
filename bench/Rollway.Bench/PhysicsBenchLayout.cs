using System.Numerics;

namespace Rollway.Bench;

/// <summary>Where the bodies of a physics benchmark stand: static track pieces, dynamic boxes and a ball.</summary>
public sealed class PhysicsBenchLayout
{
    private PhysicsBenchLayout(List<PhysicsBenchPiece> pieces) => Pieces = pieces;

    public IReadOnlyList<PhysicsBenchPiece> Pieces { get; }

    /// <summary>A rolling ball, a track of 700 static boxes and 300 dynamic boxes standing on it.</summary>
    public static PhysicsBenchLayout Track()
    {
        var pieces = new List<PhysicsBenchPiece>();
        for (int i = 0; i < 700; i++)
        {
            pieces.Add(new PhysicsBenchPiece(new Vector3(0, -0.5f, i * 4), new Vector3(8, 1, 4), Dynamic: false));
        }

        for (int i = 0; i < 300; i++)
        {
            pieces.Add(new PhysicsBenchPiece(new Vector3(((i % 3) * 2) - 2, 0.5f, 20 + (i * 9)), Vector3.One, Dynamic: true, Mass: 0.5f));
        }

        pieces.Add(new PhysicsBenchPiece(new Vector3(0, 0.5f, 2), Vector3.One, Dynamic: true, Mass: 1, Sphere: true));
        return new PhysicsBenchLayout(pieces);
    }

    /// <summary>Dynamic boxes in loose layers over one static floor, falling and piling up.</summary>
    public static PhysicsBenchLayout Boxes(int count)
    {
        int side = (int)MathF.Ceiling(MathF.Sqrt(count / 4f));
        var pieces = new List<PhysicsBenchPiece>
        {
            new(new Vector3(side, -0.5f, side), new Vector3(side * 3, 1, side * 3), Dynamic: false),
        };
        for (int i = 0; i < count; i++)
        {
            int layer = i / (side * side);
            int x = i % side;
            int z = (i / side) % side;
            pieces.Add(new PhysicsBenchPiece(new Vector3(x * 2f, 0.6f + (layer * 1.5f), z * 2f), Vector3.One, Dynamic: true, Mass: 1));
        }

        return new PhysicsBenchLayout(pieces);
    }
}
