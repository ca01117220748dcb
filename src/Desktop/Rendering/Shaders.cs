namespace CitySandbox.Desktop.Rendering;

/// <summary>
/// The lit world shader: sun, hemispheric ambient, facade windows, water sheen and distance fog. Diffuse
/// light is worked out per vertex (exact for the flat faces the city is made of, and cheap under a software
/// rasteriser); window patterns, highlights and fog are per pixel.
/// </summary>
internal static class Shaders
{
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
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec3 fragLight;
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
            fragLight = contact * (ambient * 0.9 + sunColor * ndl * 0.72);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string WorldFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec3 fragLight;
        flat in int fragStyle;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 viewPos;
        uniform vec3 fogColor;
        uniform vec2 fogRange;    // start, end (end <= start: no fog)
        out vec4 finalColor;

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
                if (fragStyle == 2) {
                    vec3 n = fragNormal;
                    if (n.y > 0.6) {
                        albedo *= 0.72;                   // roofs a shade darker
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
                } else if (fragStyle == 3) {
                    specular = 0.5;
                }
                color = albedo * fragLight + fogColor * glass * 0.12;
                if (specular > 0.0) {
                    vec3 v = normalize(viewPos - fragPos);
                    vec3 h = normalize(v - sunDir);
                    color += sunColor * specular * pow(max(dot(normalize(fragNormal), h), 0.0), 24.0);
                }
            }
            if (fogRange.y > fogRange.x) {
                float f = clamp((length(viewPos - fragPos) - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0);
                color = mix(color, fogColor, f * f * (3.0 - 2.0 * f));
            }
            finalColor = vec4(color, base.a);
        }
        """;
}
