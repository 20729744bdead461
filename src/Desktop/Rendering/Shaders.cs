/*
 * Supplies the GLSL source of the scene's shaders as string constants; nothing here compiles or
 * binds them. A lit fragment stage is joined from FragmentInputs, its own uniforms, Lighting and a
 * main, in that order, because Haze in Lighting reads fragPosition and fragHaze, which must be
 * declared before it. The inputs in FragmentInputs must match SceneVertex's outputs in name and
 * type, or the linked program fails. The haze formula stands both in SceneVertex and in Haze's
 * PIXEL_HAZE branch, so a change to one belongs in the other too. The sky's fragment stages take
 * no such inputs and work from gl_FragCoord alone.
 */
namespace Marshfowl.Desktop.Rendering;

/// <summary>
/// The GLSL of the scene: one vertex stage shared by every lit surface (wind bends what has
/// sway), the light, shadow and fog code shared by their fragment stages, and one fragment
/// stage per surface kind, the sky, the shadow map's depth pass and the soft ground patches.
/// </summary>
static class Shaders
{
    /// <summary>Every lit mesh: world position, normal, vertex colour; texcoord x is the sway weight, y marks foliage.</summary>
    public const string SceneVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 wind;             // xy: how far a free tip leans, z: time, w: gustiness
        uniform vec3 viewPosition;
        uniform vec4 fogColor;         // alpha 1 with fog, 0 without
        uniform vec2 fogRange;
        uniform vec3 toSun;            // towards the sun, of length 1
        uniform vec3 lightColor;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColor;
        out float fragFoliage;
        out vec4 fragHaze;             // the haze's colour and how much of it covers this point
        void main()
        {
            vec3 world = vec3(matModel * vec4(vertexPosition, 1.0));
            float sway = vertexTexCoord.x;
            if (sway > 0.0)
            {
                float phase = dot(world.xz, vec2(0.23, 0.17));
                float s = sin(wind.z * 1.7 + phase) * 0.55 + sin(wind.z * 3.3 + phase * 2.1) * 0.2 * wind.w + 0.45;
                world.xz += wind.xy * (sway * s);
                world.y -= sway * abs(s) * 0.12 * length(wind.xy);
            }
            fragPosition = world;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            // Distance haze in the sky's colour, warmer towards the sun; it changes slowly, so it
            // is reckoned per corner and blended across (meshes are cut finely enough for it).
            fragHaze = vec4(fogColor.rgb, 0.0);
            if (fogColor.a > 0.5)
            {
                vec3 toPoint = world - viewPosition;
                float distance = length(toPoint);
                float t = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                float sunward = max(dot(toPoint / max(distance, 0.0001), toSun), 0.0);
                sunward = sunward * sunward * sunward;
                sunward *= sunward;
                fragHaze = vec4(mix(fogColor.rgb, fogColor.rgb * 0.7 + lightColor * 0.35, sunward * 0.6), t * t * (3.0 - 2.0 * t));
            }
            fragColor = vertexColor;
            fragFoliage = vertexTexCoord.y;
            gl_Position = matProjection * matView * vec4(world, 1.0);
        }
        """;

    /// <summary>The sun, the sky light, the shadow map and the haze, shared by the lit fragment stages.</summary>
    const string Lighting = """
        uniform vec3 lightDirection;   // the way the light travels
        uniform vec3 toSun;            // the other way, of length 1
        uniform vec3 lightColor;       // colour times intensity, black without a light
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;         // alpha 1 with fog, 0 without
        uniform vec2 fogRange;
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform vec4 shadowInfo;       // x: 1 with a map, y: texel size, z: depth bias, w: 2 for the wide filter

        float ShadowTap(vec2 uv, float depth)
        {
            return depth <= texture(shadowMap, uv).r ? 1.0 : 0.0;
        }

