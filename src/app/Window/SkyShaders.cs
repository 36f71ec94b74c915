/*
 * Supplies the GLSL for the sky's single full-screen draw, which SkyRenderer.Load compiles with
 * FarPlane as the vertex stage and Scattering as the fragment stage. Scattering is joined from the
 * version line, ViewRay, StarField and its own main, in that order: GLSL wants the version first,
 * and viewRay, starField and uStarsOn must be declared before main uses them. For each pixel main
 * takes a direction from viewRay, works out the sky's colour, then adds starField where that
 * colour is dark. SkyRenderer finds the uniforms by name, so a renamed uniform has to change in
 * both places.
 */
namespace Island.App.Window;

/// <summary>
/// GLSL of the scattering sky with the star dome behind it, one full-screen pass that rebuilds each pixel's
/// view direction from the camera's axes. The sky follows the single-scattering model of O'Neil (Rayleigh and Mie
/// with the exponential scale fit) from the sky material's properties, adds the sun disc, a twilight glow,
/// the tint and the ground below the horizon, and takes its brightness as coverage so the stars show only
/// where the sky is dark.
/// </summary>
internal static class SkyShaders
{
    /// <summary>
    /// A quad given in clip space, put on the far plane: drawn after the opaque world with the depth test
    /// on, the sky's costly pixels are only those the world leaves uncovered.
    /// </summary>
    public const string FarPlane = """
        #version 330
        in vec3 vertexPosition;
        void main() { gl_Position = vec4(vertexPosition.xy, 1.0, 1.0); }
        """;

    /// <summary>
    /// Turns a pixel into a world direction: gl_FragCoord over uResolution becomes -1..1 across the
    /// view, and uTan (the tangents of half the horizontal and vertical view angles) scales the
    /// step along the right and up axes. uResolution must therefore be in framebuffer pixels, the
    /// unit gl_FragCoord counts in, and the three axes of unit length. With a 60 degree vertical
    /// view at 1600 x 900, uTan is about (1.026, 0.577), so the middle of the right edge gives uFwd
    /// + 1.026 * uRight, some 46 degrees off the centre.
    /// </summary>
    private const string ViewRay = """
        uniform vec2 uResolution;
        uniform vec3 uFwd;
        uniform vec3 uRight;
        uniform vec3 uUp;
        uniform vec2 uTan;
        vec3 viewRay()
        {
            vec2 p = gl_FragCoord.xy / uResolution * 2.0 - 1.0;
            return normalize(uFwd + p.x * uTan.x * uRight + p.y * uTan.y * uUp);
        }
        """;

    /// <summary>
    /// Needs no star texture: the direction is taken into the stars' frame by three dot products
    /// and cut into cells, and a hash of the cell decides whether it holds a star (about 9 in 100
    /// cells in the first layer), where and how bright (0.35 to 1). Only the pixel's own cell is
    /// looked at, so a star's centre is kept within 0.2..0.8 of it, away from the sides that would
    /// cut it off. The moon is tested against the unturned direction, so it does not move with the
    /// stars' frame; its disc is full within about 1.1 degrees of uMoonDir and gone by 1.3.
    /// </summary>
    private const string StarField = """
        uniform vec4 _Color;
        uniform float _Light;
        uniform vec3 uStarX;
        uniform vec3 uStarY;
        uniform vec3 uStarZ;
        uniform vec3 uMoonDir;
        uniform float uMoonOn;
        uniform float uStarsOn;

        vec3 hash3(vec3 p)
        {
            p = fract(p * vec3(0.1031, 0.1030, 0.0973));
            p += dot(p, p.yxz + 33.33);
            return fract((p.xxy + p.yxx) * p.zyx);
        }

        float layer(vec3 d, float cells, float density, float size)
        {
            vec3 p = d * cells;
            vec3 cell = floor(p);
            vec3 h = hash3(cell);
            if (h.x > density) return 0.0;
            vec3 star = cell + 0.2 + 0.6 * hash3(cell + 17.0);
            float dist = length(p - star);
            return smoothstep(size, 0.0, dist) * (0.35 + 0.65 * h.y);
        }

        // The stars and the moon along a view direction.
        vec3 starField(vec3 dir)
        {
            vec3 d = vec3(dot(uStarX, dir), dot(uStarY, dir), dot(uStarZ, dir));
            float s = layer(d, 150.0, 0.09, 0.22) + 0.6 * layer(d, 320.0, 0.06, 0.3);
            float above = smoothstep(-0.02, 0.06, dir.y);
            vec3 col = _Color.rgb * (_Color.a * _Light * s * above);

            float m = dot(dir, normalize(uMoonDir));
            float disc = smoothstep(0.99975, 0.99982, m);
            float halo = pow(max(m, 0.0), 400.0) * 0.12;
            col += uMoonOn * above * (vec3(0.86, 0.88, 0.93) * disc + vec3(0.5, 0.55, 0.7) * halo);
            return col;
        }
        """;

