/*
 * Moves the scattering fields step by step toward fixed rows chosen by the hour or the sun's
 * elevation. SeasonalBlend picks a SeasonRow, and SeasonStep shifts it by the Seasonal_factor
 * fields; SimpleBlend picks literal targets and passes them through SimpleRow to SimpleShape. On a
 * tick UpdateSkyBox runs the seasonal step first, then BlendParameters, which reaches SimpleBlend
 * only while ModernLighting is off. Both write the same fields, so a simple row acts on what the
 * seasonal row has just left.
 */
using System.Numerics;
using Island.Engine;

namespace Island.Game.World.Sky;

/// <summary>The blends used without the preset tables: the seasonal day-phase rows and the simple hour rows.</summary>
public sealed partial class SkyDomeManager
{
    /// <summary>A row of the seasonal blend: the season factors are added to its targets.</summary>
    private readonly record struct SeasonRow(float Exposure, float Sun, float Kr, float Km, float G, float Samples, float Depth, Vector3 Wave);

    /// <summary>
    /// Serves two phases: a low sun or the last hour of the day, and the night phase when Preset is
    /// 0.
    /// </summary>
    private static readonly SeasonRow RowD = new(0.8f, 36.9f, 0.0106587f, 0.09617826f, -0.9802108f, 2.1f, 0.61f, new(0.7977272f, 0.5472727f, 0.5204545f));
    private static readonly SeasonRow RowE = new(2.2f, 26.19f, 0.000402174f, 0.01445652f, -0.9263152f, 2.76087f, 0.7f, new(0.65f, 0.57f, 0.475f));
    private static readonly SeasonRow RowF = new(1.163406f, 52.37899f, 0.014f, 0.030868f, -0.96f, 3f, 0.4173913f, new(0.775f, 0.5927f, 0.5545f));
    private static readonly SeasonRow RowG = new(0.8213768f, 22.21884f, 0.01077681f, 0.02707681f, -0.9572327f, 2.695652f, 0.4036232f, new(1f, 0.5472732f, 0.5204539f));

    /// <summary>The first step of every tick: the season factors and, without the preset tables, the day-phase rows.</summary>
    private void SeasonalBlend()
    {
        float t = Current_Time, sd = Shift_dawn, e = Rot_Sun_X;
        bool bySun = AutoSunPosition;
        // By the clock both ends are open: at Shift_dawn 0, 9.5 is day but 9 and 18 are not. With
        // the automatic sun the hour is ignored.
        bool day = bySun ? e > 0f : sd + 9f < t && t < sd + 18f;
        if (day)
        {
            if (Season == 4)
            {
                // Must come before SeasonStep, which adds these to the row: RowE's sun target
                // becomes 26.19 - 16 = 10.19. The values stay in their fields until something
                // overwrites them.
                SetSeasonFactors(-0.5f, -16f, -0.0004f, -0.014f, 0.02f, 0.2f, -0.3f);
                m_Coloration = SkyMath.Toward(m_Coloration, -0.3f, Step(0.5f));
            }
            // The order of the tests matters: at Shift_dawn 0, hour 17.5 takes RowD, 14 fails only
            // the first test and takes RowE, and 10 falls through to RowF.
            if (bySun ? e < 25f : t > sd + 17f) { if (!ModernLighting) SeasonStep(RowD, Step(4.5f), Step(0.225f)); }
            else if (bySun ? e < 65f : t > sd + 12f) { if (!ModernLighting) SeasonStep(RowE, Step(0.7f), Step(0.7f)); }
            else if (!ModernLighting) SeasonStep(RowF, Step(3f), Step(3f));
        }
        else if (bySun ? e < 15f : sd + 1f < t && t <= sd + 9f)
        {
            if (Season == 1)
            {
                SetSeasonFactors(0f, -14.9f, -0.0062f, -0.0259f, 0.02f, 0.9f, -0.1f);
                m_Coloration = SkyMath.Toward(m_Coloration, 0.12f, Step(0.5f));
            }
            if (!ModernLighting) SeasonStep(Preset != 0 ? RowG : RowD, Step(0.5f), Step(0.5f));
        }
    }

    private void SetSeasonFactors(float f1, float f2, float f3, float f4, float f5, float f6, float f7)
    {
        Seasonal_factor1_add = f1; Seasonal_factor2_add = f2; Seasonal_factor3_add = f3; Seasonal_factor4_add = f4;
        Seasonal_factor5_add = f5; Seasonal_factor6_add = f6; Seasonal_factor7_add = f7;
    }

    /// <summary>Moves the parameters toward a seasonal row; <paramref name="slow"/> is the rate of Kr, Km and the samples.</summary>
    private void SeasonStep(in SeasonRow row, float rate, float slow)
    {
        m_fExposure = SkyMath.Toward(m_fExposure, Seasonal_factor1_add + row.Exposure, rate);
        m_ESun = SkyMath.Toward(m_ESun, Seasonal_factor2_add + row.Sun, rate);
        m_Kr = SkyMath.Toward(m_Kr, Seasonal_factor3_add + row.Kr, slow);
        m_Km = SkyMath.Toward(m_Km, Seasonal_factor4_add + row.Km, slow);
        m_g = SkyMath.Toward(m_g, Seasonal_factor5_add + row.G, rate);
        m_fSamples = SkyMath.Toward(m_fSamples, Seasonal_factor6_add + row.Samples, slow);
        m_fRayleighScaleDepth = SkyMath.Toward(m_fRayleighScaleDepth, Seasonal_factor7_add + row.Depth, rate);
        // The wavelengths take no seasonal factor, unlike the seven fields above.
        m_fWaveLength = SkyMath.Toward(m_fWaveLength, row.Wave, rate);
        Sun_ring_factor = 0f;
    }

