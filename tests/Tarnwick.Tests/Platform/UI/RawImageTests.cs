/*
 * Checks RawImage in two ways: the rectangle its picture gets for a given texture size, and
 * whether UISystem lists it for drawing. xUnit builds a new instance per case, so each has its own
 * host, disposed afterwards.
 */
using System.Numerics;
using Tarnwick.Platform;

namespace Tarnwick.Tests.Platform.UI;

/// <summary>The image widget that shows a texture: fitted keeping its shape, drawn only with a texture.</summary>
public sealed class RawImageTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// For 9 x 16 the height limits the scale: 400 / 16 = 25, so the width is 9 * 25 = 225 and each
    /// side keeps (400 - 225) / 2 = 87.5.
    /// </summary>
    public static TheoryData<int, int, float, float, float, float> Fits => new()
    {
        // texture size; the picture's place in a 400 x 400 rectangle at (0, 0)
        { 9, 16, 87.5f, 0f, 225f, 400f },
        { 16, 9, 0f, 87.5f, 400f, 225f },
        { 5, 5, 0f, 0f, 400f, 400f },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void A_picture_keeps_its_shape_as_large_as_fits_and_centred(int width, int height, float x, float y, float w, float h)
    {
        var raw = new SceneObject("Shot").AddBehaviour<RawImage>();
        // The buffer holds four bytes per pixel.
        raw.Texture = new Texture("t", width, height, new byte[width * height * 4]);
        Assert.Equal(new UIRect(x, y, w, h), raw.PictureRect(new UIRect(0, 0, 400, 400)));
        raw.PreserveAspect = false;
        Assert.Equal(new UIRect(0, 0, 400, 400), raw.PictureRect(new UIRect(0, 0, 400, 400)));
    }

    [Fact]
    public void An_image_without_a_texture_is_not_drawn()
    {
        var root = UIBuild.Canvas("Canvas").Transform;
        var o = new SceneObject("Shot", root);
        var rect = o.AddBehaviour<RectTransform>();
        rect.SizeDelta = new Vector2(300, 300);
        var raw = o.AddBehaviour<RawImage>();
        var items = new List<UIDrawItem>();
        host.Engine.GetModule<UISystem>().CollectDrawItems(items);
        Assert.DoesNotContain(items, i => i.Graphic == raw);

        // Only the texture changes between the two collections, so its absence alone explains the
        // first result.
        raw.Texture = new Texture("t", 2, 2, new byte[16]);
        items.Clear();
        host.Engine.GetModule<UISystem>().CollectDrawItems(items);
        Assert.Contains(items, i => i.Graphic == raw);
    }
}
