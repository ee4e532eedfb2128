using System.Runtime.InteropServices;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;
using RlTexture = Raylib_cs.Texture2D;

namespace Engine.Rendering;

/// <summary>The renderer's GPU programs, made once per window.</summary>
internal static unsafe class GpuPrograms
{
    // Texture coordinates cost software GL a good share of its vertex time, so untextured surfaces get
    // programs without them.
    private static string MeshVertex(bool instanced, bool textured) => $$"""
        #version 330
        in vec3 vertexPosition;
        {{(textured ? "in vec2 vertexTexCoord; out vec2 fragTexCoord;" : "")}}
        in vec3 vertexNormal;
        {{(instanced ? "in mat4 instanceTransform;" : "uniform mat4 matModel;")}}
        uniform mat4 mvp;
        out vec3 fragNormal;
        void main() {
            {{(textured ? "fragTexCoord = vertexTexCoord;" : "")}}
            {{(instanced
                ? "fragNormal = mat3(instanceTransform) * vertexNormal; gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);"
                : "fragNormal = mat3(matModel) * vertexNormal; gl_Position = mvp * vec4(vertexPosition, 1.0);")}}
        }
        """;

    private static string MeshFragment(bool textured) => $$"""
        #version 330
        {{(textured ? "in vec2 fragTexCoord; uniform sampler2D texture0;" : "")}}
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform float lit;
        uniform vec3 lightDir;
        out vec4 finalColor;
        void main() {
            vec4 c = colDiffuse{{(textured ? " * texture(texture0, fragTexCoord)" : "")}};
            float d = max(dot(normalize(fragNormal), -lightDir), 0.0);
            finalColor = vec4(c.rgb * mix(1.0, 0.55 + 0.45 * d, lit), c.a);
        }
        """;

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
