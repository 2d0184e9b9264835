using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Desktop.Tests;

/// <summary>GPU copies of meshes in the real window: made again when a mesh changes, let go when nothing uses them.</summary>
[Collection("window")]
public sealed class MeshCacheTests(WindowFixture window)
{
    private static readonly Color Red = Color.Hex("#FF2020");
    private static readonly Color Green = Color.Hex("#20FF20");

    private static MeshRenderer Draw(Mesh mesh, Vector3 at, Color color, bool instanced = false)
    {
        var o = new SceneObject(mesh.Name);
        o.Transform.Position = at;
        var r = o.AddBehaviour<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material("flat", color) { Unlit = true };
        r.Instanced = instanced;
        return r;
    }

    private static Mesh Box(string name, Vector3 center, Vector3 size)
    {
        var b = new MeshBuilder();
        b.Box(center, size);
        return b.Build(name);
    }

    public static TheoryData<string, bool> Changes => new()
    {
        { "vertices moved", false },
        { "geometry replaced", false },
        { "vertices moved", true },
        { "geometry replaced", true },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_mesh_draws_its_new_shape_from_the_next_frame_on(string change, bool instanced)
    {
        var mesh = Box("changing", new Vector3(-3, 0, 0), Vector3.One);
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            Draw(mesh, new Vector3(0, 0, 10), Red, instanced);
        });
        var before = window.Capture();
        var red = before.Find(Red);
        Assert.True(red.Count > 200 && red.X < before.Width / 2f - 50, $"before: {red.Count} red pixels around x {red.X}");
        int uploads = window.Host.Renderer.MeshUploads;

        if (change == "vertices moved")
        {
            var moved = mesh.Positions.ToArray();
            for (int i = 0; i < moved.Length; i++) moved[i].X += 6f; // from the left of the view to its right
            mesh.SetVertices(moved, mesh.Normals);
        }
        else
        {
            var wide = Box("wide", Vector3.Zero, new Vector3(0.5f, 6f, 1f)); // a tall thin bar in the middle
            mesh.SetGeometry(wide.Positions, wide.Normals, wide.Indices);
        }
        var after = window.Capture();

        red = after.Find(Red);
        Assert.True(red.Count > 200, $"after: only {red.Count} red pixels");
        if (change == "vertices moved")
        {
            Assert.True(red.X > after.Width / 2f + 50, $"after: red still around x {red.X}, the GPU copy is stale");
            Assert.Equal(0, after.Find(Red, x1: after.Width / 2).Count);
        }
        else
        {
            Assert.True(MathF.Abs(red.X - after.Width / 2f) < 10, $"after: red around x {red.X}, expected the middle");
            Assert.True(red.Y < after.Height / 2f + 10 && after.Find(Red, y1: after.Height / 4).Count > 0, "after: the bar does not reach up the view");
        }
        Assert.Equal(uploads + 1, window.Host.Renderer.MeshUploads); // once for the change, not once a frame
    }

    [Fact]
    public void A_scene_change_releases_the_GPU_copies_of_meshes_nothing_uses_any_more()
    {
        var renderer = window.Host.Renderer;
        var gone = Box("only in the first scene", Vector3.Zero, Vector3.One);
        var shared = Box("in both scenes", Vector3.Zero, Vector3.One);
        var kept = Box("kept across scenes", Vector3.Zero, Vector3.One);
        var pooled = Box("pooled, never shown", Vector3.Zero, Vector3.One);
        SceneObject? keeper = null, pooledObject = null;
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            Draw(gone, new Vector3(-2, 0, 10), Red);
            Draw(shared, new Vector3(0, 0, 10), Red);
            keeper = Draw(kept, new Vector3(2, 0, 10), Red).SceneObject;
        });
        keeper!.KeepAcrossScenes();
        window.Capture();
        Assert.True(renderer.HoldsGpuMesh(gone) && renderer.HoldsGpuMesh(shared) && renderer.HoldsGpuMesh(kept));
        int uploads = renderer.MeshUploads;
        int held = renderer.GpuMeshCount;

        // Inactive, it is not drawn, but it still refers to its mesh and may come back.
        keeper.SetActive(false);
        window.Load(() =>
        {
            TestScenes.Camera(Vector3.Zero, Quaternion.Identity);
            Draw(shared, new Vector3(0, 0, 10), Green);
            pooledObject = Draw(pooled, new Vector3(0, 2, 10), Green).SceneObject;
            pooledObject.SetActive(false);
        });
        var f = window.Capture();

        Assert.True(f.Find(Green).Count > 200, "the second scene's shared mesh is not drawn");
        Assert.False(renderer.HoldsGpuMesh(gone));
        Assert.True(renderer.HoldsGpuMesh(shared));
        Assert.True(renderer.HoldsGpuMesh(kept));
        // Uploaded with the scene, before it is ever drawn: a pooled object appearing later costs its frame nothing.
        Assert.True(renderer.HoldsGpuMesh(pooled));
        Assert.Equal(uploads + 1, renderer.MeshUploads); // the pooled one only: nothing was uploaded again
        Assert.Equal(held, renderer.GpuMeshCount); // one went, the pooled one came
        pooledObject!.SetActive(true);
        window.Capture();
        Assert.Equal(uploads + 1, renderer.MeshUploads);

        keeper.Destroy();
        window.Load(() => TestScenes.Camera(Vector3.Zero, Quaternion.Identity));
        window.Capture(frames: 1);
        Assert.False(renderer.HoldsGpuMesh(kept));
        Assert.False(renderer.HoldsGpuMesh(shared));
    }
}
