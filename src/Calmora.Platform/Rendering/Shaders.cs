/*
 * Holds GLSL programs as string constants, most of them a shared header joined to a short body.
 * Vertex and VertexInstanced write six outputs that the fragment header reads under the same names
 * and types, so a change on one side needs the same change on the other. Fragment picks the source
 * for a ShaderKind, and SecondTexture names the material texture that goes with it.
 * FullScreenVertex has its own header and passes on only texture coordinates and colour.
 */
namespace Calmora.Platform;

/// <summary>GLSL 330 sources of the shipped shaders. World space is the engine's own (left-handed).</summary>
internal static class ShaderSources
{
    /// <summary>
    /// Must come first in the joined source, because GLSL wants #version ahead of any declaration.
    /// _MainTex_ST has to be set even without tiling: (1, 1, 0, 0) leaves coordinates alone, while
    /// an unset uniform is zero and would pull them all to one texel.
    /// </summary>
    private const string VertexCommon = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matView;
        uniform vec4 _MainTex_ST;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 viewNormal;
        out vec3 objPos;
        """;

    /// <summary>
    /// Here mvp takes object-space positions and so includes the model matrix; VertexInstanced
    /// feeds it world positions instead. Normals use w = 0 so that translation drops out, and
    /// objPos stays untransformed so that patterns built on it stick to a moving object.
    /// </summary>
    public const string Vertex = VertexCommon + """

        uniform mat4 matModel;
        uniform mat4 matNormal;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            viewNormal = normalize(mat3(matView) * fragNormal);
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor;
            objPos = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Instance colour rides in the matrix's projective row, which affine transforms leave unused.
    public const string VertexInstanced = VertexCommon + """

        in mat4 instanceTransform;
        void main()
        {
            mat4 m = instanceTransform;
            vec4 tint = vec4(m[0][3], m[1][3], m[2][3], m[3][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0; m[3][3] = 1.0;
            fragPos = vec3(m * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(m) * vertexNormal);
            viewNormal = normalize(mat3(matView) * fragNormal);
            fragTexCoord = vertexTexCoord * _MainTex_ST.xy + _MainTex_ST.zw;
            fragColor = vertexColor * tint;
            objPos = vertexPosition;
            gl_Position = mvp * vec4(fragPos, 1.0);
        }
        """;

    /// <summary>
    /// In softLight the light wraps past the horizon: ndl = -0.3 gives 0, ndl = 0 gives about 0.23
    /// (0.14 after smoothing) and ndl = 1 gives 1. _LightDir points towards the light. The rim
    /// exponent is held at 0.5 or more because pow(0, 0) is undefined, and step removes the
    /// highlight on faces turned away. frontNormal flips the normal on back faces, so double-sided
    /// meshes are lit on the side being seen.
    /// </summary>
    private const string FragmentCommon = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 viewNormal;
        in vec3 objPos;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 _Color;
        uniform vec3 _LightDir;
        uniform vec3 _LightColor;
        uniform vec3 _AmbientSky;
        uniform vec3 _AmbientGround;
        uniform vec3 _ViewPos;
        uniform vec4 _RimColor;
        uniform float _RimPower;
        uniform float _Gloss;
        uniform float _Cutoff;
        uniform float _Threshold;
        uniform vec4 _EdgeColor;
        uniform float _EdgeWidth;
        uniform float _Time;
        out vec4 finalColor;

        vec3 softLight(vec3 albedo, vec3 n)
        {
            vec3 L = normalize(_LightDir);
            float ndl = dot(n, L);
            float wrap = clamp((ndl + 0.3) / 1.3, 0.0, 1.0);
            wrap = wrap * wrap * (3.0 - 2.0 * wrap);
            vec3 hemi = mix(_AmbientGround, _AmbientSky, n.y * 0.5 + 0.5);
            vec3 V = normalize(_ViewPos - fragPos);
            float rim = pow(1.0 - clamp(dot(n, V), 0.0, 1.0), max(_RimPower, 0.5));
            vec3 H = normalize(L + V);
            float shine = pow(clamp(dot(n, H), 0.0, 1.0), 40.0) * _Gloss * step(0.0, ndl);
            return albedo * (hemi + _LightColor * wrap) + _RimColor.rgb * _RimColor.a * rim + vec3(shine);
        }

