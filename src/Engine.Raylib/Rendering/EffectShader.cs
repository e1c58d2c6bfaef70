/*
 * Compiles one GLSL program and feeds it the settings of each draw command. The constructor builds
 * the program from the two source strings and looks up the uniform locations, which Apply then
 * uses to turn a material, a mask and an image region into uniform values. Uniforms keep their
 * values between draws, so Apply writes a neutral value wherever a material or mask is absent;
 * otherwise one command's effect would carry over to the next. The fragment stage tests the mask
 * first, then samples, outlines, tints and finally fades by ink distance.
 */
using System.Numerics;
using Raylib_cs;

namespace Glimmet.Engine.Raylib;

/// <summary>
/// The one shader behind every material effect and mask: brightness, outer outline, ink-spread reveal,
/// fake-interior parallax and the sprite mask test. Plain sprites use raylib's default shader instead.
/// </summary>
internal sealed class EffectShader : IDisposable
{
    /// <summary>
    /// The mask test uses the position exactly as submitted, so vertices must already be in world
    /// space. A transform applied only through mvp would move the picture but not its mask.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragWorld;
        void main() {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragWorld = vertexPosition;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Sampling is confined to uRegion, so the parallax shift and outline taps stay within the
    /// image's own part of a shared page. Ink distance uses the unshifted position with y up: with
    /// uInk.z 0.4 and uInk.w 0.1, alpha is full up to distance 0.3 and zero from 0.4. The pie mask
    /// measures its angle from +y towards +x, so a fill of 0.25 keeps the quarter between up and
    /// right.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragWorld;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float uBrightness;
        uniform float uOutline;
        uniform vec4 uOutlineColor;
        uniform vec2 uTexel;
        uniform vec4 uInk;
        uniform vec2 uFake;
        uniform vec4 uRegion;
        uniform int uMaskShape;
        uniform int uMaskInside;
        uniform float uMaskFill;
        uniform mat4 uWorldToMask;
        out vec4 finalColor;
        const float TAU = 6.28318530718;

        bool insideMask(vec2 p) {
            if (uMaskShape == 0) return abs(p.x) <= 0.5 && abs(p.y) <= 0.5;
            float r2 = dot(p, p);
            if (uMaskShape == 1) return r2 <= 0.25;
            if (r2 > 0.25) return false;
            float a = atan(p.x, p.y);
            if (a < 0.0) a += TAU;
            return a <= clamp(uMaskFill, 0.0, 1.0) * TAU;
        }

        void main() {
            if (uMaskShape >= 0) {
                vec4 mp = uWorldToMask * vec4(fragWorld, 1.0);
                if (insideMask(mp.xy) != (uMaskInside == 1)) discard;
            }
            // The image's place in its texture (a page may hold many): effects work in the image's own 0..1.
            vec2 lo = uRegion.xy, hi = uRegion.xy + uRegion.zw;
            vec2 own = (fragTexCoord - lo) / uRegion.zw;
            vec2 uv = lo + clamp(own + vec2(uFake.x, -uFake.y), 0.0, 1.0) * uRegion.zw;
            vec4 texel = texture(texture0, uv);
            if (uOutline > 0.0) {
                float around = 0.0;
                for (int i = 0; i < 12; i++) {
                    float a = TAU * float(i) / 12.0;
                    around = max(around, texture(texture0, clamp(uv + vec2(cos(a), sin(a)) * uTexel * 6.0, lo, hi)).a);
                }
                float ring = clamp(around - texel.a, 0.0, 1.0) * clamp(uOutline, 0.0, 1.0);
                vec4 line = vec4(uOutlineColor.rgb, ring * uOutlineColor.a);
                texel = vec4(mix(line.rgb, texel.rgb, texel.a), max(texel.a, line.a));
            }
            vec4 c = texel * colDiffuse * fragColor;
            c.rgb *= uBrightness;
            vec2 img = vec2(own.x, 1.0 - own.y);
            float d = distance(img, uInk.xy);
            float edge = max(uInk.w, 0.0001);
            c.a *= 1.0 - smoothstep(uInk.z - edge, uInk.z, d);
            finalColor = c;
        }
        """;

    private readonly Shader _shader;
    private readonly int _brightness, _outline, _outlineColor, _texel, _ink, _fake, _region, _maskShape, _maskInside, _maskFill, _worldToMask;

    public EffectShader()
    {
        _shader = Raylib_cs.Raylib.LoadShaderFromMemory(Vertex, Fragment);
        // raylib can fall back to its default shader when compilation fails, and that one passes
        // the validity check, so the id is compared too.
        if (!Raylib_cs.Raylib.IsShaderValid(_shader) || _shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException("The effect shader did not compile (see the raylib log above)");
        _brightness = Loc("uBrightness");
        _outline = Loc("uOutline");
        _outlineColor = Loc("uOutlineColor");
        _texel = Loc("uTexel");
        _ink = Loc("uInk");
        _fake = Loc("uFake");
        _region = Loc("uRegion");
        _maskShape = Loc("uMaskShape");
        _maskInside = Loc("uMaskInside");
        _maskFill = Loc("uMaskFill");
        _worldToMask = Loc("uWorldToMask");
    }

    /// <summary>
    /// The name must match the GLSL declaration; an unknown one yields -1, not an exception.
    /// </summary>
    private int Loc(string name) => Raylib_cs.Raylib.GetShaderLocation(_shader, name);

    public uint Id => _shader.Id;

    /// <summary>The shader's uniform and attribute locations, indexed by <see cref="ShaderLocationIndex"/>.</summary>
    public unsafe int Location(ShaderLocationIndex index) => _shader.Locs[(int)index];

    /// <summary>
    /// Uploads one command's parameters to the shader, which must be in use. <paramref name="region"/>
    /// is where the command's image lies in its texture (0..1, v down).
    /// </summary>
    public void Apply(Material? m, SpriteMask? mask, MaskInteraction interaction, int texWidth, int texHeight, Rect region)
    {
        // The shader divides by the region's size, so an empty region becomes the whole texture.
        // With X 0.25 and Width 0.125, a texture coordinate of 0.3125 becomes 0.5 within the
        // image.
        SetVec4(_region, region.Width > 0 && region.Height > 0 ? new Vector4(region.X, region.Y, region.Width, region.Height) : new Vector4(0, 0, 1, 1));
        SetFloat(_brightness, m?.GetFloat(Material.Brightness) ?? 1f);
        SetFloat(_outline, m?.GetFloat(Material.OuterOutlineFade) ?? 0f);
        SetVec4(_outlineColor, m?.GetVector(Material.OutlineColor) ?? Vector4.One);
        SetVec2(_texel, new Vector2(1f / Math.Max(1, texWidth), 1f / Math.Max(1, texHeight)));
        SetVec4(_ink, m?.GetVector(Material.InkSpreadPosition) ?? Material.DefaultOf(Material.InkSpreadPosition));
        var fake = m?.GetVector(Material.FakeCamPos) ?? Vector4.Zero;
        SetVec2(_fake, new Vector2(fake.X, fake.Y));
        // -1 turns the mask test off; otherwise the enum's numbers must agree with the shader's
        // branches: 0 box, 1 circle, anything higher a pie.
        SetInt(_maskShape, mask == null ? -1 : (int)mask.Shape);
        SetInt(_maskInside, interaction == MaskInteraction.VisibleOutsideMask ? 0 : 1);
        SetFloat(_maskFill, mask?.FillAmount ?? 1f);
        // System.Numerics keeps translation in the last row, while the shader multiplies a column
        // vector; untransposed, the mask's offset would never reach mp.xy. Without a mask the old
        // matrix stays, unread.
        if (mask != null) Raylib_cs.Raylib.SetShaderValueMatrix(_shader, _worldToMask, Matrix4x4.Transpose(mask.WorldToMaskMatrix));
    }

    private unsafe void SetFloat(int loc, float v) => Raylib_cs.Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Float);
    private unsafe void SetInt(int loc, int v) => Raylib_cs.Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Int);
    private unsafe void SetVec2(int loc, Vector2 v) => Raylib_cs.Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec2);
    private unsafe void SetVec4(int loc, Vector4 v) => Raylib_cs.Raylib.SetShaderValue(_shader, loc, &v, ShaderUniformDataType.Vec4);

    /// <summary>
    /// This also frees the location array that Location reads, so Location must not be called
    /// afterwards.
    /// </summary>
    public void Dispose() => Raylib_cs.Raylib.UnloadShader(_shader);
}
