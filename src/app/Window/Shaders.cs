/*
 * Holds two GLSL 3.30 programs as string constants, to be compiled and linked as a pair. The
 * vertex stage hands world-space position and normal, colour, scaled texture coordinates and
 * untransformed object-space values to the fragment stage, which turns them into one colour. The
 * out variables of the first must match the in variables of the second in name and type, or
 * linking fails. Uniforms start at zero until set, so an unset tint or texture scale gives black
 * or a single texture point.
 */
namespace Island.App.Window;

/// <summary>GLSL of the lit surface shader: vertex colour × texture × tint, two directional lights, four point lights, ambient and fog.</summary>
internal static class Shaders
{
    /// <summary>
    /// Lighting and fog use fragPos from matModel while the screen position comes from mvp, so both
    /// must carry the same model transform or light drifts off the geometry. The normal goes in
    /// with w = 0 to ignore translation. uTexTransform is scale in xy and offset in zw: (1, 1, 0,
    /// 0) leaves coordinates unchanged.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uTexTransform;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUV;
        out vec3 fragObjPos;
        out vec3 fragObjNormal;
        void main()
        {
            fragObjPos = vertexPosition;
            fragObjNormal = vertexNormal;
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragColor = vertexColor;
            fragUV = vertexTexCoord * uTexTransform.xy + uTexTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Grain steps half a unit inward along the normal before floor, because a face lies on an
    /// integer boundary where rounding would flicker between neighbours; this assumes one voxel per
    /// object unit. Directional vectors point away from the light and must be unit length, as they
    /// are not normalised here. A point light's w is its reach: zero or less disables it, and half
    /// way out it gives 0.5 * 0.5 = 0.25. Fog mode is uFogParams.x: 0 off, 1 linear, 2 exponential,
    /// 3 squared exponential; linear from 10 to 30 at distance 20 keeps half the surface colour.
    /// Alpha skips light and fog.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUV;
        in vec3 fragObjPos;
        in vec3 fragObjNormal;
        uniform sampler2D texture0;
        uniform float uGrain;
        uniform vec4 uTint;
        uniform float uLit;
        uniform vec3 uAmbient;
        uniform vec3 uLightDir0;
        uniform vec3 uLightColor0;
        uniform vec3 uLightDir1;
        uniform vec3 uLightColor1;
        uniform vec4 uPointPos0;
        uniform vec3 uPointColor0;
        uniform vec4 uPointPos1;
        uniform vec3 uPointColor1;
        uniform vec4 uPointPos2;
        uniform vec3 uPointColor2;
        uniform vec4 uPointPos3;
        uniform vec3 uPointColor3;
        uniform vec3 uCameraPos;
        uniform vec4 uFog;
        uniform vec3 uFogParams;
        out vec4 finalColor;

        vec3 pointLight(vec4 p, vec3 c, vec3 n)
        {
            if (p.w <= 0.0) return vec3(0.0);
            vec3 d = p.xyz - fragPos;
            float dist = length(d);
            float att = clamp(1.0 - dist / p.w, 0.0, 1.0);
            return c * att * att * max(dot(n, d / max(dist, 1e-4)), 0.0);
        }

        void main()
        {
            vec4 base = texture(texture0, fragUV) * fragColor * uTint;
            if (uGrain > 0.5)
            {
                // Voxel ground: each voxel face a shade lighter or darker (-8..7 on the face's 150..256),
                // from its voxel's position in the engine's frame, so merged faces keep it.
                vec3 p = vec3(fragObjPos.xy, -fragObjPos.z);
                vec3 n = vec3(fragObjNormal.xy, -fragObjNormal.z);
                ivec3 v = ivec3(floor(p - n * 0.5));
                uint h = uint((v.x * 73856093) ^ (v.y * 19349663) ^ (v.z * 83492791));
                float g = float(int((h >> 7u) & 15u) - 8);
                float shade = n.y > 0.5 ? 256.0 : (n.y < -0.5 ? 150.0 : (abs(n.x) > 0.5 ? 200.0 : 222.0));
                base.rgb = min(base.rgb * ((shade + g) / shade), vec3(1.0));
            }
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 light = uAmbient;
            light += uLightColor0 * max(dot(n, -uLightDir0), 0.0);
            light += uLightColor1 * max(dot(n, -uLightDir1), 0.0);
            light += pointLight(uPointPos0, uPointColor0, n);
            light += pointLight(uPointPos1, uPointColor1, n);
            light += pointLight(uPointPos2, uPointColor2, n);
            light += pointLight(uPointPos3, uPointColor3, n);
            // The sum rolls off toward white instead of clipping: sunlit grass keeps its green, and faces
            // turned from the sun keep about half the light of those facing it.
            light = 1.05 * (1.0 - exp(-1.25 * light));
            vec3 c = mix(base.rgb, base.rgb * light, uLit);
            if (uFogParams.x > 0.5)
            {
                float dist = length(fragPos - uCameraPos);
                float f = 1.0;
                if (uFogParams.x < 1.5) f = clamp((uFogParams.z - dist) / max(uFogParams.z - uFogParams.y, 1e-4), 0.0, 1.0);
                else if (uFogParams.x < 2.5) f = exp(-uFog.a * dist);
                else { float k = uFog.a * dist; f = exp(-k * k); }
                c = mix(uFog.rgb, c, f);
            }
            finalColor = vec4(c, base.a);
        }
        """;
}
