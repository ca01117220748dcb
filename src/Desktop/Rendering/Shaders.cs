/*
 * Keeps the GLSL source of two shader programs as string constants: the lit world program and the
 * depth-only one that ShadowMaps compiles to fill its maps. In the world pair, the vertex stage
 * works out ambient light, sunlight and the position in the shadow map, and the fragment stage
 * picks a surface treatment from the style number, scales the sunlight by its visibility and
 * blends fog in last. The stages are linked by name and type, so an "out" changed in one string
 * must be changed as an "in" in the other, and sunDir must keep one type in both. Shadows line up
 * only while lightVP describes the same cascade the maps were drawn with.
 */
namespace CitySandbox.Desktop.Rendering;

/// <summary>
/// The lit world shader: sun with a filtered shadow map, hemispheric ambient, a point light for flashes
/// and fires, facade windows, water and distance fog. Diffuse light is worked out per vertex (exact for
/// the flat faces the city is made of, and cheap under a software rasteriser); shadows, window patterns,
/// water and fog are per pixel.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// A negative styleOverride leaves the style to vertexTexCoord.x; adding 0.5 before the cast
    /// rounds, so 1.9999 still becomes 2. Wall contact shading rises from 0.78 at height 0 through
    /// 0.89 at 5 to full light at 10. The point light falls off with the square of att: halfway out
    /// att is 0.5, so a face turned to it gets a quarter of the colour and one turned away 0.3 of
    /// that. It is added to fragAmbient, which the sun's shadow does not dim. lp is not divided by
    /// w, so lightVP must be an orthographic projection.
    /// </summary>
    public const string WorldVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDir;      // direction the light travels
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float styleOverride; // >= 0 replaces the per-vertex style
        uniform mat4 lightVP;        // world to the shadow map's clip space
        uniform vec4 pointLight;     // position, radius (0: none)
        uniform vec3 pointColor;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragAmbient;
        out vec3 fragSun;
        out vec3 fragShadowPos;
        flat out int fragStyle;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragNormal = n;
            fragColor = vertexColor;
            fragStyle = int((styleOverride >= 0.0 ? styleOverride : vertexTexCoord.x) + 0.5);
            float ndl = max(dot(n, -sunDir), 0.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            // Walls darken a little toward the street: cheap contact shading that grounds the blocks.
            float contact = abs(n.y) < 0.3 ? mix(0.78, 1.0, clamp(fragPos.y / 10.0, 0.0, 1.0)) : 1.0;
            fragAmbient = contact * ambient * 0.9;
            if (pointLight.w > 0.0) {
                vec3 d = pointLight.xyz - fragPos;
                float dist = length(d);
                float att = clamp(1.0 - dist / pointLight.w, 0.0, 1.0);
                fragAmbient += pointColor * att * att * (0.3 + 0.7 * max(dot(n, d / max(dist, 0.001)), 0.0));
            }
            fragSun = contact * sunColor * ndl * 0.72;
            // A small push along the normal keeps lit faces from shadowing themselves.
            vec4 lp = lightVP * vec4(fragPos + n * 0.08, 1.0);
            fragShadowPos = lp.xyz * 0.5 + 0.5;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// In the shadow tests step(z, stored) is 1 when the stored depth is not nearer than the pixel,
    /// meaning lit. So q counts lit taps: 0 or 5 is settled, 1 to 4 goes to the filter. Shadows
    /// fade out between 0.82 and 0.97 of the way to the map's edge, which hides its border. Style 4
    /// skips lighting but still gets fog, 3 is water, 2 adds roofs and windows, and other values
    /// are plain. A facade point at height 5.7 gives storey (5.7 - 0.6) / 3.4 = 1.5, fraction 0.5,
    /// inside the 0.30 to 0.80 window band.
    /// </summary>
    public const string WorldFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragAmbient;
        in vec3 fragSun;
        in vec3 fragShadowPos;
        flat in int fragStyle;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;    // start, end (end <= start: no fog)
        uniform sampler2D shadowStatic;
        uniform sampler2D shadowDynamic;
        uniform vec4 shadowParams; // on, static texel, moving texel, depth bias
        uniform vec4 shadowDynRect; // where the moving casters are in the map: min u, v, max u, v
        uniform sampler2D shoreMap;
        uniform vec4 shoreRect;    // origin x, z; 1 / size x, z (0: no map)
        uniform float time;
        out vec4 finalColor;

        // Bilinear-weighted comparison of the four texels around uv: edges blend over a texel.
        float pcf(sampler2D map, vec2 uv, float z, float texel)
        {
            vec2 st = uv / texel - 0.5;
            vec2 f = fract(st);
            vec2 base = (floor(st) + 0.5) * texel;
            float a = step(z, texture(map, base).r);
            float b = step(z, texture(map, base + vec2(texel, 0.0)).r);
            float c = step(z, texture(map, base + vec2(0.0, texel)).r);
            float d = step(z, texture(map, base + vec2(texel, texel)).r);
            return mix(mix(a, b, f.x), mix(c, d, f.x), f.y);
        }

        float sunVisibility()
        {
            if (shadowParams.x < 0.5) return 1.0;
            vec3 p = fragShadowPos;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float z = p.z - shadowParams.w;
            float t = shadowParams.y;
            // Five single texels a texel apart: where they agree the pixel is wholly lit or wholly in shade
            // (nothing a texel wide slips between them), and only edges pay for the filter.
            float q = step(z, texture(shadowStatic, p.xy).r) +
                      step(z, texture(shadowStatic, p.xy + vec2(-t, -t)).r) +
                      step(z, texture(shadowStatic, p.xy + vec2( t, -t)).r) +
                      step(z, texture(shadowStatic, p.xy + vec2(-t,  t)).r) +
                      step(z, texture(shadowStatic, p.xy + vec2( t,  t)).r);
            float s = q * 0.2;
            if (q > 0.5 && q < 4.5) {
                // Four filtered taps a texel and a half apart: soft edges without a blur pass.
                s = 0.25 * (pcf(shadowStatic, p.xy + vec2(-0.75, -0.75) * t, z, t) +
                            pcf(shadowStatic, p.xy + vec2( 0.75, -0.75) * t, z, t) +
                            pcf(shadowStatic, p.xy + vec2(-0.75,  0.75) * t, z, t) +
                            pcf(shadowStatic, p.xy + vec2( 0.75,  0.75) * t, z, t));
            }
            if (p.x >= shadowDynRect.x && p.y >= shadowDynRect.y && p.x <= shadowDynRect.z && p.y <= shadowDynRect.w)
                s = min(s, pcf(shadowDynamic, p.xy, z, shadowParams.z));
            vec2 e = abs(p.xy * 2.0 - 1.0);
            float fade = clamp((max(e.x, e.y) - 0.82) / 0.15, 0.0, 1.0);
            return mix(s, 1.0, fade);
        }

        void main()
        {
            vec4 base = fragColor * colDiffuse;
            vec3 albedo = base.rgb;
            float specular = 0.0;
            float glass = 0.0;
            vec3 color;
            if (fragStyle == 4) {
                color = albedo;                           // lamps and screens glow on their own
            } else {
                float sun = (fragSun.r + fragSun.g + fragSun.b) > 0.001 ? sunVisibility() : 1.0;
                if (fragStyle == 3) {
                    // Water: gentle moving ripples, darker and bluer away from the shore, a pale wash at the edge.
                    vec2 q = fragPos.xz;
                    vec2 g = vec2(cos(q.x * 0.37 + time * 0.9) * 0.5 + cos((q.x + q.y) * 0.71 - time * 1.3) * 0.3 + cos(q.y * 1.9 + time * 2.1) * 0.12,
                                  sin(q.y * 0.43 + time * 0.7) * 0.5 + cos((q.x - q.y) * 0.53 + time * 1.1) * 0.3 + sin(q.x * 2.3 - time * 1.7) * 0.12) * 0.09;
                    // Ripples calm with distance: far away they would only shimmer.
                    g /= 1.0 + length(viewPos - fragPos) / 50.0;
                    vec3 wn = normalize(vec3(g.x, 1.0, g.y));
                    float depth = shoreRect.z > 0.0 ? texture(shoreMap, (q - shoreRect.xy) * shoreRect.zw).r : 1.0;
                    vec3 shallow = albedo * vec3(0.85, 1.12, 1.05) + vec3(0.04, 0.10, 0.09);
                    vec3 deep = albedo * vec3(0.42, 0.58, 0.78);
                    vec3 water = mix(shallow, deep, smoothstep(0.0, 1.0, depth));
                    // The map holds the square root of the distance to land over 40 m: 0.25 is about 2.5 m out.
                    float wash = 1.0 - smoothstep(0.08, 0.24 + 0.04 * sin(time * 1.1 + q.x * 0.25 + q.y * 0.15), depth);
                    water = mix(water, vec3(0.78, 0.90, 0.95), wash * 0.55);
                    vec3 v = normalize(viewPos - fragPos);
                    float fres = pow(1.0 - max(dot(v, wn), 0.0), 4.0);
                    color = water * (fragAmbient + fragSun * (0.6 + 0.4 * sun)) + fogColor * fres * 0.4;
                    vec3 h = normalize(v - sunDir);
                    // A soft, warm glint that never burns out to white.
                    color += sunColor * vec3(0.9, 0.85, 0.7) * (pow(max(dot(wn, h), 0.0), 80.0) * 0.3 * sun);
                    color = min(color, vec3(0.9, 0.94, 0.96));
                } else {
                    if (fragStyle == 2) {
                        vec3 n = fragNormal;
                        if (n.y > 0.6) {
                            albedo *= 0.72;               // roofs a shade darker
                        } else if (abs(n.y) < 0.3 && fragPos.y > 3.2) {
                            float storey = fract((fragPos.y - 0.6) / 3.4);
                            float along = abs(n.x) > abs(n.z) ? fragPos.z : fragPos.x;
                            float bay = fract(along / 3.0);
                            float w = step(0.30, storey) * step(storey, 0.80) * step(0.08, bay) * step(bay, 0.92);
                            // Window bands read as lighter stripes: pale glass that also catches the sky.
                            albedo = mix(albedo, vec3(0.80, 0.87, 0.96), w * 0.7);
                            glass = w;
                            specular = w * 0.35;
                        }
                    }
                    color = albedo * (fragAmbient + fragSun * sun) + fogColor * glass * 0.12;
                    if (specular > 0.0) {
                        vec3 v = normalize(viewPos - fragPos);
                        vec3 h = normalize(v - sunDir);
                        color += sunColor * specular * sun * pow(max(dot(normalize(fragNormal), h), 0.0), 24.0);
                    }
                }
            }
            if (fogRange.y > fogRange.x) {
                float f = clamp((length(viewPos - fragPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(color, base.a);
        }
        """;

    /// <summary>Depth only, for the shadow maps.</summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour written here lands nowhere in ShadowMaps, whose framebuffers carry only a depth
    /// attachment; the useful result is the depth the rasteriser takes from gl_Position. Nothing is
    /// discarded and gl_FragDepth is left alone, so a caster blocks the sun over its whole surface
    /// whatever its colour or alpha. A discard added here would cut holes in the shadows of both
    /// the static and the moving map, as one material serves the two.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