        float hash(vec3 p) { p = fract(p * 0.3183099 + 0.1); p *= 17.0; return fract(p.x * p.y * p.z * (p.x + p.y + p.z)); }
        float noise(vec3 x)
        {
            vec3 i = floor(x); vec3 f = fract(x); f = f * f * (3.0 - 2.0 * f);
            return mix(mix(mix(hash(i), hash(i + vec3(1,0,0)), f.x), mix(hash(i + vec3(0,1,0)), hash(i + vec3(1,1,0)), f.x), f.y),
                       mix(mix(hash(i + vec3(0,0,1)), hash(i + vec3(1,0,1)), f.x), mix(hash(i + vec3(0,1,1)), hash(i + vec3(1,1,1)), f.x), f.y), f.z);
        }

        vec3 frontNormal() { vec3 n = normalize(fragNormal); return gl_FrontFacing ? n : -n; }
        """;

    /// <summary>
    /// The test is strict, so a _Cutoff of 0 keeps even fully transparent pixels.
    /// </summary>
    public const string Unlit = FragmentCommon + """

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
            if (c.a < _Cutoff) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// Light changes only the colour; the alpha product passes through for blending.
    /// </summary>
    public const string SoftLit = FragmentCommon + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * _Color * fragColor;
            if (base.a < _Cutoff) discard;
            finalColor = vec4(softLight(base.rgb, frontNormal()), base.a);
        }
        """;

    /// <summary>
    /// Looks up the lighting in texture1 by view-space normal, so no light uniforms matter. The
    /// factor 0.48 keeps uv within 0.02 to 0.98, off the picture's border, and the flip sends an
    /// upward normal to v = 0.02. _Cutoff has no effect here.
    /// </summary>
    public const string Matcap = FragmentCommon + """

        void main()
        {
            vec3 vn = normalize(viewNormal);
            vec2 uv = vn.xy * 0.48 + 0.5;
            uv.y = 1.0 - uv.y;
            vec4 m = texture(texture1, uv);
            vec4 base = texture(texture0, fragTexCoord) * _Color * fragColor;
            finalColor = vec4(m.rgb * base.rgb * 1.15, base.a * m.a);
        }
        """;

    /// <summary>
    /// The fixed limit is below one 8-bit step (1/255, about 0.0039), so faint edges and fades
    /// survive and only practically invisible pixels are dropped.
    /// </summary>
    public const string Sprite = FragmentCommon + """

        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * _Color * fragColor;
            if (c.a <= 0.002) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// The noise weights add up to 1, so n stays within 0 to 1 and _Threshold runs from whole to
    /// gone. With _Threshold 0.4 and _EdgeWidth 0.1, n = 0.39 is discarded, 0.45 is half edge
    /// colour and 0.5 is plain lit. The width has a floor because smoothstep is undefined for equal
    /// edges, and step keeps the edge colour off while _Threshold is 0.
    /// </summary>
    public const string Dissolve = FragmentCommon + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * _Color * fragColor;
            float n = noise(objPos * 3.1) * 0.65 + noise(objPos * 8.3) * 0.35;
            if (n < _Threshold) discard;
            vec3 lit = softLight(base.rgb, frontNormal());
            float edge = 1.0 - smoothstep(0.0, max(_EdgeWidth, 0.001), n - _Threshold);
            finalColor = vec4(mix(lit, _EdgeColor.rgb, edge * _EdgeColor.a * step(0.001, _Threshold)), base.a);
        }
        """;

    /// <summary>
    /// Writes alpha 1 for whatever survives. The floor of 0.001 drops fully transparent pixels even
    /// when _Cutoff is 0, which SoftLit would keep.
    /// </summary>
    public const string Cutout = FragmentCommon + """

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * _Color * fragColor;
            if (base.a < max(_Cutoff, 0.001)) discard;
            finalColor = vec4(softLight(base.rgb, frontNormal()), 1.0);
        }
        """;

    /// <summary>
    /// The last arm also catches values without an arm of their own, so a new ShaderKind draws as
    /// Cutout until it is added here.
    /// </summary>
    public static string Fragment(ShaderKind k) => k switch
    {
        ShaderKind.Unlit => Unlit,
        ShaderKind.SoftLit => SoftLit,
        ShaderKind.Matcap => Matcap,
        ShaderKind.Sprite => Sprite,
        ShaderKind.Dissolve => Dissolve,
        _ => Cutout,
    };

    /// <summary>Name of the material texture bound to texture1 for a shader.</summary>
    public static string? SecondTexture(ShaderKind k) => k == ShaderKind.Matcap ? "_MatCap" : null;

    public const string FullScreenVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;
}
