/*
 * Holds shader source text and picks the fragment stage for a shader name and pass. Each fragment
 * program is Header, with the common inputs, uniforms and fog function, followed by its own
 * uniforms and main. Fragment also names the material property to bind as texture1, or null where
 * the program does not sample it. Bloom alone looks at the pass: 1 keeps the bright parts, 2 and 3
 * blur with seven taps, 4 and 5 with three, each pair vertical first, and any other pass
 * composites. An unknown shader name falls back to VertexColor.
 */
using Engine;

namespace Desktop.Rendering;

/// <summary>
/// The GLSL 330 programs behind <see cref="BuiltInShaders"/>. Every program shares one vertex
/// stage with raylib's attribute and matrix names, so the same program draws a mesh
/// (DrawMesh) and a batch of screen triangles. The fragment stages read material properties
/// through uniforms of the property's own name; texture0 is "_MainTex", texture1 the program's
/// second texture. Meshes drawn through a camera are fogged as <see cref="RenderSettings"/> says
/// (the blended particle and bloom programs are not).
/// </summary>
internal static class GlslSources
{
    /// <summary>
    /// Normal and position are handed on in view space, where the camera is at the origin: the
    /// fragment stages can then take the fog distance as a plain length and the direction to the
    /// camera as the negated position. uvTransform holds the texture scale in xy and the offset in
    /// zw.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matView;
        uniform mat4 matModel;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec3 fragViewPos;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            mat4 modelView = matView * matModel;
            fragNormal = mat3(modelView) * vertexNormal;
            fragViewPos = (modelView * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Must come first in each program, since #version has to precede other GLSL statements; its
    /// empty last line keeps the appended text on a new line. In fogged, clear is the share of the
    /// surface colour that remains. Mode 1 is linear: with y = 10 and z = 50, a distance of 20
    /// leaves 30 / 40 = 0.75, and the lower bound of 1e-4 prevents a division by zero when both are
    /// equal. Mode 2 falls off exponentially with x as density, and other non-zero modes with the
    /// square. Alpha is left unfogged.
    /// </summary>
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec3 fragViewPos;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec4 _MainTex_TexelSize;
        uniform float _Time;
        uniform int _FogMode;
        uniform vec4 _FogColor;
        uniform vec4 _FogParams;
        out vec4 finalColor;

        vec4 fogged(vec4 c)
        {
            if (_FogMode == 0)
            {
                return c;
            }

            float d = length(fragViewPos);
            float clear = _FogMode == 1
                ? clamp((_FogParams.z - d) / max(_FogParams.z - _FogParams.y, 1e-4), 0.0, 1.0)
                : _FogMode == 2 ? exp(-_FogParams.x * d) : exp(-pow(_FogParams.x * d, 2.0));
            return vec4(mix(_FogColor.rgb, c.rgb, clear), c.a);
        }

        """;

    /// <summary>
    /// Texture, material colour and vertex colour multiply, so white in any of them leaves the
    /// other two unchanged.
    /// </summary>
    private const string VertexColor = Header + """
        void main()
        {
            finalColor = fogged(texture(texture0, fragTexCoord) * colDiffuse * fragColor);
        }
        """;

    /// <summary>
    /// Ignores the vertex colour and writes alpha 1, whatever the texture's alpha is.
    /// </summary>
    private const string Texture = Header + """
        void main()
        {
            finalColor = fogged(vec4((texture(texture0, fragTexCoord) * colDiffuse).rgb, 1.0));
        }
        """;

    /// <summary>
    /// The weights add up to 1, so white stays white, while pure green becomes a grey of 0.587.
    /// Alpha is kept, so transparent edges stay transparent.
    /// </summary>
    private const string Grey = Header + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(grey, grey, grey, c.a);
        }
        """;

    /// <summary>
    /// The factor 2 makes a tint of 0.5 neutral, and higher values brighten.
    /// </summary>
    private const string TintedAdditive = Header + """
        uniform vec4 _TintColor;
        void main()
        {
            finalColor = 2.0 * fragColor * _TintColor * texture(texture0, fragTexCoord) * colDiffuse;
        }
        """;

    /// <summary>
    /// The texture offset is speed times time: at 0.1 per unit of time, 5 units shift it by half a
    /// texture. Coordinates leave the 0 to 1 range, so what appears there depends on the texture's
    /// wrap mode.
    /// </summary>
    private const string Scrolling = Header + """
        uniform vec4 _ScrollSpeed;
        void main()
        {
            finalColor = fogged(texture(texture0, fragTexCoord + _ScrollSpeed.xy * _Time) * colDiffuse * fragColor);
        }
        """;

    /// <summary>
    /// The glow is zero where the surface faces the camera and full where it is seen edge on;
    /// halfway, at facing 0.5, it is 0.25. The absolute value treats back faces like front faces.
    /// Both vectors are normalized here because interpolation changes their length.
    /// </summary>
    private const string RimGlow = Header + """
        uniform vec4 _RimColor;
        uniform float _RimGloss;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float facing = abs(dot(normalize(fragNormal), normalize(-fragViewPos)));
            float rim = pow(1.0 - facing, 2.0);
            finalColor = fogged(vec4(c.rgb + _RimColor.rgb * _RimGloss * rim, c.a));
        }
        """;

    /// <summary>
    /// Maps the red and green of texture1 from 0..1 to -1..1, so a value of 0.5 causes no shift. At
    /// intensity 1 the main texture moves by at most 0.04 on each axis and is brightened by a
    /// fifth; at intensity 0 it is drawn plain.
    /// </summary>
    private const string Water = Header + """
        uniform vec4 _NOR_ST;
        uniform float _intensity;
        void main()
        {
            vec2 ripple = texture(texture1, fragTexCoord * _NOR_ST.xy + _NOR_ST.zw).xy * 2.0 - 1.0;
            vec4 c = texture(texture0, fragTexCoord + ripple * 0.04 * _intensity) * colDiffuse * fragColor;
            finalColor = fogged(vec4(c.rgb * (1.0 + 0.2 * _intensity), c.a));
        }
        """;

    /// <summary>
    /// Adds the blurred texture on top of the image, scaled by w; at w = 0 the image's colour comes
    /// through unchanged.
    /// </summary>
    private const string BloomComposite = Header + """
        uniform vec4 _Parameter;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            finalColor = vec4(c.rgb + texture(texture1, fragTexCoord).rgb * _Parameter.w, 1.0);
        }
        """;

    // Four taps half a source pixel apart average the 2x2 block the half-size target covers.
    private const string BloomBright = Header + """
        uniform vec4 _Parameter;
        void main()
        {
            vec2 d = _MainTex_TexelSize.xy * 0.5;
            vec3 c = texture(texture0, fragTexCoord + vec2(-d.x, -d.y)).rgb + texture(texture0, fragTexCoord + vec2(d.x, -d.y)).rgb
                + texture(texture0, fragTexCoord + vec2(-d.x, d.y)).rgb + texture(texture0, fragTexCoord + vec2(d.x, d.y)).rgb;
            finalColor = vec4(max(c * 0.25 - vec3(_Parameter.z), vec3(0.0)), 1.0);
        }
        """;

    /// <summary>
    /// Blurs along one axis, given as GLSL vec2 text, so a full blur takes two passes. The weights
    /// count the centre once and the others twice, adding up to 1 to keep the brightness: 0.324 + 2
    /// × (0.232 + 0.0855 + 0.0205), or 0.5 + 2 × 0.25. Pass only 7 or 3 taps, because the loop
    /// bound (taps + 1) / 2 must equal the array's length, 4 or 2. Doubled braces insert C# values;
    /// single ones are GLSL.
    /// </summary>
    private static string Blur(string axis, int taps) => Header + $$"""
        uniform vec4 _Parameter;
        void main()
        {
            vec2 step = {{axis}} * _MainTex_TexelSize.xy * max(_Parameter.x, 1.0);
            {{(taps == 7
                ? "float w[4] = float[](0.324, 0.232, 0.0855, 0.0205);"
                : "float w[2] = float[](0.5, 0.25);")}}
            vec3 c = texture(texture0, fragTexCoord).rgb * w[0];
            for (int i = 1; i < {{(taps + 1) / 2}}; i++)
            {
                c += (texture(texture0, fragTexCoord + step * float(i)).rgb + texture(texture0, fragTexCoord - step * float(i)).rgb) * w[i];
            }
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>The fragment stage for a shader name and pass, and the property its texture1 shows (or null).</summary>
    public static (string fragment, string? secondTexture) Fragment(string shader, int pass) => shader switch
    {
        BuiltInShaders.UnlitTexture => (Texture, null),
        BuiltInShaders.UiGrey => (Grey, null),
        BuiltInShaders.TintedAdditive => (TintedAdditive, null),
        BuiltInShaders.ScrollingTexture => (Scrolling, null),
        BuiltInShaders.RimGlow => (RimGlow, null),
        BuiltInShaders.Water => (Water, "_NormalTex"),
        BuiltInShaders.Bloom => pass switch
        {
            1 => (BloomBright, null),
            2 => (Blur("vec2(0.0, 1.0)", 7), null),
            3 => (Blur("vec2(1.0, 0.0)", 7), null),
            4 => (Blur("vec2(0.0, 1.0)", 3), null),
            5 => (Blur("vec2(1.0, 0.0)", 3), null),
            _ => (BloomComposite, "_Bloom"),
        },
        _ => (VertexColor, null),
    };
}
