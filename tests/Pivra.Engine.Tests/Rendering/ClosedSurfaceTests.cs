/*
 * Checks ClosedSurface.Orientation, which is zero for a surface that does not close up with one
 * winding and otherwise a value whose sign follows the winding. The tests take shapes from
 * Meshes.Create and damage copies made by Rewound, so each case differs from a known shape in one
 * respect only.
 */
using System.Numerics;
using Pivra.Engine.Native;

namespace Pivra.Engine.Tests.Rendering;

/// <summary>Which meshes may lose their back faces: only surfaces that close up with one winding.</summary>
public sealed class ClosedSurfaceTests
{
    public static TheoryData<PrimitiveType, bool> Primitives => new()
    {
        { PrimitiveType.Quad, false },
        { PrimitiveType.Plane, false },
        { PrimitiveType.Cube, true },
        { PrimitiveType.Sphere, true },
        { PrimitiveType.Cylinder, true },
    };

    [Theory]
    [MemberData(nameof(Primitives))]
    public void Primitives_are_closed_exactly_when_they_enclose_a_volume(PrimitiveType shape, bool closed)
    {
        var mesh = Meshes.Create(shape);
        var orientation = ClosedSurface.Orientation(mesh);
        Assert.Equal(closed, orientation != 0);

        if (closed)
        {
            // Wound the other way round, the same surface faces the other way.
            Assert.Equal(-orientation, ClosedSurface.Orientation(Rewound(mesh, flipAll: true)));
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Cube)]
    public void A_missing_or_reversed_triangle_opens_the_surface(PrimitiveType shape)
    {
        var mesh = Meshes.Create(shape);
        var holed = Rewound(mesh, flipAll: false);
        // Dropping three indices removes exactly one triangle and keeps the rest aligned in
        // threes.
        holed.Indices = holed.Indices[3..];
        Assert.Equal(0, ClosedSurface.Orientation(holed));

        // Swapping two corners of the last triangle reverses it alone, so no gap appears but its
        // winding disagrees with its neighbours.
        var oneReversed = Rewound(mesh, flipAll: false);
        (oneReversed.Indices[^1], oneReversed.Indices[^2]) = (oneReversed.Indices[^2], oneReversed.Indices[^1]);
        Assert.Equal(0, ClosedSurface.Orientation(oneReversed));
    }

    [Fact]
    public void Triangles_naming_missing_vertices_are_not_examined_further()
    {
        var mesh = Meshes.Create(PrimitiveType.Cube);
        var broken = Rewound(mesh, flipAll: false);
        // This index lies past the last vertex; the answer must be zero, not an exception.
        broken.Indices[0] = mesh.Vertices.Length + 5;
        Assert.Equal(0, ClosedSurface.Orientation(broken));
    }

    /// <summary>
    /// Cloning the indices lets callers edit the result without touching the source mesh. With
    /// flipAll, swapping the last two corners turns (0, 1, 2) into (0, 2, 1); without it, the
    /// triangles stay as they were.
    /// </summary>
    private static Mesh Rewound(Mesh mesh, bool flipAll)
    {
        var indices = (int[])mesh.Indices.Clone();
        if (flipAll)
        {
            for (var t = 0; t < indices.Length; t += 3)
            {
                (indices[t + 1], indices[t + 2]) = (indices[t + 2], indices[t + 1]);
            }
        }

        return new Mesh { Vertices = mesh.Vertices, Normals = mesh.Normals, Uvs = mesh.Uvs, Indices = indices };
    }
}
