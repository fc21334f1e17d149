namespace Crankset.Platform;

/// <summary>GLSL 330 sources of the lit, shadow-depth and sky shaders (raylib's attribute and uniform names).</summary>
internal static class Shaders
{
    // What each build passes from corner to pixel: only what its material uses (every value
    // passed costs the software renderer work on each triangle and each pixel).
    const string LitVaryings = """
        #ifdef SHADOW_TAPS
        out vec4 fragLight;
        #endif
        #ifdef GLOSSY
        out vec3 fragPosition;
        #endif
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef PIXEL_LIT
        out vec3 fragNormal;
        #endif
        #ifdef VERTEX_LIT
        out vec3 fragLit;
        #endif
        out vec4 fragColor;
        out float fragFog;
        uniform mat4 lightVP;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float shadowNormalOffset;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        """;

    // The shared end of both vertex shaders, from the world position wp and normal n.
    const string LitVertexOutputs = """
            // Fog by distance, worked out per vertex: it changes slowly over any triangle it shows on.
            fragFog = fogColor.a > 0.5 ? clamp((length(viewPos - wp.xyz) - fogRange.x) / max(0.001, fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
        #ifdef GLOSSY
            fragPosition = wp.xyz;
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord;
        #endif
        #ifdef PIXEL_LIT
            fragNormal = n;
        #endif
        #ifdef VERTEX_LIT
            // Lit at the corners: sky and ground light by which way the surface faces, and the sun.
            fragLit = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + sunColor * max(dot(n, -sunDir), 0.0);
        #endif
        #ifdef SHADOW_TAPS
            // Where the shadow map is looked up: a little off the surface along its normal (more
            // where the sun grazes it), worked out per vertex rather than per pixel.
            float ndl = max(dot(n, -sunDir), 0.0);
            fragLight = lightVP * vec4(wp.xyz + n * shadowNormalOffset * (1.5 - ndl), 1.0);
        #endif
        """;

    /// <summary>The lit vertex shader for one kind of material (see <see cref="LitFragment"/>), one mesh a draw or instanced.</summary>
    public static string LitVertex(bool instanced, bool textured, bool glossy, int shadowTaps, bool unlit, bool vertexLit = false) =>
        LitDefines(textured, glossy, shadowTaps, unlit, vertexLit) + (instanced ? LitVertexInstancedBody : LitVertexBody);

    const string LitVertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        """ + "\n" + LitVaryings + "\n" + """

        void main()
        {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
        """ + "\n" + LitVertexOutputs + "\n" + """
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    const string LitVertexInstancedBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        // A fixed place above raylib's own attributes (0-7): left to the linker, the depth shader,
        // which reads nothing but positions, put it on 1-4 and the instanced draw re-pointed the
        // mesh's texture-coordinate, normal and colour arrays at the instance buffer.
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        """ + "\n" + LitVaryings + "\n" + """

        void main()
        {
            // Each instance's own colour rides in the bottom row of its transform, which a
            // placement never uses: racers' differently painted parts still go up in one draw.
            vec3 tint = vec3(instanceTransform[0][3], instanceTransform[1][3], instanceTransform[2][3]);
            mat4 model = instanceTransform;
            model[0][3] = 0.0;
            model[1][3] = 0.0;
            model[2][3] = 0.0;
            vec4 wp = model * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(model) * vertexNormal);
            fragColor = vertexColor * vec4(tint, 1.0);
        """ + "\n" + LitVertexOutputs + "\n" + """
            gl_Position = mvp * wp;
        }
        """;

    static string LitDefines(bool textured, bool glossy, int shadowTaps, bool unlit, bool vertexLit)
    {
        var defines = new System.Text.StringBuilder("#version 330\n");
        if (textured)
            defines.Append("#define TEXTURED\n");
        if (unlit)
            defines.Append("#define UNLIT\n");
        else if (vertexLit)
            defines.Append("#define VERTEX_LIT\n");
        else
        {
            defines.Append("#define PIXEL_LIT\n");
            if (glossy)
                defines.Append("#define GLOSSY\n");
            if (shadowTaps > 0)
                defines.Append(shadowTaps >= 9 ? "#define SHADOW_TAPS 9\n" : "#define SHADOW_TAPS 4\n");
        }
        return defines.ToString();
    }

    /// <summary>
    /// The lit fragment shader built for one kind of material: the software renderer runs both
    /// sides of every branch on every pixel, so what a material does not use (its texture, a
    /// highlight, shadow look-ups, lighting at all) is left out of its build rather than
    /// skipped at run time.
    /// </summary>
    public static string LitFragment(bool textured, bool glossy, int shadowTaps, bool unlit, bool vertexLit = false) =>
        LitDefines(textured, glossy, shadowTaps, unlit, vertexLit) + LitFragmentBody;

    const string LitFragmentBody = """
        #ifdef SHADOW_TAPS
        in vec4 fragLight;
        #endif
        #ifdef GLOSSY
        in vec3 fragPosition;
        #endif
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        #endif
        #ifdef PIXEL_LIT
        in vec3 fragNormal;
        #endif
        #ifdef VERTEX_LIT
        in vec3 fragLit;
        #endif
        in vec4 fragColor;
        in float fragFog;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        uniform vec3 sunColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec3 emission;
        uniform float gloss;
        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform vec2 shadowBias;
        uniform vec4 uvTransform;
        out vec4 finalColor;

