using System.Numerics;

namespace Tarnwick.Platform;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the scene, filling the screen; laid out in reference pixels scaled to the window.</summary>
    ScreenSpace,

    /// <summary>A flat panel in the world, placed by its transform (health bars, labels).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a UI tree. A screen-space canvas is always its <see cref="ReferenceResolution"/> (1080 x 1920 reference
/// pixels, y up), shown in the window's <see cref="Platform.PlayArea"/>: the largest centred rectangle of that shape,
/// <see cref="ScaleFactor"/> screen pixels per reference pixel. Nothing of it is drawn or hit outside the play area.
/// A world-space canvas is its own <see cref="RectTransform"/>'s rectangle, <see cref="WorldUnitsPerPixel"/> world
/// units per reference pixel, in the x-y plane of its transform (y up; it reads correctly seen from behind its
/// forward axis, that is with the camera looking along the canvas's forward).
/// A canvas below another canvas is a plain rectangle of that one.
/// </summary>
public sealed class Canvas : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    public CanvasRenderMode RenderMode { get; set; } = CanvasRenderMode.ScreenSpace;

    /// <summary>Layout size of the screen canvas in reference pixels (portrait 1080 x 1920).</summary>
    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;

    /// <summary>Higher sort orders draw later, on top, and are hit first. Equal orders: the later made is on top.</summary>
    public int SortOrder { get; set; }

    /// <summary>World units per reference pixel of a world-space canvas.</summary>
    public float WorldUnitsPerPixel { get; set; } = 0.01f;

    /// <summary>Screen pixels per reference pixel (screen space); 1 for world space.</summary>
    public float ScaleFactor => RenderMode == CanvasRenderMode.ScreenSpace ? PlayArea.Scale : 1f;

    /// <summary>Where this screen canvas shows in the window (pixels, top left origin).</summary>
    public PlayArea PlayArea => PlayArea.Fit(ScreenSize.X, ScreenSize.Y, ReferenceResolution);

    /// <summary>The window in pixels, as the input module knows it (at least 1 x 1).</summary>
    public Vector2 ScreenSize
    {
        get
        {
            var input = SceneObject.Engine?.GetModule<InputState>();
            return input == null
                ? new Vector2(InputState.DefaultScreenWidth, InputState.DefaultScreenHeight)
                : new Vector2(input.ScreenWidth, input.ScreenHeight);
        }
    }

    /// <summary>This canvas's rectangle in its own space: the reference rectangle, or the world panel.</summary>
    public UIRect CanvasRect => RootFrame().Rect;

    /// <summary>Map from canvas space (reference pixels, y up) to screen pixels (top left origin, y down), through the play area.</summary>
    public Matrix3x2 CanvasToScreen => PlayArea.CanvasToScreen;

    /// <summary>Map from canvas space to the world (world-space canvases; for screen space the same formula applies but means nothing).</summary>
    public Matrix4x4 CanvasToWorld => Matrix4x4.CreateScale(WorldUnitsPerPixel, WorldUnitsPerPixel, 1f) * Transform.LocalToWorld;

    /// <summary>True when no canvas is above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var p = Transform.Parent; p != null; p = p.Parent)
            {
                if (p.SceneObject.GetBehaviour<Canvas>() != null) return false;
            }
            return true;
        }
    }

    internal UIFrame RootFrame()
    {
        if (RenderMode == CanvasRenderMode.ScreenSpace)
        {
            var r = ReferenceResolution;
            if (!(r.X > 0f) || !(r.Y > 0f)) r = ScreenSize;
            return new UIFrame(Matrix3x2.Identity, new UIRect(0, 0, r.X, r.Y), this);
        }
        var rt = SceneObject.GetBehaviour<RectTransform>();
        var s = rt?.SizeDelta ?? ReferenceResolution;
        var pivot = rt?.Pivot ?? new Vector2(0.5f, 0.5f);
        return new UIFrame(Matrix3x2.Identity, new UIRect(-pivot.X * s.X, -pivot.Y * s.Y, s.X, s.Y), this);
    }

    protected internal override void OnEnable() => Engine.GetModule<UISystem>().Register(this);

    protected internal override void OnDisable() => Engine.GetModule<UISystem>().Unregister(this);
}