        // Bilinear filtering of the depth tests, over 2×2 texels (or 4×4 for the wide filter).
        float SunVisible(vec3 world, vec3 n)
        {
            if (shadowInfo.x < 0.5) return 1.0;
            float texel = shadowInfo.y;
            vec4 lp = lightVP * vec4(world + n * texel * 30.0, 1.0);
            vec3 c = lp.xyz / lp.w * 0.5 + 0.5;
            if (c.x <= 0.0 || c.x >= 1.0 || c.y <= 0.0 || c.y >= 1.0 || c.z >= 1.0) return 1.0;
            float depth = c.z - shadowInfo.z;
            vec2 t = c.xy / texel - 0.5;
            vec2 f = fract(t);
            vec2 base = (floor(t) + 0.5) * texel;
            float lit;
            if (shadowInfo.w > 1.5)
            {
                float sum = 0.0;
                for (int y = -1; y <= 2; y++)
                    for (int x = -1; x <= 2; x++)
                    {
                        float wx = x == -1 ? 1.0 - f.x : (x == 2 ? f.x : 1.0);
                        float wy = y == -1 ? 1.0 - f.y : (y == 2 ? f.y : 1.0);
                        sum += wx * wy * ShadowTap(base + vec2(x, y) * texel, depth);
                    }
                lit = sum / 9.0;
            }
            else
            {
                float a = ShadowTap(base, depth);
                float b = ShadowTap(base + vec2(texel, 0.0), depth);
                float d = ShadowTap(base + vec2(0.0, texel), depth);
                float e = ShadowTap(base + vec2(texel, texel), depth);
                lit = mix(mix(a, b, f.x), mix(d, e, f.x), f.y);
            }
            // The map fades out at its edges instead of stopping at a line.
            vec2 edge = min(c.xy, 1.0 - c.xy);
            float fade = clamp(min(edge.x, edge.y) * 12.0, 0.0, 1.0);
            return mix(1.0, lit, fade);
        }

        vec3 Shade(vec3 albedo, vec3 n, vec3 world, float gloss, out float distance)
        {
            vec3 toLight = toSun;
            float diffuse = max(dot(n, toLight), 0.0);
            float sun = diffuse > 0.0 ? SunVisible(world, n) : 0.0;
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 toEye = viewPosition - world;
            distance = length(toEye);
            vec3 color = albedo * (ambient + lightColor * diffuse * sun);
            if (gloss > 0.01)
            {
                vec3 halfway = normalize(toLight + toEye / max(distance, 0.0001));
                // The 24th power by squaring: pow is dear on a software rasteriser.
                float h = max(dot(n, halfway), 0.0);
                float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4, h16 = h8 * h8;
                color += lightColor * (h16 * h8 * gloss * diffuse * sun);
            }
            return color;
        }

