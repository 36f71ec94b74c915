namespace Island.Voxel;

/// <summary>
/// Seeded 2-D gradient noise. Only integer hashing, floor and the four basic operations, so the
/// values are the same on every runtime and machine (no library random sequence, no sin or pow).
/// </summary>
internal static class TerrainNoise
{
    private const double S = 0.70710678118654752;
    private static readonly double[] GradX = [1, -1, 0, 0, S, -S, S, -S];
    private static readonly double[] GradZ = [0, 0, 1, -1, S, S, -S, -S];

    public static uint Hash(int x, int z, uint seed)
    {
        uint h = (uint)x * 374761393u + (uint)z * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        h *= 2654435761u;
        return h ^ (h >> 15);
    }

    /// <summary>Gradient noise in about [-1, 1], zero at integer points.</summary>
    public static double Gradient(double x, double z, uint seed)
    {
        double fx0 = Math.Floor(x), fz0 = Math.Floor(z);
        int ix = (int)fx0, iz = (int)fz0;
        double fx = x - fx0, fz = z - fz0;
        double g00 = Dot(Hash(ix, iz, seed), fx, fz);
        double g10 = Dot(Hash(ix + 1, iz, seed), fx - 1, fz);
        double g01 = Dot(Hash(ix, iz + 1, seed), fx, fz - 1);
        double g11 = Dot(Hash(ix + 1, iz + 1, seed), fx - 1, fz - 1);
        double u = Fade(fx), v = Fade(fz);
        double a = g00 + (g10 - g00) * u;
        double b = g01 + (g11 - g01) * u;
        return (a + (b - a) * v) * 1.4142135623730951;
    }

    /// <summary>Fractal sum of octaves, normalised to about [-1, 1].</summary>
    public static double Fbm(double x, double z, int octaves, uint seed)
    {
        double sum = 0, amp = 1, norm = 0, f = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += amp * Gradient(x * f, z * f, seed + (uint)o * 1013u);
            norm += amp;
            amp *= 0.5;
            f *= 2;
        }
        return sum / norm;
    }

    /// <summary>Ridged fractal in [0, 1]: sharp crests where the noise crosses zero.</summary>
    public static double Ridged(double x, double z, int octaves, uint seed)
    {
        double sum = 0, amp = 1, norm = 0, f = 1;
        for (int o = 0; o < octaves; o++)
        {
            double r = 1 - Math.Abs(Gradient(x * f, z * f, seed + (uint)o * 7919u));
            sum += amp * r * r;
            norm += amp;
            amp *= 0.5;
            f *= 2;
        }
        return Math.Clamp(sum / norm, 0, 1);
    }

    public static double SmoothStep(double edge0, double edge1, double x)
    {
        double t = Math.Clamp((x - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - 2 * t);
    }

    private static double Fade(double t) => t * t * t * (t * (t * 6 - 15) + 10);

    private static double Dot(uint hash, double x, double z)
    {
        int g = (int)(hash & 7);
        return GradX[g] * x + GradZ[g] * z;
    }
}
