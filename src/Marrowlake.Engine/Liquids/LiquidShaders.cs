/*
 * Holds the shader texts for drawing liquid from a density field, which LiquidRenderer.Draw runs
 * in order for each look: splat, then blur, then threshold. Each ShaderSource pairs a GLSL text
 * with one whose main receives a pixel position, so both texts of a pass must be changed together.
 * The passes share one texture layout: density in alpha, and colour multiplied by density in rgb.
 * Uniform names are a contract with the SetUniform calls in Draw.
 */
using Marrowlake.Engine.Rendering;

namespace Marrowlake.Engine.Liquids;

/// <summary>
/// The three passes of the liquid look. Splat: each particle adds a soft blob of density (alpha) and of its
/// colour weighted by that density (rgb), all four channels summed. Blur: a small Gaussian evens the field.
/// Threshold: where the density passes a level the liquid shows, with a darker rim just inside the edge, a
/// deeper colour in the thick of it, a light line on upper surfaces and, for glowing liquids, a halo outside.
/// </summary>
internal static class LiquidShaders
{
    /// <summary>
    /// Multiplying the colour by the density before adding lets the threshold pass divide the sums
    /// to get a weighted mean. Two blobs of red 0.5 and density 0.26 add up to red 0.26 and density
    /// 0.52, which still divides to 0.5.
    /// </summary>
    public static readonly ShaderSource Splat = new("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            float a = texture(texture0, fragTexCoord).a;
            finalColor = vec4(fragColor.rgb * fragColor.a, fragColor.a) * a;
        }
        """, """
        uniform shader texture0;
        half4 main(float2 p)
        {
            half a = texture0.eval(p).a;
            return half4(a, a, a, a);
        }
        """, "liquid splat");

    /// <summary>
    /// The nine weights sum to one (0.25 + 4 × 0.125 + 4 × 0.0625), so an even field keeps its
    /// density and the style's thresholds still fit. The first text steps in texture coordinates
    /// and needs texelSize; the second steps in whole pixels.
    /// </summary>
    public static readonly ShaderSource Blur = new("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec2 texelSize;
        out vec4 finalColor;
        void main()
        {
            vec4 s = texture(texture0, fragTexCoord) * 0.25;
            s += texture(texture0, fragTexCoord + vec2(texelSize.x, 0.0)) * 0.125;
            s += texture(texture0, fragTexCoord - vec2(texelSize.x, 0.0)) * 0.125;
            s += texture(texture0, fragTexCoord + vec2(0.0, texelSize.y)) * 0.125;
            s += texture(texture0, fragTexCoord - vec2(0.0, texelSize.y)) * 0.125;
            s += texture(texture0, fragTexCoord + texelSize) * 0.0625;
            s += texture(texture0, fragTexCoord - texelSize) * 0.0625;
            s += texture(texture0, fragTexCoord + vec2(texelSize.x, -texelSize.y)) * 0.0625;
            s += texture(texture0, fragTexCoord + vec2(-texelSize.x, texelSize.y)) * 0.0625;
            finalColor = s;
        }
        """, """
        uniform shader texture0;
        half4 main(float2 p)
        {
            half4 s = texture0.eval(p) * 0.25;
            s += texture0.eval(p + float2(1, 0)) * 0.125;
            s += texture0.eval(p - float2(1, 0)) * 0.125;
            s += texture0.eval(p + float2(0, 1)) * 0.125;
            s += texture0.eval(p - float2(0, 1)) * 0.125;
            s += texture0.eval(p + float2(1, 1)) * 0.0625;
            s += texture0.eval(p - float2(1, 1)) * 0.0625;
            s += texture0.eval(p + float2(1, -1)) * 0.0625;
            s += texture0.eval(p + float2(-1, 1)) * 0.0625;
            return s;
        }
        """, "liquid blur");

    /// <summary>
    /// Shared by both languages; expects the sample d, the density above and the style uniforms in
    /// scope. With threshold 0.25 and edge 0.08, the rim fades out between densities 0.298 and
    /// 0.33; with coreDepth 0.4 the core colour is full at 0.73. Below the threshold only halo or
    /// softness gives alpha. The max against 0.0001 keeps empty texels from dividing by zero, and
    /// edge and coreDepth are divisors too, so they must be above zero. Shine appears where density
    /// exceeds that of the sample above.
    /// </summary>
    private const string ThresholdBody = """
            float dens = d.a;
            vec3 tinted = d.rgb / max(dens, 0.0001);
            vec3 fill = mix(baseColor.rgb, tinted, colorMix);
            if (dens < threshold)
            {
                float halo = glow * smoothstep(threshold * 0.15, threshold, dens);
                float soft = softness > 0.0 ? smoothstep(threshold - softness, threshold, dens) * opacity : 0.0;
                float a = max(halo * 0.5, soft);
                vec3 c = softness > 0.0 ? fill : mix(fill, core.rgb, 0.5);
                RESULT(c, a)
            }
            float inside = smoothstep(threshold + edge * 0.6, threshold + edge, dens);
            float deep = clamp((dens - threshold - edge) / coreDepth, 0.0, 1.0);
            vec3 body = mix(fill, core.rgb, core.a * deep);
            float shine = clamp((dens - above) / (edge * 1.5), 0.0, 1.0) * shineAmount * (1.0 - deep * 0.5);
            body = mix(body, vec3(1.0), shine * inside);
            vec3 col = mix(fill * rimShade, body, inside);
            float a = opacity;
            RESULT(col, a)
        """;

    /// <summary>
    /// The RESULT markers are replaced by exact text, so a change of their spelling or arguments in
    /// ThresholdBody must be repeated in both Replace chains. The first text writes straight alpha
    /// times the vertex colour and discards nearly invisible pixels; the second returns colour
    /// already multiplied by alpha. Both replacements return from the low-density branch, so it
    /// can't run on into the surface code.
    /// </summary>
    public static readonly ShaderSource Threshold = new("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 baseColor;
        uniform vec4 core;
        uniform float colorMix;
        uniform float threshold;
        uniform float edge;
        uniform float coreDepth;
        uniform float rimShade;
        uniform float opacity;
        uniform float softness;
        uniform float glow;
        uniform float shineAmount;
        uniform vec2 texelSize;
        out vec4 finalColor;
        void main()
        {
            vec4 d = texture(texture0, fragTexCoord);
            float above = texture(texture0, fragTexCoord - vec2(0.0, texelSize.y * 2.5)).a;
        """ + ThresholdBody.Replace("RESULT(c, a)", "{ if (a <= 0.003) discard; finalColor = vec4(c, a) * fragColor; return; }")
                           .Replace("RESULT(col, a)", "finalColor = vec4(col, a) * fragColor;") + """
        }
        """, """
        uniform shader texture0;
        uniform float4 baseColor;
        uniform float4 core;
        uniform float colorMix;
        uniform float threshold;
        uniform float edge;
        uniform float coreDepth;
        uniform float rimShade;
        uniform float opacity;
        uniform float softness;
        uniform float glow;
        uniform float shineAmount;
        half4 main(float2 p)
        {
            float4 d = texture0.eval(p);
            float above = texture0.eval(p - float2(0, 2.5)).a;
        """ + ThresholdBody.Replace("vec3", "float3").Replace("vec4", "float4")
                           .Replace("RESULT(c, a)", "{ return half4(half3(c * a), half(a)); }")
                           .Replace("RESULT(col, a)", "return half4(half3(col * a), half(a));") + """
        }
        """, "liquid threshold");
}
