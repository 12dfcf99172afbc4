using Marrowlake.Engine.Rendering;

namespace Marrowlake.Engine.Liquids;

/// <summary>
/// The three passes of the liquid look. Splat: each particle adds a soft blob of density (alpha) and of its
/// colour weighted by that density (rgb), all four channels summed. Blur: a small Gaussian evens the field.
/// Threshold: where the density passes a level the liquid shows, with a darker rim just inside the edge, a
/// deeper colour in the thick of it, a light line on upper surfaces, a highlight where the body (its height
/// taken from the density) faces the light and, for glowing liquids, a halo outside; veins, bubbles and wisps
/// come from noise in world units, moving with the game's time, so every window size shows the same liquid.
/// </summary>
internal static class LiquidShaders
{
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

    // Value noise and two octaves of it (one alone shows its grid), for lava's slow veins, the toxic liquid's murk and gas's wisps.
    private const string Noise = """
        // A hash of fractions alone (no sine): cheap on a software rasteriser, and the same on every GPU.
        float hash21(vec2 q)
        {
            vec3 h = fract(vec3(q.x, q.y, q.x) * 0.1031);
            h += dot(h, h.yzx + 33.33);
            return fract((h.x + h.y) * h.z);
        }
        float vnoise(vec2 q)
        {
            vec2 i = floor(q);
            vec2 f = fract(q);
            vec2 u = f * f * (3.0 - 2.0 * f);
            float a = mix(hash21(i), hash21(i + vec2(1.0, 0.0)), u.x);
            float b = mix(hash21(i + vec2(0.0, 1.0)), hash21(i + vec2(1.0, 1.0)), u.x);
            return mix(a, b, u.y);
        }
        float fbm(vec2 q) { return vnoise(q) * 0.65 + vnoise(q * 2.3 + vec2(5.2, 1.3)) * 0.35; }
        """;

