using Marrowlake.Engine.Rendering;

namespace Marrowlake.Engine.Liquids;

/// <summary>
/// The liquids' surface pass, over the density grid's texture (see <see cref="LiquidRenderer"/>): where a look's
/// density passes its level the liquid shows, with a darker rim just inside the edge, a deeper colour in the thick
/// of it, a light line on upper surfaces, a highlight where the body (its height taken from the density) faces the
/// light and, for glowing liquids, a halo outside; veins, bubbles and wisps come from noise in world units, moving
/// with the game's time, so every window size shows the same liquid.
/// </summary>
internal static class LiquidShaders
{
    // Value noise and two octaves of it (one alone shows its grid), for lava's slow veins, the toxic liquid's murk and
    // gas's wisps, over a lattice of hashed values that repeats every NoiseSize cells (see
    // LiquidRenderer.NoiseTexture, which holds the same values). The window works the hash out (a few integer steps,
    // cheaper than a texture sample on a software GPU); on the raster backend one smooth sample of the lattice's
    // texture (its last row and column the first again) is the noise, where Skia working out four hashes a pixel
    // cost several times as much. Both read the same lattice, so both draw the same textures.
    private const string NoiseTail = """
        float fbm(vec2 q) { return vnoise(q) * 0.65 + vnoise(q * 2.3 + vec2(5.2, 1.3)) * 0.35; }
        """;

    /// <summary>Cells of the noise lattice before it repeats; its texture is one texel more on each side.</summary>
    public const int NoiseSize = 128;

    private static readonly string NoiseGl = $$"""
        // The lattice's value at a cell (0 to {{NoiseSize - 1}} each way), as LiquidRenderer.NoiseTexture stores it.
        float latticeAt(vec2 cell)
        {
            uvec2 c = uvec2(cell);
            uint h = c.x * 0x8DA6B343u ^ c.y * 0xD8163841u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return float(h >> 24) / 255.0;
        }
        float hash21(vec2 q) { return latticeAt(mod(floor(q), {{NoiseSize}}.0)); }
        float vnoise(vec2 q)
        {
            vec2 i = mod(floor(q), {{NoiseSize}}.0);
            vec2 j = mod(i + 1.0, {{NoiseSize}}.0);
            vec2 f = fract(q);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return mix(mix(latticeAt(i), latticeAt(vec2(j.x, i.y)), u.x), mix(latticeAt(vec2(i.x, j.y)), latticeAt(j), u.x), u.y);
        }
        """ + NoiseTail;

    private static readonly string NoiseSksl = Sksl($$"""
        uniform float2 noiseOrigin;
        float noiseAt(vec2 texel) { return float(texture0.eval(texel + noiseOrigin).r); }
        float hash21(vec2 q) { return noiseAt(mod(floor(q), {{NoiseSize}}.0) + 0.5); }
        float vnoise(vec2 q)
        {
            vec2 f = fract(q);
            vec2 u = f * f * (3.0 - 2.0 * f);
            return noiseAt(mod(floor(q), {{NoiseSize}}.0) + u + 0.5);
        }
        """ + NoiseTail);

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

    // The grid's texture holds three layers of one band side by side, the layer offset apart: water's density
    // in red, lava's in green, the toxic liquid's in blue; gas's in red and rock's in green; the colour of the
    // liquid there. Densities are stored as shares of the density scale. The looks are laid on in the order they
    // always sorted in: gas under water, then the toxic liquid, lava, rock.
    private const string SurfaceMain = """
            vec2 world = vec2(dot(vec3(tex, 1.0), worldX), dot(vec3(tex, 1.0), worldY));
            vec3 C = vec3(0.0);
            float A = 0.0;
            // A look is worked out only where it is dense enough to draw anything (its From: its halo's or its
            // fringe's least density, out of reach when the frame has none of it): most texels hold one look,
            // and a software rasteriser skips what none of its pixels in a run need.
            if (g.r >= gasFrom) gasSurface(g.r, gu.r, tinted, world, C, A);
            if (d.r >= waterFrom) waterSurface(d.r, du.r, tinted, world, C, A);
            if (d.b >= toxicFrom) toxicSurface(d.b, du.b, tinted, world, C, A);
            if (d.g >= lavaFrom) lavaSurface(d.g, du.g, tinted, world, C, A);
            if (g.g >= rockFrom) rockSurface(g.g, gu.g, tinted, world, C, A);
        """;

    /// <summary>Every look's surface in one pass over the density grid's texture.</summary>
    public static readonly ShaderSource Surface = new("""
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 worldX;
        uniform vec3 worldY;
        uniform vec2 texelSize;
        uniform vec2 layerUv;
        uniform float densityScale;
        uniform float emptyBelow;
        uniform float time;
        uniform float texelsPerUnit;
        uniform float pattern;
        out vec4 finalColor;
        """ + NoiseGl + LookFunctions + """
        void main()
        {
            vec2 tex = fragTexCoord / texelSize;
            vec3 d = texture(texture0, fragTexCoord).rgb * densityScale;
            vec2 g = texture(texture0, fragTexCoord + layerUv).rg * densityScale;
            // Most texels of an area are empty or nearly: nothing to draw there, so nothing more to work out.
            if (d.r + d.g + d.b + g.r + g.g < emptyBelow) discard;
            // Two texels up and to the left in the world: the band's rows run down the texture.
            vec2 ul = fragTexCoord - 2.0 * texelSize;
            vec3 du = texture(texture0, ul).rgb * densityScale;
            vec2 gu = texture(texture0, ul + layerUv).rg * densityScale;
            vec3 tinted = texture(texture0, fragTexCoord + 2.0 * layerUv).rgb;
        """ + SurfaceMain + """
            if (A <= 0.003) discard;
            finalColor = vec4(C / A, A) * fragColor;
        }
        """, """
        uniform shader texture0;
        uniform float3 worldX;
        uniform float3 worldY;
        uniform float2 layerTexels;
        uniform float densityScale;
        uniform float emptyBelow;
        uniform float time;
        uniform float texelsPerUnit;
        uniform float pattern;
        """ + NoiseSksl + Sksl(LookFunctions) + """
        half4 main(float2 p)
        {
            float2 tex = p;
            float3 d = float3(texture0.eval(p).rgb) * densityScale;
            float2 g = float2(texture0.eval(p + layerTexels).rg) * densityScale;
            if (d.r + d.g + d.b + g.r + g.g < emptyBelow) return half4(0);
            float2 ul = p - float2(2, 2);
            float3 du = float3(texture0.eval(ul).rgb) * densityScale;
            float2 gu = float2(texture0.eval(ul + layerTexels).rg) * densityScale;
            float3 tinted = float3(texture0.eval(p + 2.0 * layerTexels).rgb);
        """ + Sksl(SurfaceMain) + """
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
