using System.Numerics;
using Raylib_cs;
using Tarnwick.Platform;
using PColor = Tarnwick.Platform.Color;
using PTexture = Tarnwick.Platform.Texture;

namespace Tarnwick.Desktop.Rendering.Ui;

// Pictures (RawImage): each texture uploaded once, again when its version moves, released once nothing shows it.
internal sealed unsafe partial class UiRenderer
{
    /// <summary>Frames a texture may go undrawn before its GPU copy is released.</summary>
    private const int TextureIdleFrames = 120;

    private readonly Dictionary<PTexture, GpuTexture> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<PTexture> idleTextures = new();
    private long textureFrame;

    private struct GpuTexture
    {
        public Texture2D Gpu;
        public int Version;
        public long LastUsed;
    }

    /// <summary>GPU copies of pictures held now, for tests.</summary>
    public int UploadedTextures => textures.Count;

    private void DrawRawImage(RawImage raw, UIRect rect, PColor color)
    {
        var texture = raw.Texture;
        if (texture == null || rect.Width <= 0f || rect.Height <= 0f) return;
        uint id = Upload(texture);
        if (id == 0) return;
        var r = raw.PictureRect(rect);
        EndMode();
        // The UI's shader reads the atlas as distances; a picture wants raylib's plain one.
        Raylib.EndShaderMode();
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        SetColor(color);
        // Canvas space is y up and the picture's first row is its top.
        Rlgl.TexCoord2f(0f, 0f);
        Vertex(new Vector2(r.XMin, r.YMax));
        Rlgl.TexCoord2f(0f, 1f);
        Vertex(new Vector2(r.XMin, r.YMin));
        Rlgl.TexCoord2f(1f, 1f);
        Vertex(new Vector2(r.XMax, r.YMin));
        Rlgl.TexCoord2f(1f, 0f);
        Vertex(new Vector2(r.XMax, r.YMax));
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.BeginShaderMode(shader);
    }

    private uint Upload(PTexture t)
    {
        if (textures.TryGetValue(t, out var e) && e.Version == t.Version)
        {
            e.LastUsed = textureFrame;
            textures[t] = e;
            return e.Gpu.Id;
        }
        if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        Texture2D gpu;
        fixed (byte* p = t.Pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (gpu.Id != 0)
        {
            // Shown smaller than it is: mipmaps keep it from shimmering.
            Raylib.GenTextureMipmaps(&gpu);
            Raylib.SetTextureFilter(gpu, TextureFilter.Trilinear);
        }
        textures[t] = new GpuTexture { Gpu = gpu, Version = t.Version, LastUsed = textureFrame };
        return gpu.Id;
    }

    /// <summary>Once a frame: lets go of pictures nothing has drawn for a while.</summary>
    private void ReleaseIdleTextures()
    {
        textureFrame++;
        if (textures.Count == 0) return;
        idleTextures.Clear();
        foreach (var (t, e) in textures)
        {
            if (textureFrame - e.LastUsed > TextureIdleFrames) idleTextures.Add(t);
        }
        for (int i = 0; i < idleTextures.Count; i++)
        {
            var t = idleTextures[i];
            if (textures.Remove(t, out var e) && e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        }
        idleTextures.Clear();
    }

    /// <summary>Releases the GPU copy of every picture (they upload again when next drawn).</summary>
    public void ReleaseTextures()
    {
        foreach (var (_, e) in textures)
        {
            if (e.Gpu.Id != 0) Raylib.UnloadTexture(e.Gpu);
        }
        textures.Clear();
    }
}
