namespace Tarnwick.Desktop.Rendering;

/// <summary>
/// GLSL 330 sources. Untextured on purpose: a texture sample per fragment costs about 4x on software GL.
/// The light is worked out per vertex: our meshes are low-poly with flat faces, so that is exact for them, and
/// the fragment stage (where software GL spends its time) only writes a colour.
/// colSpecular carries the surface flags: x = rim strength, y = 1 for unlit, z = sheen, w = flash.
/// Both variants place a vertex in the world first and then project it with the one view-projection of the
/// frame: pieces drawn apart (a platform and the next, a single draw beside an instanced one) then land on
/// exactly the same pixels along the edge they share, where a model-view-projection per draw rounds each
/// piece its own way and leaves dotted cracks.
/// </summary>
internal static class Shaders
{
    private const string Lighting = """
        uniform vec4 colDiffuse;
        uniform vec4 colSpecular;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 skyAmbient;
        uniform vec3 groundAmbient;
        uniform vec3 viewPos;
        uniform mat4 viewProj;
        out vec4 fragColor;
        // A sheen surface takes the light's strength without its cool tint, held within these, so gold stays gold.
        const float SheenFloor = 0.85, SheenCeiling = 1.12;
        vec4 shade(vec3 worldPos, vec3 n, vec4 base)
        {
            float ndl = max(dot(n, lightDir), 0.0);
            vec3 ambient = mix(groundAmbient, skyAmbient, n.y * 0.5 + 0.5);
            vec3 light = ambient + lightColor * ndl;
            float strength = max(light.r, max(light.g, light.b));
            light = mix(light, vec3(clamp(strength, SheenFloor, SheenCeiling)), colSpecular.z);
            vec3 lit = base.rgb * light;
            float facing = 1.0 - max(dot(n, normalize(viewPos - worldPos)), 0.0);
            lit += mix(vec3(1.0), base.rgb, colSpecular.z) * (facing * facing * facing * colSpecular.x);
            lit = mix(lit, base.rgb, colSpecular.y);
            return vec4(mix(lit, vec3(1.0), colSpecular.w), base.a);
        }
        """;

    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + Lighting + """
        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = shade(world.xyz, n, colDiffuse * vertexColor);
            gl_Position = viewProj * world;
        }
        """;

    // The bottom row of an affine instance matrix is free: it carries the instance's tint.
    public const string InstancedVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        layout(location = 8) in mat4 instanceTransform;
        """ + Lighting + """
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            // Normals take the inverse transpose, as the single draws' normal matrix: the cofactor matrix is
            // that times the determinant, whose sign we undo, so unevenly scaled copies shade like single ones.
            mat3 a = mat3(m);
            mat3 cof = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            vec3 n = normalize(cof * vertexNormal) * sign(dot(a[0], cof[0]));
            fragColor = shade(world.xyz, n, colDiffuse * vertexColor * tint);
            gl_Position = viewProj * world;
        }
        """;

    public const string LitFragment = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            finalColor = fragColor;
        }
        """;
}