    // d: the field here.
    private const string ThresholdBody = """
            float dens = d.a;
            // Most texels of an area are empty or nearly: nothing to draw there, so nothing more to work out.
            if (dens < threshold * 0.15 && (softness <= 0.0 || dens < threshold - softness)) EMPTY
            vec3 tinted = d.rgb / max(dens, 0.0001);
            vec3 fill = mix(baseColor.rgb, tinted, colorMix);
            float wispy = 1.0;
            vec2 world = vec2(dot(vec3(tex, 1.0), worldX), dot(vec3(tex, 1.0), worldY));
            //<wisp
            if (wisp > 0.0) wispy = mix(1.0, clamp(fbm(world * 0.8 + vec2(time * 0.12, -time * 0.3)) * 1.6 - 0.2, 0.0, 1.0), wisp);
            //wisp>
            if (dens < threshold)
            {
                float halo = glow * smoothstep(threshold * 0.15, threshold, dens);
                float soft = softness > 0.0 ? smoothstep(threshold - softness, threshold, dens) * opacity * wispy : 0.0;
                float a = max(halo * 0.5, soft);
                vec3 c = softness > 0.0 ? fill : mix(fill, core.rgb, 0.5);
                RESULT(c, a)
            }
            float inside = smoothstep(threshold + edge * 0.6, threshold + edge, dens);
            float deep = clamp((dens - threshold - edge) / coreDepth, 0.0, 1.0);
            vec3 body = mix(fill, core.rgb, core.a * deep);
            //<noise
            if (flow > 0.0)
            {
                // Slow veins drifting through the body, brighter where the noise crests.
                float n = fbm(world * flowScale + vec2(time * 0.25, -time * 0.45));
                body = mix(body, flowColor.rgb, flow * flowColor.a * smoothstep(0.5, 0.8, n) * inside);
                body *= 1.0 - flow * 0.3 * (1.0 - n) * smoothstep(0.0, 0.6, deep);
            }
            if (bubbles > 0.0 && deep > 0.05)
            {
                // Bubbles: in a lattice of cells drifting up, some cells hold one that swells and then pops.
                vec2 g = world * bubbleScale + vec2(0.0, -time * 0.3);
                vec2 cell = floor(g);
                float h = hash21(cell);
                float phase = fract(time * (0.3 + 0.35 * hash21(cell + vec2(7.3, 1.1))) + h);
                vec2 off = vec2(hash21(cell + vec2(1.7, 9.2)), hash21(cell + vec2(3.1, 4.4))) * 0.36 - 0.18;
                float rad = 0.12 + 0.22 * phase;
                float dist = length(fract(g) - 0.5 - off);
                float disc = 1.0 - smoothstep(rad - 0.04, rad, dist);
                float rim = disc - (1.0 - smoothstep(rad - 0.1, rad - 0.05, dist));
                float showB = step(h, 0.35) * (1.0 - smoothstep(0.8, 1.0, phase)) * inside * smoothstep(0.05, 0.4, deep) * bubbles;
                body = mix(body, bubbleColor.rgb, disc * showB * bubbleColor.a * 0.75);
                body *= 1.0 - rim * showB * 0.35;
            }
            //noise>
            PATTERN
            // The body's height rises from the surface over the gloss band. Its slope towards the light (one
            // sample, two texels up and to the left) tilts the normal the highlight and the shading come from:
            // the highlight needs only that slope, and each sample costs on a software rasteriser.
            float dul = SAMPLE_UPLEFT;
            float hc = smoothstep(threshold, threshold + glossBand, dens);
            float hul = smoothstep(threshold, threshold + glossBand, dul);
            float slope = (hc - hul) * 0.35 * texelsPerUnit / 2.83;
            // The normal (light-ward slope, 1) against the light from the upper left and the halfway vector
            // between it and the eye, written out: the same as normalize, dot and pow(x, 28), in fewer steps.
            float inv = inversesqrt(slope * slope + 1.0);
            float nh = max((0.4441 * slope + 0.8957) * inv, 0.0);
            float nl = max((0.7954 * slope + 0.6046) * inv, 0.0);
            float n4 = nh * nh * nh * nh;
            float n8 = n4 * n4;
            float highlight = n8 * n8 * n8 * n4 * gloss;
            body *= 0.88 + 0.2 * nl;
            float shine = clamp((dens - dul) / (edge * 1.2), 0.0, 1.0) * shineAmount * (1.0 - deep * 0.5);
            body = mix(body, vec3(1.0), shine * inside);
            vec3 col = mix(fill * rimShade, body, inside);
            col = mix(col, vec3(1.0), clamp(highlight, 0.0, 1.0) * smoothstep(threshold, threshold + edge * 0.5, dens));
            float a = opacity;
            //<wisp
            if (softness > 0.0) a *= 0.55 + 0.45 * wispy;
            //wisp>
            RESULT(col, a)
        """;

    private const string ThresholdUniforms = """
        uniform float colorMix;
        uniform float threshold;
        uniform float edge;
        uniform float coreDepth;
        uniform float rimShade;
        uniform float opacity;
        uniform float softness;
        uniform float glow;
        uniform float shineAmount;
        uniform float gloss;
        uniform float glossBand;
        uniform float flow;
        uniform float flowScale;
        uniform float bubbles;
        uniform float bubbleScale;
        uniform float wisp;
        uniform float time;
        uniform float texelsPerUnit;
        uniform float pattern;
        """;

    // The window samples a render target with v running up from its bottom row (its pictures are stored
    // bottom-up), so a texel's place in the picture, the world's place with it, and "up" are worked out from
    // v turned over; the raster backend hands its shaders picture texels as they are.
    private static string Gl(string glsl) => glsl
        .Replace("PictureTexel", "vec2(fragTexCoord.x, 1.0 - fragTexCoord.y) / texelSize", StringComparison.Ordinal)
        .Replace("UpLeft", "vec2(-2.0, 2.0) * texelSize", StringComparison.Ordinal);

