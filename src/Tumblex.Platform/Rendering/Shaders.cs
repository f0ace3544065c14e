namespace Pellix.Platform;

/// <summary>GLSL sources of the built-in shaders. Meshes get per-object and instanced variants of the same code.</summary>
internal static class Shaders
{
    public const string Gradient = "Lit/DiffuseWithGradientColor";
    public const string Lit = "Lit/Diffuse";
    public const string Unlit = "Unlit/Color";

    /// <summary>A directional light from above, behind the viewer's left shoulder, so a cube's faces read apart.</summary>
    public static readonly Vec3 ToLight = Vec3.Normalize(new Vec3(-0.3f, 0.8f, -0.52f));

    public static string Vertex(bool instanced) => (instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n") + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPosition;
        out vec3 worldNormal;

        void main()
        {
        #ifdef INSTANCED
            mat4 model = instanceTransform;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            mat4 model = matModel;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            worldPosition = (model * vec4(vertexPosition, 1.0)).xyz;
            worldNormal = mat3(model) * vertexNormal;
        }
        """;

    public static string Fragment(string shaderName) => "#version 330\n" + shaderName switch
    {
        Gradient => """
            in vec3 worldPosition;
            in vec3 worldNormal;
            uniform vec4 _TopColor;
            uniform vec4 _BottomColor;
            uniform float _TopPosY;
            uniform float _BottomPosY;
            uniform vec4 _Color;
            uniform float _UseColor;
            uniform vec3 toLight;
            out vec4 finalColor;

            void main()
            {
                float span = _TopPosY - _BottomPosY;
                float t = abs(span) < 1e-5 ? 1.0 : clamp((worldPosition.y - _BottomPosY) / span, 0.0, 1.0);
                vec3 albedo = mix(mix(_BottomColor.rgb, _TopColor.rgb, t), _Color.rgb, _UseColor);
                float light = 0.35 + 0.65 * max(dot(normalize(worldNormal), toLight), 0.0);
                finalColor = vec4(albedo * light, 1.0);
            }
            """,
        Lit => """
            in vec3 worldPosition;
            in vec3 worldNormal;
            uniform vec4 _Color;
            uniform vec3 toLight;
            out vec4 finalColor;

            void main()
            {
                float light = 0.35 + 0.65 * max(dot(normalize(worldNormal), toLight), 0.0);
                finalColor = vec4(_Color.rgb * light, _Color.a);
            }
            """,
        _ => """
            in vec3 worldPosition;
            in vec3 worldNormal;
            uniform vec4 _Color;
            out vec4 finalColor;

            void main()
            {
                finalColor = _Color;
            }
            """,
    };
}
