using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.Core;

/// <summary>Re-parenting under an ancestor scaled to nothing on an axis, as a view hides its panels at (x, y, 0).</summary>
public sealed class FlattenedParentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static void Finite(Transform t)
    {
        Assert.True(float.IsFinite(t.LocalPosition.X) && float.IsFinite(t.LocalPosition.Y) && float.IsFinite(t.LocalPosition.Z), $"local position {t.LocalPosition}");
        Assert.True(float.IsFinite(t.LocalScale.X) && float.IsFinite(t.LocalScale.Y) && float.IsFinite(t.LocalScale.Z), $"local scale {t.LocalScale}");
        Assert.True(float.IsFinite(t.Position.X) && float.IsFinite(t.Position.Y) && float.IsFinite(t.Position.Z), $"position {t.Position}");
    }

    public static TheoryData<Vector3> FlatScales => new()
    {
        new Vector3(1, 1, 0),     // how the views scale their panels
        new Vector3(0.5f, 2, 0),
        new Vector3(0, 0, 0),     // a panel grown from nothing
        new Vector3(0, 1, 1),
    };

    [Theory]
    [MemberData(nameof(FlatScales))]
    public void A_child_moved_under_a_flattened_panel_gets_finite_values_and_keeps_its_place_on_the_kept_axes(Vector3 flat)
    {
        var view = new SceneObject("view").Transform;
        view.Position = new Vector3(10, 20, 30);
        var panel = new SceneObject("panel", view).Transform;
        panel.LocalPosition = new Vector3(1, 2, 3);
        panel.LocalScale = flat;
        var row = new SceneObject("row").Transform;
        row.Position = new Vector3(13, 26, 40);

        row.SetParent(panel, keepWorld: true);

        Finite(row);
        // Along the axes the panel keeps, the row stays where it was; along a flattened one it sits on the panel's plane.
        var want = new Vector3(13, 26, 40);
        var got = row.Position;
        if (flat.X != 0) Assert.Equal(want.X, got.X, 3);
        if (flat.Y != 0) Assert.Equal(want.Y, got.Y, 3);
        if (flat.Z != 0) Assert.Equal(want.Z, got.Z, 3);
        if (flat.Z == 0) Assert.Equal(0f, row.LocalPosition.Z);

        // Growing the panel back to full size shows the row at a sensible size, not a flattened or infinite one.
        panel.LocalScale = Vector3.One;
        Finite(row);
        Assert.True(row.LossyScale.X > 0.1f && row.LossyScale.X < 10f && row.LossyScale.Z > 0.1f && row.LossyScale.Z < 10f, $"lossy scale {row.LossyScale}");
    }

    [Fact]
    public void A_child_moved_out_of_a_flattened_panel_keeps_its_own_scale_on_the_flattened_axis()
    {
        var panel = new SceneObject("panel").Transform;
        panel.LocalScale = new Vector3(2, 2, 0);
        var row = new SceneObject("row", panel).Transform;
        row.LocalScale = new Vector3(1, 1, 3);
        row.LocalPosition = new Vector3(1, 1, 5);
        var other = new SceneObject("other").Transform;
        other.LocalEulerAngles = new Vector3(0, 0, 30);
        other.LocalScale = new Vector3(1, 2, 1);

        row.SetParent(other, keepWorld: true);

        Finite(row);
        Assert.Equal(new Vector3(2, 2, 0), panel.LocalScale);
        Assert.Equal(3f, row.LocalScale.Z, 4);
        Assert.Equal(new Vector2(2, 2), new Vector2(row.Position.X, row.Position.Y));
    }
}