        #ifdef SHADOW_TAPS
        float shadowFactor(float ndl)
        {
            // Looked up a little off the surface along its normal (from the vertex shader), which
            // keeps it from shadowing itself.
            vec3 p = fragLight.xyz / fragLight.w * 0.5 + 0.5;
            float bias = shadowBias.x + shadowBias.y * (1.0 - ndl);
            float z = p.z - bias;
        #if SHADOW_TAPS == 4
            // The four texels round the point, weighted by where it falls between them:
            // a soft edge one texel wide for four look-ups.
            vec2 t = p.xy / shadowTexel - 0.5;
            vec2 f = fract(t);
            vec2 b = (floor(t) + 0.5) * shadowTexel;
            float a00 = step(z, texture(shadowMap, b).r);
            float a10 = step(z, texture(shadowMap, b + vec2(shadowTexel, 0.0)).r);
            float a01 = step(z, texture(shadowMap, b + vec2(0.0, shadowTexel)).r);
            float a11 = step(z, texture(shadowMap, b + vec2(shadowTexel)).r);
            float lit = mix(mix(a00, a10, f.x), mix(a01, a11, f.x), f.y);
        #else
            // The three by three texels round the point, weighted by a smooth bell that slides
            // with it: an edge about two texels soft that never shows the map's grid.
            vec2 t = p.xy / shadowTexel;
            vec2 c = floor(t);
            vec2 u = t - c - 0.5;
            vec3 wx = vec3(0.5 * (0.5 - u.x) * (0.5 - u.x), 0.75 - u.x * u.x, 0.5 * (0.5 + u.x) * (0.5 + u.x));
            vec3 wy = vec3(0.5 * (0.5 - u.y) * (0.5 - u.y), 0.75 - u.y * u.y, 0.5 * (0.5 + u.y) * (0.5 + u.y));
            vec2 b = (c + 0.5) * shadowTexel;
            float lit = 0.0;
            for (int x = 0; x < 3; x++)
                for (int y = 0; y < 3; y++)
                    lit += wx[x] * wy[y] * step(z, texture(shadowMap, b + vec2(x - 1, y - 1) * shadowTexel).r);
        #endif
            // Fade the map out towards its edge so shadows do not end on a hard line; outside it
            // (and beyond its far end) nothing is in shadow.
            vec2 e = min(p.xy, 1.0 - p.xy);
            float edge = clamp(min(e.x, e.y) * 12.0, 0.0, 1.0) * step(p.z, 1.0);
            return mix(1.0, lit, edge);
        }
        #endif