    /// <summary>The surface pass, with only the parts a look uses: the rest is left out, not skipped at run time.</summary>
    private static ShaderSource Threshold(bool noise, bool wisp, string texture)
    {
        var body = Keep(Keep(ThresholdBody, "noise", noise), "wisp", wisp).Replace("PATTERN", texture);
        return new(Gl("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 baseColor;
        uniform vec4 core;
        uniform vec4 flowColor;
        uniform vec4 bubbleColor;
        uniform vec3 worldX;
        uniform vec3 worldY;
        uniform vec2 texelSize;
        out vec4 finalColor;
        """ + ThresholdUniforms + Noise + """
        void main()
        {
            vec2 tex = PictureTexel;
            vec4 d = texture(texture0, fragTexCoord);
        """ + body.Replace("SAMPLE_UPLEFT", "texture(texture0, fragTexCoord + UpLeft).a")
                           .Replace("EMPTY", "discard;")
                           .Replace("RESULT(c, a)", "{ if (a <= 0.003) discard; finalColor = vec4(c, a) * fragColor; return; }")
                           .Replace("RESULT(col, a)", "finalColor = vec4(col, a) * fragColor;") + """
        }
        """), """
        uniform shader texture0;
        uniform float4 baseColor;
        uniform float4 core;
        uniform float4 flowColor;
        uniform float4 bubbleColor;
        uniform float3 worldX;
        uniform float3 worldY;
        """ + Sksl(ThresholdUniforms + Noise) + """
        half4 main(float2 p)
        {
            float2 tex = p;
            float4 d = texture0.eval(p);
        """ + Sksl(body).Replace("SAMPLE_UPLEFT", "texture0.eval(p - float2(2, 2)).a")
                           .Replace("EMPTY", "return half4(0);")
                           .Replace("RESULT(c, a)", "{ return half4(half3(c * a), half(a)); }")
                           .Replace("RESULT(col, a)", "return half4(half3(col * a), half(a));") + """
        }
        """, "liquid threshold");
    }

    // Each look's own texture in its body, so the liquids tell apart by more than their colour. They move with
    // the game's clock and sit in world units, so a picture of a level is the same at every run and window size.
    // `pattern` is 1 with the textures on and 0 with them switched off in the settings.
    private const string Ripples = """
            if (pattern > 0.0)
            {
                // Water: thin light crests rolling along the body, bent by two slow waves, over darker troughs.
                float w = world.y * 1.15 + 0.35 * sin(world.x * 0.9 + time * 1.3) + 0.2 * sin(world.x * 2.1 - time * 1.9);
                float band = abs(fract(w - time * 0.45) - 0.5);
                float crest = 1.0 - smoothstep(0.05, 0.12, band);
                body *= 1.0 - 0.16 * pattern * smoothstep(0.3, 0.5, band) * inside;
                body = mix(body, vec3(0.9, 0.98, 1.0), crest * 0.55 * pattern * inside);
            }
        """;

    private const string CracksAndEmbers = """
            if (pattern > 0.0)
            {
                // Lava: a darker crust broken by glowing cracks (where slow noise crosses its middle), and embers
                // rising through it that flicker.
                float cn = vnoise(world * 0.85 + vec2(time * 0.06, -time * 0.04));
                float cd = abs(cn - 0.5);
                float crack = 1.0 - smoothstep(0.02, 0.05, cd);
                // Each crack is edged in dark crust, so it reads as a split in the surface and not only a brighter vein.
                float lip = smoothstep(0.03, 0.055, cd) * (1.0 - smoothstep(0.07, 0.1, cd));
                body *= 1.0 - pattern * (0.55 * lip + 0.12 * smoothstep(0.05, 0.4, deep) * (1.0 - crack));
                body = mix(body, vec3(1.0, 0.95, 0.6), crack * 0.9 * pattern * inside);
                vec2 eg = world * 1.3 + vec2(0.0, -time * 0.8);
                vec2 ec = floor(eg);
                float eh = hash21(ec + vec2(11.0, 3.0));
                vec2 eo = vec2(hash21(ec + vec2(2.0, 7.0)), hash21(ec + vec2(5.0, 1.0))) * 0.5 - 0.25;
                float ed = length(fract(eg) - 0.5 - eo);
                float ember = (1.0 - smoothstep(0.07, 0.13, ed)) * step(eh, 0.4) * (0.55 + 0.45 * sin(time * 5.0 + eh * 40.0));
                body = mix(body, vec3(1.0, 1.0, 0.85), ember * pattern * inside);
            }
        """;

    private const string RimmedBubbles = """
            if (pattern > 0.0)
            {
                // The toxic liquid: bubbles rising through the body, each a light middle in a dark rim.
                vec2 tg = world * 0.9 + vec2(0.0, -time * 0.4);
                vec2 tc = floor(tg);
                float th = hash21(tc + vec2(19.0, 5.0));
                vec2 to = vec2(hash21(tc + vec2(4.0, 8.0)), hash21(tc + vec2(9.0, 2.0))) * 0.24 - 0.12;
                float tr = 0.2 + 0.1 * th;
                float td = length(fract(tg) - 0.5 - to);
                float shown = step(th, 0.45) * inside * pattern;
                float ring = smoothstep(tr - 0.11, tr - 0.07, td) * (1.0 - smoothstep(tr - 0.01, tr + 0.02, td));
                float middle = 1.0 - smoothstep(tr - 0.11, tr - 0.08, td);
                body = mix(body, min(body * 1.3 + 0.1, vec3(1.0)), middle * shown * 0.7);
                body = mix(body, vec3(0.07, 0.14, 0.03), ring * shown * 0.9);
            }
        """;

    private const string Swirls = """
            if (pattern > 0.0)
            {
                // Gas: slow swirls, bands of noise whose ground is turned by a second noise, drifting up.
                vec2 sq = world * 0.5 + vec2(0.0, -time * 0.07);
                vec2 warp = vec2(vnoise(sq + vec2(time * 0.05, 1.7)), vnoise(sq + vec2(4.3, -time * 0.05))) * 2.4;
                float sn = vnoise(sq * 1.3 + warp);
                float band = abs(fract(sn * 3.0) - 0.5);
                float swirl = 1.0 - smoothstep(0.07, 0.17, band);
                body = mix(body, body * 0.8, swirl * pattern * inside);
            }
        """;

    private const string StoneCracks = """
            if (pattern > 0.0)
            {
                // Hardened rock: a still net of dark cracks, each with a light lip, as broken stone shows.
                float rn = vnoise(world * 1.1 + vec2(3.1, 7.7));
                float rm = vnoise(world * 2.3 + vec2(9.4, 1.3));
                float rc = min(abs(rn - 0.5), abs(rm - 0.5) * 1.4);
                float crack = 1.0 - smoothstep(0.03, 0.07, rc);
                float lip = smoothstep(0.07, 0.1, rc) * (1.0 - smoothstep(0.1, 0.16, rc));
                body = mix(body, min(body * 1.6 + 0.06, vec3(1.0)), lip * 0.6 * pattern * inside);
                body = mix(body, vec3(0.06, 0.04, 0.03), crack * 0.85 * pattern * inside);
            }
        """;

    private static readonly ShaderSource[] Surfaces =
    [
        Threshold(noise: false, wisp: false, Ripples),       // water: the surface, its rim, shine and gloss
        Threshold(noise: true, wisp: false, CracksAndEmbers), // lava: drifting veins and bubbles too
        Threshold(noise: true, wisp: false, RimmedBubbles),   // the toxic liquid: veins and bubbles too
        Threshold(noise: false, wisp: true, Swirls),          // gas: soft edges broken into wisps
        Threshold(noise: false, wisp: false, StoneCracks),    // rock
    ];

    /// <summary>The surface pass of one look, with only the parts that look uses (the rest left out, not skipped at run time).</summary>
    public static ShaderSource SurfaceOf(LiquidLook look) => Surfaces[(int)look];

    // ---- all looks in one pass ---------------------------------------------------------------------

    /// <summary>The looks' names in the one-pass surface's uniforms and functions, by <see cref="LiquidLook"/>.</summary>
    public static readonly string[] LookNames = ["water", "lava", "toxic", "gas", "rock"];

    /// <summary>
    /// One look's surface as a function of the one-pass shader: its density here and two texels up and to the
    /// left, the field's colour, the place in the world; it lays its colour over what the looks before it left in
    /// (C, A), premultiplied. Its settings come from eight vec4 uniforms named after the look.
    /// </summary>
    private static string LookFunction(LiquidLook look, bool noise, bool wisp, string texture)
    {
        string n = LookNames[(int)look];
        var body = Keep(Keep(ThresholdBody, "noise", noise), "wisp", wisp).Replace("PATTERN", texture)
            .Replace("float dens = d.a;", "", StringComparison.Ordinal)
            .Replace("vec3 tinted = d.rgb / max(dens, 0.0001);", "", StringComparison.Ordinal)
            .Replace("vec2 world = vec2(dot(vec3(tex, 1.0), worldX), dot(vec3(tex, 1.0), worldY));", "", StringComparison.Ordinal)
            .Replace("float dul = SAMPLE_UPLEFT;", "", StringComparison.Ordinal)
            .Replace("EMPTY", "return;")
            .Replace("RESULT(c, a)", "{ C = c * a + C * (1.0 - a); A = a + A * (1.0 - a); return; }")
            .Replace("RESULT(col, a)", "C = col * a + C * (1.0 - a); A = a + A * (1.0 - a);");
        if (body.Contains("d.a", StringComparison.Ordinal) || body.Contains("d.rgb", StringComparison.Ordinal) || body.Contains("SAMPLE_", StringComparison.Ordinal))
            throw new InvalidOperationException("the liquid surface reads the field directly");
        return $$"""
            uniform vec4 {{n}}Shape;
            uniform vec4 {{n}}Light;
            uniform vec4 {{n}}Flow;
            uniform vec4 {{n}}Bubbles;
            uniform vec4 {{n}}Base;
            uniform vec4 {{n}}Core;
            uniform vec4 {{n}}FlowColor;
            uniform vec4 {{n}}BubbleColor;
            uniform float {{n}}From;
            void {{n}}Surface(float dens, float dul, vec3 tinted, vec2 world, inout vec3 C, inout float A)
            {
                float threshold = {{n}}Shape.x; float edge = {{n}}Shape.y; float coreDepth = {{n}}Shape.z; float rimShade = {{n}}Shape.w;
                float opacity = {{n}}Light.x; float softness = {{n}}Light.y; float glow = {{n}}Light.z; float shineAmount = {{n}}Light.w;
                float gloss = {{n}}Flow.x; float glossBand = {{n}}Flow.y; float flow = {{n}}Flow.z; float flowScale = {{n}}Flow.w;
                float bubbles = {{n}}Bubbles.x; float bubbleScale = {{n}}Bubbles.y; float wisp = {{n}}Bubbles.z; float colorMix = {{n}}Bubbles.w;
                vec4 baseColor = {{n}}Base; vec4 core = {{n}}Core; vec4 flowColor = {{n}}FlowColor; vec4 bubbleColor = {{n}}BubbleColor;
            """ + body + """
            }

            """;
    }

    private static readonly string LookFunctions =
        LookFunction(LiquidLook.Water, noise: false, wisp: false, Ripples) +
        LookFunction(LiquidLook.Lava, noise: true, wisp: false, CracksAndEmbers) +
        LookFunction(LiquidLook.Toxic, noise: true, wisp: false, RimmedBubbles) +
        LookFunction(LiquidLook.Gas, noise: false, wisp: true, Swirls) +
        LookFunction(LiquidLook.Rock, noise: false, wisp: false, StoneCracks);

    // The field is two layers of one picture. The first holds every look's density (alpha) and colour weighted
    // by it (rgb); the second, further down by the layer offset, holds water's density in red, lava's in green,
    // the toxic liquid's in blue and the sum of those and gas's in alpha. Every channel of a layer is a sum of
    // parts of its alpha, so each stays at or under it, as premultiplied storage requires; gas is what the
    // second layer's alpha holds beyond its colours, rock what the first holds beyond the second.
    // The looks are laid on in the order they always sorted in: gas under water, then the toxic liquid, lava, rock.
    private const string CombinedMain = """
            vec3 tinted = d.rgb / max(d.a, 0.0001);
            vec2 world = vec2(dot(vec3(tex, 1.0), worldX), dot(vec3(tex, 1.0), worldY));
            vec3 C = vec3(0.0);
            float A = 0.0;
            // A look is worked out only where it is dense enough to draw anything (its From: its halo's or its
            // fringe's least density, out of reach when the frame has none of it): most texels hold one look,
            // and a software rasteriser skips what none of its pixels in a run need.
            float gas = max(e.a - e.r - e.g - e.b, 0.0);
            float rock = max(d.a - e.a, 0.0);
            if (gas >= gasFrom) gasSurface(gas, max(eu.a - eu.r - eu.g - eu.b, 0.0), tinted, world, C, A);
            if (e.r >= waterFrom) waterSurface(e.r, eu.r, tinted, world, C, A);
            if (e.b >= toxicFrom) toxicSurface(e.b, eu.b, tinted, world, C, A);
            if (e.g >= lavaFrom) lavaSurface(e.g, eu.g, tinted, world, C, A);
            if (rock >= rockFrom) rockSurface(rock, max(du.a - eu.a, 0.0), tinted, world, C, A);
        """;

    /// <summary>Every look's surface in one pass over the two-layer field.</summary>
    public static readonly ShaderSource Combined = new(Gl("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 worldX;
        uniform vec3 worldY;
        uniform vec2 texelSize;
        uniform vec2 layerOffsetUv;
        uniform float emptyBelow;
        uniform float time;
        uniform float texelsPerUnit;
        uniform float pattern;
        out vec4 finalColor;
        """ + Noise + LookFunctions + """
        void main()
        {
            vec2 tex = PictureTexel;
            vec4 d = texture(texture0, fragTexCoord);
            // Most texels of an area are empty or nearly: nothing to draw there, so nothing more to work out.
            if (d.a < emptyBelow) discard;
            // Further down the picture is lower v here (see PictureTexel).
            vec4 e = texture(texture0, fragTexCoord - layerOffsetUv);
            vec4 du = texture(texture0, fragTexCoord + UpLeft);
            vec4 eu = texture(texture0, fragTexCoord + UpLeft - layerOffsetUv);
        """ + CombinedMain + """
            if (A <= 0.003) discard;
            finalColor = vec4(C / A, A) * fragColor;
        }
        """), """
        uniform shader texture0;
        uniform float3 worldX;
        uniform float3 worldY;
        uniform float2 layerOffsetTexels;
        uniform float emptyBelow;
        uniform float time;
        uniform float texelsPerUnit;
        uniform float pattern;
        """ + Sksl(Noise + LookFunctions) + """
        half4 main(float2 p)
        {
            float2 tex = p;
            float4 d = texture0.eval(p);
            if (d.a < emptyBelow) return half4(0);
            float4 e = texture0.eval(p + layerOffsetTexels);
            float4 du = texture0.eval(p - float2(2, 2));
            float4 eu = texture0.eval(p - float2(2, 2) + layerOffsetTexels);
        """ + Sksl(CombinedMain) + """
            if (A <= 0.003) return half4(0);
            return half4(half3(C), half(A));
        }
        """, "liquid surfaces");

    private static string Keep(string body, string part, bool keep)
    {
        string open = "//<" + part, close = "//" + part + ">";
        if (!body.Contains(open, StringComparison.Ordinal)) throw new InvalidOperationException($"the liquid surface has no part '{part}'");
        for (int a; (a = body.IndexOf(open, StringComparison.Ordinal)) >= 0;)
        {
            int b = body.IndexOf(close, a, StringComparison.Ordinal);
            if (b < 0) throw new InvalidOperationException($"the liquid surface's part '{part}' has no end");
            body = keep ? body.Remove(b, close.Length).Remove(a, open.Length) : body.Remove(a, b + close.Length - a);
        }
        return body;
    }

    private static string Sksl(string glsl) => glsl.Replace("vec2", "float2").Replace("vec3", "float3").Replace("vec4", "float4");
}
