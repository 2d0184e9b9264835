/*
 * Tests the contract of Mesh: it keeps its own copy of the arrays it is given, counts accepted
 * changes in Version and keeps Bounds in step with the vertices. The tests start from the
 * one-triangle mesh below, change it through SetVertices or SetGeometry, and read back the data,
 * the version and the bounds. A refused change has to leave all of that untouched. The last test
 * carries a changed mesh on into a MeshCollider and probes it with a physics query.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Rendering;

/// <summary>A mesh owns its data and counts its changes, so a host's GPU copy can tell when it is stale.</summary>
public sealed class MeshTests
{
    private static readonly Vector3[] TrianglePositions = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)];
    private static readonly Vector3[] TriangleNormals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];

    private static Mesh Triangle() => new("triangle", TrianglePositions, TriangleNormals, [0, 1, 2], [Color.White, Color.White, Color.White]);

    [Fact]
    public void Changing_the_arrays_a_mesh_was_built_from_does_not_change_the_mesh()
    {
        var positions = (Vector3[])TrianglePositions.Clone();
        var indices = new[] { 0, 1, 2 };
        var mesh = new Mesh("triangle", positions, TriangleNormals, indices);

        positions[1] = new Vector3(0, 50, 0); // a change behind the mesh's back would leave GPU copies stale
        indices[0] = 2;

        Assert.Equal(new Vector3(0, 1, 0), mesh.Positions[1]);
        Assert.Equal(0, mesh.Indices[0]);
        Assert.Equal(1f, mesh.Bounds.Size.Y, 1e-6f);
        Assert.Equal(1, mesh.Version);
    }

    [Fact]
    public void Every_change_bumps_the_version_and_the_bounds_follow()
    {
        var mesh = Triangle();
        Assert.Equal(1, mesh.Version);

        var moved = new Vector3[] { new(0, 0, 0), new(0, 3, 0), new(2, 0, 0) };
        mesh.SetVertices(moved, TriangleNormals);
        Assert.Equal(2, mesh.Version);
        Assert.Equal(new Vector3(2, 3, 0), mesh.Bounds.Size);
        Assert.True(mesh.HasColors); // moving vertices keeps their colours
        // Writing to the caller's array after the call shows that SetVertices copies too, not just
        // the constructor: the mesh still reads (0, 3, 0).
        moved[1] = Vector3.Zero;
        Assert.Equal(new Vector3(0, 3, 0), mesh.Positions[1]);

        // Even the same values count as a change: the caller said it changed, and a copy costs less than a compare.
        mesh.SetVertices(mesh.Positions, mesh.Normals);
        Assert.Equal(3, mesh.Version);

        var quad = new MeshBuilder();
        quad.Quad(new(-2, -2, 0), new(-2, 2, 0), new(2, 2, 0), new(2, -2, 0), -Vector3.UnitZ);
        var q = quad.Build("quad");
        // No colours are passed here, so the triangle's three colours must go rather than linger
        // beside four vertices.
        mesh.SetGeometry(q.Positions, q.Normals, q.Indices);
        Assert.Equal(4, mesh.Version);
        Assert.Equal(4, mesh.VertexCount);
        Assert.Equal(2, mesh.TriangleCount);
        Assert.False(mesh.HasColors);
        // The quad runs from -2 to 2 on both x and y, which gives a size of 4 by 4.
        Assert.Equal(new Vector3(4, 4, 0), mesh.Bounds.Size);
    }

    /// <summary>
    /// Each string names a case and also picks its action in the switch below; the last one has no
    /// arm of its own and falls to the default, so a new row needs its own arm.
    /// </summary>
    public static TheoryData<string> BadChanges => new()
    {
        "fewer normals than positions",
        "an index past the last vertex",
        "an index count not a multiple of 3",
        "a colour short",
        "moving vertices to a new count",
    };

    [Theory]
    [MemberData(nameof(BadChanges))]
    public void A_refused_change_leaves_the_mesh_and_its_version_as_they_were(string change)
    {
        var mesh = Triangle();
        // With four vertices the valid indices are 0 to 3, so the case that uses index 4 is just
        // one too far.
        Vector3[] four = [.. TrianglePositions, new(1, 1, 0)];
        Vector3[] fourNormals = [.. TriangleNormals, -Vector3.UnitZ];
        Action act = change switch
        {
            "fewer normals than positions" => () => mesh.SetGeometry(four, TriangleNormals, [0, 1, 2]),
            "an index past the last vertex" => () => mesh.SetGeometry(four, fourNormals, [0, 1, 4]),
            "an index count not a multiple of 3" => () => mesh.SetGeometry(four, fourNormals, [0, 1, 2, 3]),
            "a colour short" => () => mesh.SetGeometry(four, fourNormals, [0, 1, 2], [Color.White]),
            _ => () => mesh.SetVertices(four, fourNormals),
        };

        // Assert.Throws wants this exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail the test.
        var e = Assert.Throws<ArgumentException>(act);
        Assert.Contains("triangle", e.Message);
        Assert.Equal(1, mesh.Version);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Equal(TrianglePositions, mesh.Positions.ToArray());
        Assert.Equal(new[] { 0, 1, 2 }, mesh.Indices.ToArray());
        Assert.Equal(new Vector3(1, 1, 0), mesh.Bounds.Size);
    }

    [Fact]
    public void A_mesh_collider_given_its_changed_mesh_again_collides_with_the_new_shape()
    {
        using var host = new HeadlessHost();
        var mesh = MeshBuilder.CreateBox("crate", Vector3.One);
        var collider = new SceneObject("crate").AddBehaviour<MeshCollider>();
        collider.Mesh = mesh;
        // The probe covers heights 1.9 to 2.1, which the box of height 1 does not reach and the
        // one of height 5 does.
        Assert.False(Tarnwick.Platform.Physics.CheckSphere(new Vector3(0, 2, 0), 0.1f));

        var tall = MeshBuilder.CreateBox("tall", new Vector3(1, 5, 1));
        mesh.SetGeometry(tall.Positions, tall.Normals, tall.Indices);
        // The same Mesh object is assigned a second time, so the setter must take in the new
        // geometry even though the reference is unchanged.
        collider.Mesh = mesh;

        Assert.True(Tarnwick.Platform.Physics.CheckSphere(new Vector3(0, 2, 0), 0.1f));
    }
}