    /// <summary>
    /// Marches from the camera to the outer radius in 4 to 12 steps (fSamples 20 gives 12; the
    /// loop's own bound must grow with that limit). The height is clamped inside the shell, so C is
    /// negative and the far root is real. The marched ray never dips below the horizon: lower
    /// pixels take the horizon's light, which then fades into the ground colour. Brightness times
    /// five is the cover, so a lum of 0.1 lets half the starlight through and 0.2 none. Stars use
    /// the plain view ray, not the one bent by _Obliqueness, so they stay fixed while the sky
    /// shifts.
    /// </summary>
    public const string Scattering = "#version 330\n" + ViewRay + StarField + """

        uniform vec3 v3LightDir;
        uniform vec3 v3InvWavelength;
        uniform vec3 v3CameraPos;
        uniform float fInnerRadius;
        uniform float fOuterRadius;
        uniform float fKrESun;
        uniform float fKmESun;
        uniform float fKr4PI;
        uniform float fKm4PI;
        uniform float fScale;
        uniform float fScaleDepth;
        uniform float fScaleOverScaleDepth;
        uniform float fExposure;
        uniform float g;
        uniform float g2;
        uniform float fSamples;
        uniform float Horizon_adj;
        uniform float HorizonY;
        uniform float _Coloration;
        uniform vec4 GroundColor;
        uniform vec4 _TintColor;
        uniform vec4 _Obliqueness;
        uniform vec4 SunColor;
        uniform float SunBlend;
        uniform float White_cutoff;
        uniform vec4 DualSunsFactors;
        uniform vec3 v3LightDirMoon;
        out vec4 finalColor;

        // The model's brightness is tuned for its own units; this is the gain into screen colour.
        const float Gain = 55.0;
        const float ForenoonScaleHeight = 0.06;

        float scaleFit(float c)
        {
            float x = 1.0 - c;
            return fScaleDepth * exp(min(-0.00287 + x * (0.459 + x * (3.83 + x * (-6.80 + x * 5.25))), 60.0));
        }

        vec3 extinction() { return v3InvWavelength * fKr4PI + fKm4PI; }

        float miePhase(float c, float gg, float gg2)
        {
            return 1.5 * ((1.0 - gg2) / (2.0 + gg2)) * (1.0 + c * c) / pow(max(1.0 + gg2 - 2.0 * gg * c, 1e-6), 1.5);
        }

        void main()
        {
            vec3 view = viewRay();
            vec3 dir = normalize(view + vec3(0.0, _Obliqueness.x * 0.1, 0.0));
            vec3 L = normalize(v3LightDir);
            float thickness = max(fOuterRadius - fInnerRadius, 1e-3);
            // Only the camera's height in the atmosphere matters; the planet's up is the world's up.
            float hc = clamp(length(v3CameraPos), fInnerRadius + thickness * 0.001, fOuterRadius - thickness * 0.001);
            vec3 cam = vec3(0.0, hc, 0.0);
            vec3 ray = normalize(vec3(dir.x, max(dir.y, 0.0), dir.z));

            float B = 2.0 * dot(cam, ray);
            float C = hc * hc - fOuterRadius * fOuterRadius;
            float far = 0.5 * (-B + sqrt(max(B * B - 4.0 * C, 0.0)));
            float startDepth = exp(fScaleOverScaleDepth * (fInnerRadius - hc));
            float startOffset = startDepth * scaleFit(ray.y);
            int n = int(clamp(fSamples + 0.5, 4.0, 12.0));
            float sampleLength = far / float(n);
            float scaled = sampleLength * fScale;
            vec3 step = ray * sampleLength;
            vec3 sp = cam + step * 0.5;
            vec3 front = vec3(0.0);
            vec3 ext = extinction();
            for (int i = 0; i < 12; i++)
            {
                if (i >= n) break;
                float h = length(sp);
                float depth = exp(fScaleOverScaleDepth * (fInnerRadius - h));
                float lightAngle = dot(L, sp) / h;
                float cameraAngle = dot(ray, sp) / h;
                float scatter = startOffset + depth * (scaleFit(lightAngle) - scaleFit(cameraAngle));
                front += exp(-clamp(scatter, 0.0, 60.0) * ext) * (depth * scaled);
                sp += step;
            }
            vec3 c0 = front * (v3InvWavelength * fKrESun);
            vec3 c1 = front * fKmESun;
            float cosA = -dot(L, ray);
            vec3 col = 0.75 * (1.0 + cosA * cosA) * c0 + miePhase(cosA, g, g2) * c1;
            // A thinner air (the afternoon's and dusk's shorter scale height) would darken the whole day sky:
            // its column keeps the forenoon's brightness, up to threefold.
            col *= clamp(ForenoonScaleHeight * fScaleOverScaleDepth / max(fScale, 1e-9), 1.0, 3.0);
            if (DualSunsFactors.x > 0.0)
            {
                float c2 = -dot(normalize(v3LightDirMoon), ray);
                col += DualSunsFactors.x * miePhase(c2, g, g2) * c1;
            }

            // Twilight: light scattered high up keeps a glow over the horizon toward a sun just below it.
            float horizon = exp(-max(dir.y, 0.0) * 8.0);
            vec2 hs = normalize(L.xz + vec2(1e-5));
            vec2 hd = normalize(dir.xz + vec2(1e-5));
            float toward = max(dot(hs, hd), 0.0);
            float twilight = exp(min(L.y, 0.0) * 10.0) * smoothstep(0.25, -0.02, L.y);
            vec3 glowColor = mix(vec3(0.18, 0.2, 0.42), vec3(0.95, 0.42, 0.16), toward * toward);
            col += glowColor * twilight * horizon * fKrESun * 2.0;

            // The sun's disc and glow, reddened by the air between it and the camera.
            vec3 trans = exp(-startDepth * scaleFit(L.y) * ext);
            float cosSun = dot(dir, L);
            float up = smoothstep(-0.03, 0.02, L.y);
            float disc = smoothstep(0.99996, 0.99998, cosSun);
            float glow = pow(max(cosSun, 0.0), max(SunBlend, 1.0));
            col += SunColor.rgb * trans * up * (disc * 40.0 + glow * 0.08) * min(fKrESun * 150.0, 1.0);

            col = min(col, vec3(max(White_cutoff, 0.01)));
            col = 1.0 - exp(-fExposure * Gain * col);
            col += _TintColor.rgb * _TintColor.a * _Coloration * 3.0 * horizon;

            // Below the horizon: the ground colour, lit as the horizon above it.
            float ground = clamp((HorizonY - dir.y) * Horizon_adj, 0.0, 1.0);
            float lum = dot(col, vec3(0.3, 0.5, 0.2));
            col = mix(col, GroundColor.rgb * clamp(lum * 2.5, 0.05, 1.0), ground);
            float cover = clamp(max(lum * 5.0, ground), 0.0, 1.0);
            // the stars show through as far as the sky does not cover them
            vec3 stars = uStarsOn > 0.5 ? clamp(starField(view), 0.0, 1.0) : vec3(0.0);
            finalColor = vec4(col + stars * (1.0 - cover), 1.0);
        }
        """;
}