        void main()
        {
            vec4 base = colDiffuse * fragColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord * uvTransform.xy + uvTransform.zw);
        #endif
        #if defined(UNLIT)
            vec3 col = base.rgb;
        #elif defined(VERTEX_LIT)
            vec3 col = base.rgb * fragLit;
        #else
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 L = -sunDir;
            float ndl = max(dot(n, L), 0.0);
        #ifdef SHADOW_TAPS
            // Faces turned from the sun are dark already: their look-ups change nothing.
            float sh = ndl > 0.0 ? mix(1.0, shadowFactor(ndl), shadowStrength) : 1.0;
        #else
            float sh = 1.0;
        #endif
            vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 col = base.rgb * (amb + sunColor * (ndl * sh));
        #ifdef GLOSSY
            vec3 V = normalize(viewPos - fragPosition);
            vec3 H = normalize(L + V);
            float specular = pow(max(dot(n, H), 0.0), mix(8.0, 96.0, gloss)) * gloss * 0.7;
            col += sunColor * (specular * sh * ndl);
        #endif
        #endif
            col += emission;
            col = mix(col, fogColor.rgb, fragFog);
            // Roll off highlights above 0.8 instead of clipping them flat (towards 1.0).
            vec3 over = max(col - 0.8, 0.0);
            col = min(col, 0.8) + over / (1.0 + 5.0 * over);
            finalColor = vec4(col, base.a);
        }
        """;

    public const string DepthVertex = "#version 330\n" + """
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthVertexInstanced = "#version 330\n" + """
        in vec3 vertexPosition;
        // A fixed place above raylib's own attributes (0-7): left to the linker, the depth shader,
        // which reads nothing but positions, put it on 1-4 and the instanced draw re-pointed the
        // mesh's texture-coordinate, normal and colour arrays at the instance buffer.
        layout(location = 10) in mat4 instanceTransform;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0); }
        """;

    public const string DepthFragment = "#version 330\n" + """
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>The sky's fragment shader for a picture, or for a gradient with or without clouds (built apart, as the lit ones are).</summary>
    public static string SkyFragment(bool picture, bool clouds) =>
        "#version 330\n" + (picture ? "#define PICTURE\n" : clouds ? "#define CLOUDS\n" : "") + SkyFragmentBody;

    const string SkyFragmentBody = """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 viewport;
        uniform vec3 camF;
        uniform vec3 camR;
        uniform vec3 camU;
        uniform vec3 zenith;
        uniform vec3 horizon;
        uniform vec3 ground;
        uniform vec4 sunGlow;
        uniform vec3 toSun;
        uniform float sharpness;
        uniform sampler2D skyTexture;
        uniform vec3 tint;
        uniform sampler2D cloudTexture;
        uniform float cloudCover;
        uniform vec3 cloudColor;
        uniform float cloudDrift;
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 d = normalize(camF + ndc.x * camR + ndc.y * camU);
        #ifdef PICTURE
            float u = 0.5 + atan(d.x, d.z) / 6.2831853;
            float v = 0.5 - asin(clamp(d.y, -1.0, 1.0)) / 3.1415927;
            vec3 c = texture(skyTexture, vec2(u, v)).rgb * tint;
        #else
            vec3 c = d.y >= 0.0 ? mix(horizon, zenith, pow(d.y, 1.0 / max(0.1, sharpness))) : mix(horizon, ground, sqrt(-d.y));
            float k = max(dot(d, toSun), 0.0);
            // k^24 by squaring (cheaper than pow on every pixel of the sky), and the sun's disc
            // as a narrow smooth step.
            float k2 = k * k, k4 = k2 * k2, k8 = k4 * k4, k24 = k8 * k8 * k8;
            c = mix(c, sunGlow.rgb, sunGlow.a * k24);
            c += sunGlow.rgb * sunGlow.a * 0.6 * smoothstep(0.9975, 0.9993, k);
        #ifdef CLOUDS
            // A flat layer high overhead: far clouds bunch up towards the horizon and fade into its haze.
            vec2 uv = d.xz / (max(d.y, 0.0) + 0.08) * 0.18 + vec2(cloudDrift, cloudDrift * 0.4);
            vec4 cl = texture(cloudTexture, uv);
            float fade = smoothstep(0.0, 0.25, d.y);
            vec3 lit = cloudColor * cl.rgb + sunGlow.rgb * sunGlow.a * 0.5 * k4 * k2;
            c = mix(c, mix(horizon, lit, fade), cl.a * cloudCover * (0.35 + 0.65 * fade) * step(0.0, d.y));
        #endif
        #endif
            finalColor = vec4(c, 1.0);
        }
        """;

    /// <summary>
    /// Smooths the stair-steps along edges of the finished 3D picture: where the brightness of
    /// the four diagonal neighbours shows an edge, the pixel is blended with samples taken along
    /// that edge (not across it); flat areas and fine texture are left as they are. Far cheaper
    /// under the software renderer than multisampling, which shades and stores every pixel four times.
    /// </summary>
    public const string EdgeSmoothFragment = "#version 330\n" + """
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float brightness(vec3 c) { return dot(c, vec3(0.3, 0.59, 0.11)); }

        void main()
        {
            vec2 uv = fragTexCoord;
            vec3 m = texture(texture0, uv).rgb;
            float bm = brightness(m);
            float b1 = brightness(texture(texture0, uv + vec2(-texel.x, -texel.y)).rgb);
            float b2 = brightness(texture(texture0, uv + vec2(texel.x, -texel.y)).rgb);
            float b3 = brightness(texture(texture0, uv + vec2(-texel.x, texel.y)).rgb);
            float b4 = brightness(texture(texture0, uv + vec2(texel.x, texel.y)).rgb);
            float lo = min(bm, min(min(b1, b2), min(b3, b4)));
            float hi = max(bm, max(max(b1, b2), max(b3, b4)));
            // Along the edge: at right angles to the way brightness changes.
            vec2 along = vec2((b3 + b4) - (b1 + b2), (b1 + b3) - (b2 + b4));
            float soften = max((b1 + b2 + b3 + b4) * 0.03, 0.008);
            float k = 1.0 / (min(abs(along.x), abs(along.y)) + soften);
            along = clamp(along * k, -6.0, 6.0) * texel;
            vec3 near = 0.5 * (texture(texture0, uv - along * (1.0 / 6.0)).rgb + texture(texture0, uv + along * (1.0 / 6.0)).rgb);
            vec3 wide = 0.5 * near + 0.25 * (texture(texture0, uv - along * 0.5).rgb + texture(texture0, uv + along * 0.5).rgb);
            float bw = brightness(wide);
            // The wide blend reached past the edge into something else: keep the narrow one.
            vec3 c = (bw < lo || bw > hi) ? near : wide;
            // Where there is no edge to speak of, the pixel stays exactly as drawn.
            finalColor = vec4(hi - lo < 0.04 ? m : c, 1.0);
        }
        """;
}
