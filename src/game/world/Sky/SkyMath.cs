using Island.Engine;

namespace Island.Game.World.Sky;

/// <summary>
/// The sky's pure maths: the sun rig's angle by the clock, the sun's place by latitude, longitude and date
/// (Spencer's series for the declination and the equation of time) and the Moon's place by its orbital
/// elements (Schlyter's low-precision method). Angles in degrees unless named radians.
/// </summary>
public static class SkyMath
{
    /// <summary>Hours to the fraction of a day used by the clock step (about 1/24).</summary>
    public const float HourToTurn = 0.04165041f;

    /// <summary>
    /// The rig's time angle: 15° per hour, 28.1412° at 20:30. Without a dawn shift the positive form
    /// (two more full turns) is used; both place the rig alike.
    /// </summary>
    public static float Theta(float t, float shiftDawn) =>
        shiftDawn != 0f
            ? 28.1412f - 15f * (t - 20.5f) + 15f * shiftDawn
            : MathF.Abs(748.1412f - 15f * (t - 20.5f));

    /// <summary>Day angle γ in radians for day number <paramref name="day"/> and local hour <paramref name="hour"/>.</summary>
    public static float DayAngle(float day, float hour) => (day + hour / 24f) * 0.98630136f * MathX.Deg2Rad;

    /// <summary>Solar declination in degrees (Spencer, degree form).</summary>
    public static float Declination(float gamma) =>
        0.396372f + 4.02543f * MathF.Sin(gamma) - 22.91327f * MathF.Cos(gamma)
        - 0.387205f * MathF.Cos(2f * gamma) + 0.051967f * MathF.Sin(2f * gamma)
        - 0.154627f * MathF.Cos(3f * gamma) + 0.084798f * MathF.Sin(3f * gamma);

    /// <summary>Equation of time as an hour-angle correction in degrees (Spencer, degree form).</summary>
    public static float TimeCorrection(float gamma) =>
        0.004297f + 0.107029f * MathF.Cos(gamma) - 1.837877f * MathF.Sin(gamma)
        - 0.837378f * MathF.Cos(2f * gamma) - 2.340475f * MathF.Sin(2f * gamma);

    /// <summary>The sun's place for the automatic sun.</summary>
    public readonly record struct SunPlace(float LocalHour, float Day, float Declination, float HourAngle, float Elevation, float Azimuth, float MaxElevation);

    /// <summary>
    /// Elevation and azimuth of the sun at clock hour <paramref name="t"/> on <paramref name="currentDay"/>.
    /// The azimuth is NaN where its arc cosine has no value.
    /// </summary>
    public static SunPlace Sun(float t, float currentDay, float latitude, float longitude, float timeZone)
    {
        float h = t - timeZone;
        if (h < 0f) h += 24f;
        else if (h > 24f) h -= 24f;
        float d = currentDay % 365f;
        float gamma = DayAngle(d, h);
        float decl = Declination(gamma);
        float tc = TimeCorrection(gamma);
        float H = longitude + 15f * (h - 12f) + tc;
        if (H > 180f) H -= 360f;
        else if (H < -180f) H += 360f;
        float phi = latitude * MathX.Deg2Rad, delta = decl * MathX.Deg2Rad;
        float cosz = MathX.Clamp(MathF.Sin(phi) * MathF.Sin(delta) + MathF.Cos(phi) * MathF.Cos(delta) * MathF.Cos(H * MathX.Deg2Rad), -1f, 1f);
        float z = MathF.Acos(cosz);
        float az = MathF.Acos((MathF.Sin(delta) - MathF.Sin(phi) * cosz) / (MathF.Cos(phi) * MathF.Sin(z))) * MathX.Rad2Deg;
        return new SunPlace(h, d, decl, H, 90f - z * MathX.Rad2Deg, az, decl + 90f - latitude);
    }

    /// <summary>The Moon's azimuth and altitude in degrees.</summary>
    public readonly record struct MoonPlace(float Azimuth, float Altitude, float RightAscension, float Declination);

    /// <summary>
    /// The Moon seen at latitude <paramref name="latitude"/> (plus the moon plane's turn) on day number
    /// <paramref name="d"/>, with the sun's hour angle <paramref name="sunHourAngle"/> in degrees.
    /// </summary>
    public static MoonPlace Moon(float d, float sunHourAngle, float latitude, float moonPlaneRot)
    {
        const float D = MathX.Deg2Rad;
        float N = (125.1228f - 0.0529538f * d) * D;
        float w = (318.0634f + 0.1643573f * d) * D;
        float M = (115.3654f + 13.0649929f * d) * D;
        float i = 5.1454f * D;
        const float e = 0.0549f, a = 60.2666f;
        float ecl = (23.4393f - 0.0000003563f * d) * D;

        float E = M + e * MathF.Sin(M) * (1f + e * MathF.Cos(M));
        float xv = a * (MathF.Cos(E) - e);
        float yv = a * 0.99849182f * MathF.Sin(E);
        float v = MathF.Atan2(yv, xv);
        float r = MathF.Sqrt(xv * xv + yv * yv);

        float vw = v + w;
        float x = r * (MathF.Cos(N) * MathF.Cos(vw) - MathF.Sin(N) * MathF.Sin(vw) * MathF.Cos(i));
        float y = r * (MathF.Sin(N) * MathF.Cos(vw) + MathF.Cos(N) * MathF.Sin(vw) * MathF.Cos(i));
        float z = r * MathF.Sin(vw) * MathF.Sin(i);

        float ye = y * MathF.Cos(ecl) - z * MathF.Sin(ecl);
        float ze = y * MathF.Sin(ecl) + z * MathF.Cos(ecl);
        float ra = MathF.Atan2(ye, x);
        float dec = MathF.Atan2(ze, MathF.Sqrt(x * x + ye * ye));

        float ha = (ra > 0f ? sunHourAngle + 180f : sunHourAngle) * D;
        float lat = (latitude + moonPlaneRot) * D;
        float p = MathF.Cos(ha) * MathF.Cos(dec) * MathF.Sin(lat) - MathF.Sin(dec) * MathF.Cos(lat);
        float q = MathF.Sin(ha) * MathF.Cos(dec);
        float az = MathF.Atan2(q, p) * MathX.Rad2Deg;
        float alt = MathF.Atan2(MathF.Cos(ha) * MathF.Cos(dec) * MathF.Cos(lat) + MathF.Sin(dec) * MathF.Sin(lat), MathF.Sqrt(p * p + q * q)) * MathX.Rad2Deg;
        return new MoonPlace(az, alt, ra * MathX.Rad2Deg, dec * MathX.Rad2Deg);
    }

    /// <summary>value := value + (target − value) × min(f, 1).</summary>
    public static float Toward(float value, float target, float f) => value + (target - value) * MathF.Min(f, 1f);

    public static Color Toward(Color value, Color target, float f)
    {
        float k = MathF.Min(f, 1f);
        return new Color(value.R + (target.R - value.R) * k, value.G + (target.G - value.G) * k,
            value.B + (target.B - value.B) * k, value.A + (target.A - value.A) * k);
    }

    public static System.Numerics.Vector3 Toward(System.Numerics.Vector3 value, System.Numerics.Vector3 target, float f) =>
        value + (target - value) * MathF.Min(f, 1f);
}
