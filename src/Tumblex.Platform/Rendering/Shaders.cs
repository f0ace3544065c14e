/*
 * Holds the GLSL text for meshes and particles, along with the shader names that materials carry
 * and the light's direction. A mesh program pairs Vertex, which works out lighting, world height
 * and tint, with Fragment, which either blends a gradient by that height or passes the lit colour
 * through. The outputs of one stage must match the inputs of the other by name and type, so a
 * change to either has to be made in both. SceneRenderer also compares material names with
 * Gradient to decide what is opaque.
 */
namespace Pellix.Platform;

/// <summary>
/// GLSL sources of the built-in shaders. Light is worked out per vertex (faces are flat), which keeps
/// the software rasteriser's per-pixel work small; the gradient is per pixel, since merged faces span
/// many bricks and the blend is clamped at its ends. Meshes get per-object and instanced variants.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Compared by exact text in Fragment and in the renderer's sorting; a material with any other
    /// name gets the plain fragment shader.
    /// </summary>
    public const string Gradient = "Lit/DiffuseWithGradientColor";
    public const string Lit = "Lit/Diffuse";
    /// <summary>
    /// Shares its GLSL with Lit. What separates lit from unlit drawing is the "lit" uniform: at 0
    /// the light factor becomes 1 and _Color shows unchanged.
    /// </summary>
    public const string Unlit = "Unlit/Color";

    /// <summary>A directional light from above, behind the viewer's left shoulder, so a cube's faces read apart.</summary>
    public static readonly Vec3 ToLight = Vec3.Normalize(new Vec3(-0.3f, 0.8f, -0.52f));

    /// <summary>
    /// The define follows the version line because GLSL wants #version first. In the instanced
    /// variant mvp holds no placement, so the model matrix is multiplied in, but only after the
    /// colour in its last row has been read out and the row set back to 0, 0, 0, 1; otherwise the
    /// colour would distort the position. Height is the world y in both variants. Light runs from
    /// 0.35 on faces turned away to 1 on a face square to the light.
    /// </summary>
    public static string Vertex(string shaderName, bool instanced) =>
        (instanced ? "#version 330\n#define INSTANCED\n" : "#version 330\n") + """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexTangent;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform vec4 _Color;
        uniform vec3 toLight;
        uniform float lit;
        out vec4 shade;
        out float height;
        out vec4 edgeCoord;
        out vec3 edgeNormal;
        out vec4 tint;

        void main()
        {
            // Brick-unit coordinates in the mesh's own space, so the edges turn with a spinning brick.
            edgeCoord = vertexTangent;
            edgeNormal = vertexNormal;
        #ifdef INSTANCED
            // The placement's last row carries the cube's own colour (r, g, b, 0), or (0, 0, 0, 1) for the gradient.
            mat4 model = instanceTransform;
            tint = vec4(model[0][3], model[1][3], model[2][3], model[3][3]);
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            model[3][3] = 1.0;
            gl_Position = mvp * model * vec4(vertexPosition, 1.0);
        #else
            // A merged mesh's vertex colours; a mesh without them reads (1, 1, 1, 1): all gradient.
            tint = vertexColor;
            mat4 model = matModel;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
            height = (model * vec4(vertexPosition, 1.0)).y;
            float light = 0.35 + 0.65 * max(dot(normalize(mat3(model) * vertexNormal), toLight), 0.0);
            light = mix(1.0, light, lit);
            shade = vec4(_Color.rgb * light, _Color.a);
        }
        """;

    /// <summary>
    /// In the gradient shader, a bottom at 0 and a top at 10 give a point at height 2.5 a t of
    /// 0.25, a quarter of the way to the top colour; a span near zero shows the top colour instead
    /// of dividing by it. _UseColor at 1 replaces gradient and tint with the lit _Color. Edge
    /// darkening works on the distance to the nearest half: coordinate 0 is 0.5 away and stays
    /// bright, while 0.5 is at distance 0 and drops to 0.68 when seen close up.
    /// </summary>
    public static string Fragment(string shaderName) => "#version 330\n" + (shaderName == Gradient
        ? """
            in vec4 shade;
            in float height;
            in vec4 edgeCoord;
            in vec3 edgeNormal;
            in vec4 tint;
            uniform vec4 _TopColor;
            uniform vec4 _BottomColor;
            uniform float _TopPosY;
            uniform float _BottomPosY;
            uniform float _UseColor;
            out vec4 finalColor;

            // A thin darkening towards each brick's borders (at halves of the brick coordinates) across the face's
            // two in-plane axes. It keeps at least a pixel's width near by and fades out where a brick is only a few
            // pixels wide, so far models show no moire. A mesh without the coordinates (w = 1) gets none.
            float edge()
            {
                if (edgeCoord.w > 0.5)
                    return 1.0;
                vec3 n = abs(edgeNormal);
                vec3 d = 0.5 - abs(fract(edgeCoord.xyz + 0.5) - 0.5);
                vec3 px = fwidth(edgeCoord.xyz);
                // The axis along the normal has no border on this face.
                vec2 dist = n.x > 0.5 ? d.yz : (n.y > 0.5 ? d.xz : d.xy);
                vec2 foot = n.x > 0.5 ? px.yz : (n.y > 0.5 ? px.xz : px.xy);
                float pixel = max(foot.x, foot.y);
                float width = max(0.045, 1.2 * pixel);
                float line = 1.0 - smoothstep(0.0, width, min(dist.x, dist.y));
                float fade = 1.0 - smoothstep(0.07, 0.22, pixel);
                return 1.0 - 0.32 * line * fade;
            }

            void main()
            {
                // shade carries the light times _Color; without a _Color the gradient (or the cube's own colour) takes its place.
                float span = _TopPosY - _BottomPosY;
                float t = abs(span) < 1e-5 ? 1.0 : clamp((height - _BottomPosY) / span, 0.0, 1.0);
                // tint.a is how much of the gradient shows: a cube with a colour of its own has 0.
                vec3 gradient = mix(_BottomColor.rgb, _TopColor.rgb, t);
                vec3 base = mix(tint.rgb, gradient, tint.a) * shade.rgb;
                finalColor = vec4(mix(base, shade.rgb, _UseColor) * edge(), 1.0);
            }
            """
        : """
            in vec4 shade;
            in float height;
            out vec4 finalColor;

            void main()
            {
                finalColor = shade;
            }
            """);

    /// <summary>Particles: vertex colours, and a round spot worked out from the quad's coordinates (cheaper than a texture in software GL).</summary>
    public const string ParticleVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 spot;
        out vec4 color;

        void main()
        {
            spot = vertexTexCoord * 2.0 - 1.0;
            color = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The vertex stage maps quad coordinates from 0..1 to -1..1, so r is 0 at the centre and about
    /// 1.41 at the corners, which are discarded. Alpha is full up to r = 0.8 and then falls to zero
    /// at the rim, being half at 0.9.
    /// </summary>
    public const string ParticleFragment = """
        #version 330
        in vec2 spot;
        in vec4 color;
        out vec4 finalColor;

        void main()
        {
            float r = length(spot);
            if (r >= 1.0)
                discard;
            finalColor = vec4(color.rgb, color.a * min(1.0, (1.0 - r) * 5.0));
        }
        """;
}
