using System.Runtime.InteropServices;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering;

/// <summary>The renderer's GPU programs, made once per window.</summary>
internal static unsafe class GpuPrograms
{
    // Software GL pays for every value passed from vertex to fragment, so lighting is worked out per
    // vertex and passed on with the colour as one value, and untextured surfaces get programs without
    // texture coordinates. Instanced draws carry each instance's colour in the unused bottom row of its
    // transform, so renderers with different colours still share one draw.
    private static string MeshVertex(bool instanced, bool textured) => $$"""
        #version 330
        in vec3 vertexPosition;
        {{(textured ? "in vec2 vertexTexCoord; out vec2 fragTexCoord;" : "")}}
        in vec3 vertexNormal;
        {{(instanced ? "in mat4 instanceTransform;" : "uniform mat4 matModel;")}}
        uniform mat4 mvp;
        uniform vec4 colDiffuse;
        uniform float lit;
        uniform vec3 lightDir;
        out vec4 fragColor;
        void main() {
            {{(textured ? "fragTexCoord = vertexTexCoord;" : "")}}
            {{(instanced
                ? """
                  mat4 model = instanceTransform;
                  vec4 color = vec4(model[0][3], model[1][3], model[2][3], model[3][3]) * colDiffuse;
                  model[0][3] = 0.0; model[1][3] = 0.0; model[2][3] = 0.0; model[3][3] = 1.0;
                  vec3 n = mat3(model) * vertexNormal;
                  gl_Position = mvp * model * vec4(vertexPosition, 1.0);
                  """
                : """
                  vec4 color = colDiffuse;
                  vec3 n = mat3(matModel) * vertexNormal;
                  gl_Position = mvp * vec4(vertexPosition, 1.0);
                  """)}}
            float light = mix(1.0, 0.55 + 0.45 * max(dot(normalize(n), -lightDir), 0.0), lit);
            fragColor = vec4(color.rgb * light, color.a);
        }
        """;

    private static string MeshFragment(bool textured) => $$"""
        #version 330
        {{(textured ? "in vec2 fragTexCoord; uniform sampler2D texture0;" : "")}}
        in vec4 fragColor;
        out vec4 finalColor;
        void main() {
            finalColor = fragColor{{(textured ? " * texture(texture0, fragTexCoord)" : "")}};
        }
        """;

    /// <summary>Packs a colour into an instance transform (row-vector matrix, transposed for the GPU).</summary>
    public static void PackColor(ref System.Numerics.Matrix4x4 transposed, Raylib_cs.Color c)
    {
        transposed.M41 = c.R / 255f;
        transposed.M42 = c.G / 255f;
        transposed.M43 = c.B / 255f;
        transposed.M44 = c.A / 255f;
    }

    /// <summary>The colour packed by <see cref="PackColor"/>, and the transform without it.</summary>
    public static (System.Numerics.Matrix4x4 Transposed, Raylib_cs.Color Color) UnpackColor(System.Numerics.Matrix4x4 t)
    {
        var c = new Raylib_cs.Color((byte)MathF.Round(t.M41 * 255), (byte)MathF.Round(t.M42 * 255), (byte)MathF.Round(t.M43 * 255), (byte)MathF.Round(t.M44 * 255));
        t.M41 = t.M42 = t.M43 = 0;
        t.M44 = 1;
        return (t, c);
    }

    // Blends the picture toward a colour: the built-in "Hidden/Camera Color" effect.
    private const string TintFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tintColor;
        uniform float tintIntensity;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(mix(c.rgb, tintColor.rgb, clamp(tintIntensity, 0.0, 1.0)), c.a);
        }
        """;

    // Lays a shadow texture's red channel on the ground as darkness of the material's colour.
    private const string ProjectorFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() {
            float s = texture(texture0, fragTexCoord).r;
            finalColor = vec4(fragColor.rgb, fragColor.a * s);
        }
        """;

    private static int s_generation;
    private static RlShader s_tint, s_projector;
    private static int s_tintColor, s_tintIntensity;
    private static readonly MeshProgram[] s_mesh = new MeshProgram[4]; // [instanced * 2 + textured]

    private struct MeshProgram
    {
        public RlMaterial Material;
        public int Lit, Light;
    }

    public static void Ensure()
    {
        int gen = GraphicsDevice.Generation;
        if (gen == s_generation) return;
        s_generation = gen;
        for (int i = 0; i < 4; i++)
        {
            bool instanced = i >= 2, textured = (i & 1) != 0;
            var shader = Raylib.LoadShaderFromMemory(MeshVertex(instanced, textured), MeshFragment(textured));
            if (instanced) shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
            var material = Raylib.LoadMaterialDefault();
            material.Shader = shader;
            s_mesh[i] = new MeshProgram
            {
                Material = material,
                Lit = Raylib.GetShaderLocation(shader, "lit"),
                Light = Raylib.GetShaderLocation(shader, "lightDir"),
            };
        }
        s_tint = Raylib.LoadShaderFromMemory(null, TintFragment);
        s_projector = Raylib.LoadShaderFromMemory(null, ProjectorFragment);
        s_tintColor = Raylib.GetShaderLocation(s_tint, "tintColor");
        s_tintIntensity = Raylib.GetShaderLocation(s_tint, "tintIntensity");
    }

    public static RlTexture WhiteTexture => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>The Raylib material for a mesh draw, with colour, texture and lighting set.</summary>
    public static RlMaterial MeshMaterial(bool instanced, Raylib_cs.Color color, RlTexture texture, bool lit, System.Numerics.Vector3 lightDir)
    {
        bool textured = texture.Id != 0;
        ref var program = ref s_mesh[(instanced ? 2 : 0) + (textured ? 1 : 0)];
        var m = program.Material;
        m.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        m.Maps[(int)MaterialMapIndex.Albedo].Texture = textured ? texture : WhiteTexture;
        float litValue = lit ? 1f : 0f;
        Raylib.SetShaderValue(m.Shader, program.Lit, &litValue, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(m.Shader, program.Light, &lightDir, ShaderUniformDataType.Vec3);
        return m;
    }

    public static RlShader Tint(Engine.Math.Color color, float intensity)
    {
        var c = new System.Numerics.Vector4(color.R, color.G, color.B, color.A);
        Raylib.SetShaderValue(s_tint, s_tintColor, &c, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(s_tint, s_tintIntensity, &intensity, ShaderUniformDataType.Float);
        return s_tint;
    }

    public static RlShader Projector => s_projector;

    [DllImport("libGL.so.1", EntryPoint = "glFrontFace")]
    private static extern void GlFrontFace(uint mode);

    /// <summary>
    /// Our meshes wind clockwise seen from the front (left-handed world); GL's default is the opposite.
    /// Culling the back faces halves what software GL rasterises for closed meshes.
    /// </summary>
    public static void CullBackFaces(bool clockwiseFront)
    {
        Rlgl.DrawRenderBatchActive();
        GlFrontFace(clockwiseFront ? 0x0900u : 0x0901u);
        Rlgl.EnableBackfaceCulling();
    }

    [DllImport("libGL.so.1", EntryPoint = "glClear")]
    private static extern void GlClear(uint mask);

    /// <summary>Clears only the depth buffer (Raylib clears colour and depth together).</summary>
    public static void ClearDepth()
    {
        Rlgl.DrawRenderBatchActive();
        GlClear(0x00000100);
    }
}
