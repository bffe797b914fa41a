/*
 * Holds GLSL 330 source text and hands it out as ShaderSource entries keyed by the names in
 * EffectMaterials. ShaderLibrary finds the class by reflection the first time it is used, creates
 * it through its parameterless constructor and copies the entries into its table, so no explicit
 * registration is needed. The clip fragment works in world space and needs WorldVertex, which
 * outputs worldPos; the other two run on ShaderLibrary.DefaultVertex. Uniforms that start with an
 * underscore take material properties of the same name, except _Time and _PixelToWorld, which the
 * device sets.
 */
using Engine;

namespace Backend.Raylib;

/// <summary>The clip, wave-overlay and colour-shift shaders (names in <see cref="EffectMaterials"/>).</summary>
public sealed class EffectShaders : IShaderSet
{
    /// <summary>Passes the fragment's world position (from "_PixelToWorld", set by the device per pass).</summary>
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec4 _PixelToWorld;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec2 worldPos;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            worldPos = vec2(vertexPosition.x * _PixelToWorld.x + _PixelToWorld.y, vertexPosition.y * _PixelToWorld.z + _PixelToWorld.w);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Rectangles are (min x, min y, max x, max y) in world units, and one without area clips
    /// nothing, so a zero rectangle switches its test off. With _ClipRectMode above 0.5, _ClipRect
    /// is x, y, width, height instead: (2, 3, 4, 5) becomes (2, 3, 6, 8). The mask texture is
    /// stretched over that rectangle and scales alpha only; the hasArea test around it also keeps
    /// the division from hitting zero.
    /// </summary>
    public const string ClipFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec2 worldPos;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _MaskClip;
        uniform vec4 _ClipRect;
        uniform vec4 _ClipRect2;
        uniform float _ClipRectMode;
        uniform sampler2D _MaskTex;
        uniform float _MaskTex_Set;
        out vec4 finalColor;
        bool hasArea(vec4 r) { return r.z > r.x && r.w > r.y; }
        bool outside(vec4 r, vec2 p) { return p.x < r.x || p.x > r.z || p.y < r.y || p.y > r.w; }
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (hasArea(_MaskClip) && outside(_MaskClip, worldPos)) discard;
            if (hasArea(_ClipRect2) && outside(_ClipRect2, worldPos)) discard;
            vec4 tr = _ClipRectMode > 0.5 ? vec4(_ClipRect.xy, _ClipRect.xy + _ClipRect.zw) : _ClipRect;
            if (hasArea(tr))
            {
                if (outside(tr, worldPos)) discard;
                if (_MaskTex_Set > 0.5) c.a *= texture(_MaskTex, (worldPos - tr.xy) / (tr.zw - tr.xy)).a;
            }
            if (c.a <= 0.0) discard;
            finalColor = c;
        }
        """;

    /// <summary>
    /// Rotates the sampling point about the texture centre. The angle fades with the square of the
    /// distance: a quarter texture from the centre r is 0.5 and fall 0.25, and from half a texture
    /// outward fall is 0, so the corners stay still. At full _Color alpha the velocity part of the
    /// swirl vanishes and only _Strength and the ripple remain.
    /// </summary>
    public const string WaveFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _Color;
        uniform float _AngularVelocity;
        uniform float _Strength;
        uniform float _Time;
        out vec4 finalColor;
        void main()
        {
            vec2 d = fragTexCoord - vec2(0.5);
            float r = length(d) * 2.0;
            float fall = clamp(1.0 - r, 0.0, 1.0);
            fall *= fall;
            // The swirl grows as the overlay fades out, plus a ripple that runs with the angular velocity.
            float angle = (_Strength + _AngularVelocity * 0.15 * (1.0 - _Color.a)) * fall
                        + 0.04 * sin(_Time * _AngularVelocity + r * 14.0) * fall * min(_AngularVelocity, 1.0);
            float s = sin(angle), co = cos(angle);
            vec2 uv = vec2(0.5) + vec2(d.x * co - d.y * s, d.x * s + d.y * co);
            vec4 c = texture(texture0, clamp(uv, 0.0, 1.0)) * colDiffuse * fragColor * _Color;
            finalColor = c;
        }
        """;

    /// <summary>
    /// _Hue is in degrees and wraps: hue 0.9 shifted by 72 gives fract(1.1) = 0.1. _Saturation and
    /// _Value are factors, so 1 is neutral and a _Value of 0 gives black. The tint is applied
    /// before the shift and is shifted with the texture. The tiny e keeps greys and black from
    /// dividing by zero.
    /// </summary>
    public const string HsvFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Hue;
        uniform float _Saturation;
        uniform float _Value;
        out vec4 finalColor;
        vec3 rgb2hsv(vec3 c)
        {
            vec4 K = vec4(0.0, -1.0 / 3.0, 2.0 / 3.0, -1.0);
            vec4 p = mix(vec4(c.bg, K.wz), vec4(c.gb, K.xy), step(c.b, c.g));
            vec4 q = mix(vec4(p.xyw, c.r), vec4(c.r, p.yzx), step(p.x, c.r));
            float d = q.x - min(q.w, q.y);
            float e = 1.0e-10;
            return vec3(abs(q.z + (q.w - q.y) / (6.0 * d + e)), d / (q.x + e), q.x);
        }
        vec3 hsv2rgb(vec3 c)
        {
            vec4 K = vec4(1.0, 2.0 / 3.0, 1.0 / 3.0, 3.0);
            vec3 p = abs(fract(c.xxx + K.xyz) * 6.0 - K.www);
            return c.z * mix(K.xxx, clamp(p - K.xxx, 0.0, 1.0), c.y);
        }
        void main()
        {
            vec4 t = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec3 hsv = rgb2hsv(t.rgb);
            hsv.x = fract(hsv.x + _Hue / 360.0);
            hsv.y = clamp(hsv.y * _Saturation, 0.0, 1.0);
            hsv.z = clamp(hsv.z * _Value, 0.0, 1.0);
            finalColor = vec4(hsv2rgb(hsv), t.a);
        }
        """;

    /// <summary>
    /// Only the clip shader names a vertex source, because its fragment reads worldPos; a null
    /// vertex selects the default.
    /// </summary>
    public IEnumerable<ShaderSource> Shaders => new[]
    {
        new ShaderSource(EffectMaterials.ClipShader, ClipFragment, WorldVertex),
        new ShaderSource(EffectMaterials.WaveOverlayShader, WaveFragment),
        new ShaderSource(EffectMaterials.HsvShader, HsvFragment),
    };
}
