using System.Numerics;
using Raylib_cs;
using PColor = Tarnwick.Platform.Color;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;

namespace Tarnwick.Desktop.Rendering;

/// <summary>Our lit shader in one variant (plain or instanced) with one raylib material whose colours we set per draw.</summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly int lightDirLoc, lightColorLoc, skyLoc, groundLoc, viewPosLoc, viewProjLoc, surfaceLoc;
    private Vector4 surface = new(float.NaN);
    private RMaterial material;

    public LitShader(bool instanced)
    {
        Shader = Raylib.LoadShaderFromMemory(instanced ? Shaders.InstancedVertex : Shaders.LitVertex, Shaders.LitFragment);
        if (!Raylib.IsShaderValid(Shader)) throw new InvalidOperationException("the lit shader did not compile");
        if (instanced)
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
        }
        // Set by us: raylib's instanced draw does not upload the specular colour.
        surfaceLoc = Raylib.GetShaderLocation(Shader, "colSpecular");
        lightDirLoc = Raylib.GetShaderLocation(Shader, "lightDir");
        lightColorLoc = Raylib.GetShaderLocation(Shader, "lightColor");
        skyLoc = Raylib.GetShaderLocation(Shader, "skyAmbient");
        groundLoc = Raylib.GetShaderLocation(Shader, "groundAmbient");
        viewPosLoc = Raylib.GetShaderLocation(Shader, "viewPos");
        viewProjLoc = Raylib.GetShaderLocation(Shader, "viewProj");
        material = Raylib.LoadMaterialDefault();
        material.Shader = Shader;
        // No texture: raylib binds map textures whose id is set, and we sample none.
        material.Maps[(int)MaterialMapIndex.Diffuse].Texture.Id = 0;
    }

    public Shader Shader { get; }

    public ref RMaterial Material => ref material;

    public void SetLight(Vector3 towardsLight, Vector3 color, Vector3 sky, Vector3 ground, Vector3 viewPosition)
    {
        Raylib.SetShaderValue(Shader, lightDirLoc, towardsLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, lightColorLoc, color, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, skyLoc, sky, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, groundLoc, ground, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, viewPosLoc, viewPosition, ShaderUniformDataType.Vec3);
    }

    /// <summary>The frame's view-projection (System.Numerics form), shared by every draw of the frame.</summary>
    public void SetViewProjection(in Matrix4x4 viewProjection) =>
        Raylib.SetShaderValueMatrix(Shader, viewProjLoc, Matrix4x4.Transpose(viewProjection));

    /// <summary>Sets the surface for the next draws: colour (with alpha), rim strength, unlit flag, sheen and flash (each 0 to 1).</summary>
    public void SetSurface(PColor color, float rim, bool unlit, float sheen = 0f, float flash = 0f)
    {
        material.Maps[(int)MaterialMapIndex.Diffuse].Color = ToRaylib(color);
        var v = new Vector4(Math.Clamp(rim, 0f, 1f), unlit ? 1f : 0f, Math.Clamp(sheen, 0f, 1f), Math.Clamp(flash, 0f, 1f));
        if (v == surface) return;
        surface = v;
        Raylib.SetShaderValue(Shader, surfaceLoc, v, ShaderUniformDataType.Vec4);
    }

    /// <summary>Sets the surface of <paramref name="m"/> for the next draws, in <paramref name="color"/>.</summary>
    public void SetSurface(PColor color, Tarnwick.Platform.Material m) => SetSurface(color, m.Rim, m.Unlit, m.Sheen, m.Flash);

    public static RColor ToRaylib(PColor c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    public void Dispose()
    {
        // The shader is ours; the material's maps are raylib's allocation.
        Raylib.UnloadShader(Shader);
        Raylib.MemFree(material.Maps);
    }
}