    private static readonly Color NightTint = new(41f / 255f, 12f / 255f, 21f / 255f, 1f);
    private static readonly Color DayTint = new(200f / 255f, 202f / 255f, 201f / 255f, 1f);
    private static readonly Color EveningTint = new(121f / 255f, 112f / 255f, 111f / 255f, 1f);
    private static readonly Vector3 WaveSimple0 = new(0.4286f, 0.5f, 0.8f);
    private static readonly Vector3 WaveSimple3 = new(0.43f, 0.5f, 0.3f);
    private static readonly Vector3 WaveEarly = new(0.44f, 0.48f, 0.41f);

    /// <summary>The simple blend at rate <paramref name="R"/> by the bare hour (no dawn shift, no automatic sun).</summary>
    private void SimpleBlend(float R)
    {
        float t = Current_Time;
        bool p3 = Preset == 3;
        // Night wraps past midnight, hence the "or". Presets other than 0 and 3 have a row only
        // after 1 and up to 9; at other hours just Sun_ring_factor changes for them.
        if (t >= 22f || t <= 1f)
        {
            if (Preset == 0 || p3)
                SimpleRow(R, NightTint, p3 ? 0.01f : 0.1f, 2f, 22.38f, 0.0036f, p3 ? 0.012f : 0.0044f, -0.94f, 1.93f, 0.52f, p3 ? WaveSimple3 : WaveSimple0, R);
        }
        else if (t <= 9f)
            SimpleRow(R, Color.Black, 0.03f, 0.8f, 5.03f, 0.06f, 0.0044f, -0.99f, 2.53f, 0.49f, WaveEarly, R);
        else if (Preset == 0 || p3)
        {
            float km = p3 ? 0.012f : 0.0044f;
            var wave = p3 ? WaveSimple3 : WaveSimple0;
            if (t < 17f) SimpleRow(R, DayTint, p3 ? 0.014f : 0.14f, 7f, 35.38f, 0.0036f, km, -0.94f, 1.93f, 0.52f, wave, 8f * R);
            else if (t < 21f) SimpleRow(R, EveningTint, p3 ? 0.011f : 0.11f, 6f, 30.38f, 0.0036f, km, -0.94f, 1.93f, 0.52f, wave, 8f * R);
            else if (t < 22f)
            {
                // The last evening hour eases its look in at a fifth of the rate.
                float slow = R / 5f;
                m_TintColor = SkyMath.Toward(m_TintColor, NightTint, slow);
                m_Coloration = SkyMath.Toward(m_Coloration, p3 ? 0.01f : 0.1f, slow);
                // 4 and 26.38 lie midway between the evening targets (6 and 30.38) and the night
                // targets (2 and 22.38), so this hour bridges the two rows.
                m_fExposure = SkyMath.Toward(m_fExposure, 4f, slow);
                m_ESun = SkyMath.Toward(m_ESun, 26.38f, slow);
                SimpleShape(R, 0.0036f, km, -0.94f, 1.93f, 0.52f, wave, 8f * R);
            }
        }
        Sun_ring_factor = 0f;
    }

    /// <summary>
    /// Eases the look here and leaves the rest to SimpleShape, which the hour before 22 calls
    /// directly to slow the look alone. The rows between 9 and 22 pass 8 * R as waveRate, so the
    /// wavelengths settle sooner than the rest.
    /// </summary>
    private void SimpleRow(float R, Color tint, float coloration, float exposure, float sun, float kr, float km, float g,
        float samples, float depth, Vector3 wave, float waveRate)
    {
        m_TintColor = SkyMath.Toward(m_TintColor, tint, R);
        m_Coloration = SkyMath.Toward(m_Coloration, coloration, R);
        m_fExposure = SkyMath.Toward(m_fExposure, exposure, R);
        m_ESun = SkyMath.Toward(m_ESun, sun, R);
        SimpleShape(R, kr, km, g, samples, depth, wave, waveRate);
    }

    private void SimpleShape(float R, float kr, float km, float g, float samples, float depth, Vector3 wave, float waveRate)
    {
        m_Kr = SkyMath.Toward(m_Kr, kr, R);
        // Assigned outright, like the depth below, so it changes at once whatever R is: for preset
        // 3 it goes from 0.0044 to 0.012 as the hour passes 9.
        m_Km = km;
        m_g = SkyMath.Toward(m_g, g, R);
        m_fSamples = SkyMath.Toward(m_fSamples, samples, R);
        m_fRayleighScaleDepth = depth;
        m_fWaveLength = SkyMath.Toward(m_fWaveLength, wave, waveRate);
    }
}