        // Reckoned per corner for the game's meshes, which are cut finely enough; the unit
        // primitives can be stretched over hundreds of metres, so for them it is per pixel.
        vec3 Haze(vec3 color)
        {
        #ifdef PIXEL_HAZE
            if (fogColor.a < 0.5) return color;
            vec3 toPoint = fragPosition - viewPosition;
            float distance = length(toPoint);
            float t = clamp((distance - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            float sunward = max(dot(toPoint, toSun) / max(distance, 0.0001), 0.0);
            sunward = sunward * sunward * sunward;
            sunward *= sunward;
            vec3 haze = mix(fogColor.rgb, fogColor.rgb * 0.7 + lightColor * 0.35, sunward * 0.6);
            return mix(color, haze, t * t * (3.0 - 2.0 * t));
        #else
            return mix(color, fragHaze.rgb, fragHaze.a);
        #endif
        }
        """;

    /// <summary>A stage with <paramref name="define"/> set (the text after the first line's version).</summary>
    public static string With(string stage, string define)
    {
        // GLSL wants the version directive ahead of all code, while a define works only on text
        // after it, so the one place for it is just behind the first line break. With Windows line
        // breaks this still holds, since the line feed is the last character of the pair. The
        // stage must therefore begin with its version line: a stage without any line break gives
        // -1 here, and the define would land in front of the whole text.
        int line = stage.IndexOf('\n');
        // With plain line feeds, "#version 330" fills indexes 0 to 11 and its break is at 12, so
        // the first slice keeps 13 characters, the define gets a line of its own and the rest
        // follows from index 13 unchanged. The define may be a bare name or a name with a value,
        // as it is pasted in as given. The result is a new string, and calls can be nested: the
        // define added last comes first. PIXEL_HAZE is tested in Haze, so it has an effect on
        // stages that include Lighting.
        return stage[..(line + 1)] + "#define " + define + "\n" + stage[(line + 1)..];
    }

    // What every fragment stage of the scene's shaders takes in from the scene vertex stage; the
    // version line stays first, where With puts its defines after it.
    const string FragmentInputs = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColor;
        in float fragFoliage;
        in vec4 fragHaze;
        """;

    /// <summary>
    /// Lighting starts on the same line that ends the uniforms, so that last line must not end in a
    /// line comment, which would swallow Lighting's first uniform. GpuMeshes.Upload gives a mesh
    /// one foliage value, 0 or 1: 0 yields a gloss of 0.12, while 1 yields none, so Shade skips its
    /// highlight. Shade also skips the shadow lookups where the surface faces away from the sun. In
    /// the wide shadow filter the weights along one axis are 1 - f, 1, 1 and f, together 3, so the
    /// 4 × 4 taps sum to 9, hence the division.
    /// </summary>
    public const string LitFragment = FragmentInputs + """

        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            vec3 n = normalize(fragNormal);
            // Blades keep their upward-leaning normal from both sides; closed shapes turn it round.
            if (!gl_FrontFacing && fragFoliage < 0.5) n = -n;
            vec3 albedo = colDiffuse.rgb * fragColor.rgb;
            float distance;
            vec3 color = Shade(albedo, n, fragPosition, 0.12 * (1.0 - fragFoliage), distance);
            finalColor = vec4(Haze(color), colDiffuse.a * fragColor.a);
        }
        """;

    /// <summary>
    /// The grass texture is made around 0.7, so variation averages 0.7 × 0.6 + 0.7 × 0.8 = 0.98 and
    /// leaves the grass colours nearly as given; new weights should keep that sum near 1. Outside
    /// the painted square nothing is worn or wet, and the far grass sample stands in for lushness.
    /// A blue of 0.5 gives 0.5 × 1.4 - 0.2 = 0.5, halfway from dry to lush. With near.a at 0.5,
    /// worn equals the painted red: wear begins to show at 0.1, has replaced plain grass at 0.45
    /// and is pure dirt from 0.8. The mesh's own normal is not used.
    /// </summary>
    public const string GroundFragment = FragmentInputs + """

        uniform vec4 colDiffuse;
        uniform sampler2D grassTexture;  // rgb: colour variation around 0.5, a: blade streaks
        uniform sampler2D paintTexture;  // r: worn, g: wet, b: lush
        uniform vec4 paintRect;          // least x and z of the painted square, 1 / its side
        uniform vec3 grassLush;
        uniform vec3 grassDry;
        uniform vec3 dirtColor;
        uniform vec3 mudColor;
        uniform float groundDetail;      // 0: one look at the grass texture, 1: two scales of it
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            vec2 xz = fragPosition.xz;
            vec4 near = texture(grassTexture, xz * 0.31);
            vec4 far = groundDetail > 0.5 ? texture(grassTexture, xz * 0.041 + vec2(0.37, 0.11)) : vec4(0.7, 0.7, 0.7, 0.5);
            vec2 puv = (xz - paintRect.xy) * paintRect.zw;
            vec4 paint = (puv.x > 0.0 && puv.x < 1.0 && puv.y > 0.0 && puv.y < 1.0)
                ? texture(paintTexture, puv) : vec4(0.0, 0.0, far.b, 1.0);
            vec3 variation = near.rgb * 0.6 + far.rgb * 0.8;
            vec3 grass = mix(grassDry, grassLush, clamp(paint.b * 1.4 - 0.2, 0.0, 1.0)) * variation;
            vec3 dirt = dirtColor * (0.75 + near.a * 0.45) * (0.9 + far.g * 0.2);
            // Trampled grass at the path's edge, bare earth in its middle.
            float worn = paint.r * (0.7 + near.a * 0.6);
            vec3 ground = mix(grass, mix(grass * vec3(0.95, 0.9, 0.75), dirt, smoothstep(0.35, 0.8, worn)), smoothstep(0.1, 0.45, worn));
            // Damp ground: darker, duller, a little glossy.
            float wet = paint.g;
            ground = mix(ground, mix(ground * 0.55, mudColor, 0.6), wet);
            // The ground is level: its light is the same everywhere but for the shadows (and the
            // glint on wet mud), which spares the full lighting on half the screen.
            float sun = toSun.y > 0.0 ? toSun.y * SunVisible(fragPosition, vec3(0.0, 1.0, 0.0)) : 0.0;
            vec3 color = ground * colDiffuse.rgb * (ambientSky + lightColor * sun);
            if (wet > 0.05)
            {
                vec3 halfway = normalize(toSun + normalize(viewPosition - fragPosition));
                float h = max(halfway.y, 0.0);
                float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4, h16 = h8 * h8;
                color += lightColor * (h16 * h8 * wet * 0.25 * sun);
            }
            finalColor = vec4(Haze(color), 1.0);
        }
        """;

    /// <summary>
    /// A ripple is three rings, each 0.45 behind the one before, at strengths 1, 0.7 and 0.4; a
    /// ring whose front is still below 0 is dropped, as it has not left the centre yet. At the
    /// crest band is 0, so the sine leaves the normal alone and tilts it on either side, while foam
    /// peaks there. Ages must be below 0 or within rippleInfo.y, since life turns negative beyond
    /// it. Depth is the vertex alpha, and it drives the transparency: 0 is invisible, and 0.1
    /// halves the alpha through the smoothstep. The stage therefore needs alpha blending, and a
    /// mesh without colours counts as deep throughout.
    /// </summary>
    public const string WaterFragment = FragmentInputs + """

        // fragColor's alpha: how deep (0 at the edge, 1 in the middle)
        uniform vec4 colDiffuse;       // the deep water's colour
        uniform sampler2D waveTexture; // tiling normals of small waves
        uniform vec4 wind;
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec4 ripples[4];       // centre x, z, age in seconds (below 0: none), strength
        uniform vec2 rippleInfo;       // metres a ring widens per second, seconds it lasts
        uniform vec3 bankColor;        // what the water mirrors low down
        uniform float waveDetail;      // 0: flat calm, 1: waves
        out vec4 finalColor;
        """ + Lighting + """

        void main()
        {
            vec2 xz = fragPosition.xz;
            float time = wind.z;
            vec3 n = vec3(0.0, 1.0, 0.0);
            if (waveDetail > 0.5)
            {
                vec2 a = texture(waveTexture, xz * 0.13 + time * vec2(0.021, 0.013)).xy * 2.0 - 1.0;
                vec2 b = texture(waveTexture, xz * 0.29 - time * vec2(0.016, -0.019)).xy * 2.0 - 1.0;
                n = normalize(vec3((a.x + b.x) * 0.16, 1.0, (a.y + b.y) * 0.16));
            }
            float foam = 0.0;
            for (int i = 0; i < 4; i++)
            {
                vec4 r = ripples[i];
                if (r.z < 0.0) continue;
                vec2 away = xz - r.xy;
                float d = length(away);
                float life = 1.0 - r.z / rippleInfo.y;
                float front = rippleInfo.x * r.z;
                for (int k = 0; k < 3; k++)
                {
                    float band = d - (front - float(k) * 0.45);
                    float ring = exp(-band * band * 14.0) * life * r.w * (1.0 - float(k) * 0.3);
                    if (front - float(k) * 0.45 < 0.0) ring = 0.0;
                    n.xz += (away / max(d, 0.001)) * sin(band * 18.0) * ring * 0.6;
                    foam += ring * 0.4;
                }
            }
            n = normalize(n);
            vec3 toEye = viewPosition - fragPosition;
            float distance = length(toEye);
            vec3 v = toEye / max(distance, 0.0001);
            float facing = max(dot(n, v), 0.0);
            float fresnel = 0.03 + 0.97 * pow(1.0 - facing, 5.0);
            vec3 r = reflect(-v, n);
            vec3 sky = mix(skyHorizon, skyTop, pow(clamp(r.y, 0.0, 1.0), 0.6));
            // Low in the reflection lie the far banks and trees: a dark band along the shore.
            sky = mix(bankColor, sky, smoothstep(0.02, 0.2, r.y));
            float depth = clamp(fragColor.a, 0.0, 1.0);
            vec3 shallow = mix(colDiffuse.rgb * 1.6 + vec3(0.05, 0.06, 0.02), colDiffuse.rgb, depth);
            vec3 toLight = toSun;
            float sun = SunVisible(fragPosition, vec3(0.0, 1.0, 0.0));
            vec3 ambient = mix(ambientGround, ambientSky, 0.8);
            vec3 body = shallow * (ambient + lightColor * max(toLight.y, 0.0) * (0.4 + 0.6 * sun));
            vec3 color = mix(body, sky, fresnel * 0.85);
            float glint = pow(max(dot(r, toLight), 0.0), 180.0) * 2.2 * sun;
            color += lightColor * glint + vec3(foam);
            float alpha = clamp(mix(0.5, 0.92, depth) + fresnel * 0.4 + foam, 0.0, 1.0);
            // The edge fades into the wet bank instead of ending at a line.
            alpha *= smoothstep(0.0, 0.2, depth);
            finalColor = vec4(Haze(color), alpha);
        }
        """;

    /// <summary>Flashes and glows: their own light, unshaded, brightest where they face the eye.</summary>
    public const string GlowFragment = FragmentInputs + """

        uniform vec4 colDiffuse;
        uniform vec3 viewPosition;
        out vec4 finalColor;
        void main()
        {
            // Brightest where the surface faces the eye: a soft edge without a texture.
            vec3 v = normalize(viewPosition - fragPosition);
            float facing = abs(dot(normalize(fragNormal), v));
            float a = colDiffuse.a * fragColor.a * (0.35 + 0.65 * facing);
            finalColor = vec4(colDiffuse.rgb * fragColor.rgb, a);
        }
        """;

    /// <summary>The sky, drawn small (see <see cref="SkyFragment"/>), stretched over what the meshes left uncovered.</summary>
    public const string SkyCopyFragment = """
        #version 330
        uniform sampler2D skyTexture;
        uniform vec2 resolution;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(skyTexture, gl_FragCoord.xy / resolution).rgb, 1.0); }
        """;

    /// <summary>The shadow map's pass: only depth, with the same wind as the lit pass.</summary>
    public const string DepthFragment = FragmentInputs + """

        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Soft dark patches under things when there are no shadow maps.</summary>
    public const string BlobFragment = FragmentInputs + """

        uniform vec4 colDiffuse;       // alpha: darkness in the middle
        out vec4 finalColor;
        void main()
        {
            float a = fragColor.a;
            finalColor = vec4(0.05, 0.07, 0.04, colDiffuse.a * a * a);
        }
        """;

    /// <summary>
    /// A quad over the whole view, its corners given in clip space, at the far end of the depth
    /// range: drawn after the opaque meshes, the sky is shaded only where nothing covers it.
    /// </summary>
    public const string SkyVertex = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 0.99999, 1.0); }
        """;

    /// <summary>
    /// Each pixel's view ray is rebuilt from the camera's axes: the middle of the view gives
    /// cameraForward, the right edge adds cameraRight × tanHalfFov.x. So resolution and origin must
    /// be those of the target being drawn to, even when it is smaller than the window. Adding 0.08
    /// to dir.y keeps the cloud coordinates finite at the horizon, and the factor 5.5 fades clouds
    /// in up to a dir.y of about 0.18, hiding the stretched part. A cover of 0.5 puts the cloud
    /// threshold between 0.5 and 0.775. sunDirection must have length 1, because its dot product is
    /// raised to the 2048th power.
    /// </summary>
    public const string SkyFragment = """
        #version 330
        uniform vec2 resolution;
        uniform vec2 origin;           // where the view starts in the framebuffer
        uniform vec3 cameraRight;
        uniform vec3 cameraUp;
        uniform vec3 cameraForward;
        uniform vec2 tanHalfFov;       // horizontal, vertical
        uniform vec3 skyTop;
        uniform vec3 skyHorizon;
        uniform vec3 skyBottom;
        uniform vec3 sunDirection;     // towards the sun
        uniform vec3 sunColor;
        uniform sampler2D cloudTexture;
        uniform vec3 cloudInfo;        // x: time, y: cover (0 none … 1 overcast), z: 1 for two layers
        out vec4 finalColor;
        void main()
        {
            vec2 ndc = (gl_FragCoord.xy - origin) / resolution * 2.0 - 1.0;
            vec3 dir = normalize(cameraForward + cameraRight * ndc.x * tanHalfFov.x + cameraUp * ndc.y * tanHalfFov.y);
            vec3 color = dir.y >= 0.0
                ? mix(skyHorizon, skyTop, sqrt(dir.y))
                : mix(skyHorizon, skyBottom, sqrt(-dir.y));
            float sun = max(dot(dir, sunDirection), 0.0);
            float clear = 1.0;
            if (dir.y > 0.0 && cloudInfo.y > 0.0)
            {
                // Clouds on a high plane, drifting with the wind.
                vec2 uv = dir.xz / (dir.y + 0.08) * 0.09 + cloudInfo.x * vec2(0.0021, 0.0009);
                float c = texture(cloudTexture, uv).r;
                if (cloudInfo.z > 0.5) c = c * 0.7 + texture(cloudTexture, uv * 2.7 + vec2(0.41, 0.17)).r * 0.3;
                float cover = smoothstep(1.0 - cloudInfo.y, 1.05 - cloudInfo.y * 0.55, c) * min(dir.y * 5.5, 1.0);
                vec3 cloud = mix(skyHorizon * 0.85 + vec3(0.1), vec3(1.0, 0.99, 0.96), smoothstep(0.35, 0.95, c));
                color = mix(color, cloud, cover * 0.92);
                clear = 1.0 - cover * 0.8;
            }
            // The disc, a tight glow round it and a wide warm halo (powers by squaring).
            float s2 = sun * sun, s4 = s2 * s2, s8 = s4 * s4, s16 = s8 * s8, s32 = s16 * s16;
            float glow = s4 * 0.08 + s16 * s8 * 0.2;
            if (sun > 0.99)
            {
                // A small bright disc (about a degree) in a tight glow.
                float s256 = s32 * s32; s256 *= s256; s256 *= s256;
                float s2048 = s256 * s256; s2048 *= s2048; s2048 *= s2048;
                glow += s256 * 0.25 + s2048 * 0.8 + smoothstep(0.99984, 0.99992, sun) * 1.6 * clear;
            }
            color += sunColor * glow * (0.4 + 0.6 * clear);
            finalColor = vec4(color, 1.0);
        }
        """;
}
