/*
 * Steers a walking creature around bad ground by replacing the position it wants to move to. Scan
 * is the entry point for each movement step: it first handles sliding on steep ground, then probes
 * ahead with a downward ray and, on a bad result, sweeps to both sides for a good point. That
 * point is held between calls and returned until the creature comes near it, so most of the ray
 * work is spared while a detour is under way. Probe and IsBad judge each spot, and misses raise
 * the start height of later probes.
 */
using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Components;

/// <summary>
/// Keeps a walking creature off slopes too steep to stand on, paths that climb or drop too
/// steeply, and water: probes the ground one scanning range ahead and, when it is bad, sweeps
/// sideways for a good spot to head for. On ground too steep underfoot the creature slides down.
/// </summary>
public class GroundAvoidanceObject : TovikOwnerObject
{
    /// <summary>Probes start at most this much higher after misses, so they never begin above roofs and canopies.</summary>
    public const float MaxExtraProbeHeight = 5f;
    /// <summary>
    /// Added per miss: 20 misses in a row reach the cap of 5, and a single hit sets the extra
    /// height back to 0.
    /// </summary>
    private const float ProbeHeightStep = 0.25f;

    public bool AvoidWater;
    public bool UseSlopeLimits;
    public bool UseSlipping;
    public float ScanningRange = 5f;
    public float ScanningRangeMaximum = 10f;
    public int ScanningAngle = 10;
    public float MaxPathSlopeAngle = 35f;
    public float MaxSurfaceSlopeAngle = 45f;
    [NotCopied] protected float m_VerticalRaycastOffset;
    /// <summary>
    /// Vector3.Zero means that no detour is held; Scan returns any other value instead of the
    /// desired position.
    /// </summary>
    [NotCopied] protected Vector3 m_SlopePathPosition;

    public GroundAvoidanceObject() { }

    public GroundAvoidanceObject(GroundAvoidanceObject? source) : base(source) => Copy(source);

    public override void Copy(TovikInfoDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        if (source is not GroundAvoidanceObject g) return;
        AvoidWater = g.AvoidWater;
        UseSlopeLimits = g.UseSlopeLimits;
        UseSlipping = g.UseSlipping;
        ScanningRange = g.ScanningRange;
        ScanningRangeMaximum = g.ScanningRangeMaximum;
        ScanningAngle = g.ScanningAngle;
        MaxPathSlopeAngle = g.MaxPathSlopeAngle;
        MaxSurfaceSlopeAngle = g.MaxSurfaceSlopeAngle;
    }

    public Vector3 SlopePathPosition => m_SlopePathPosition;
    public float ExtraProbeHeight => m_VerticalRaycastOffset;

    /// <summary>The position to move to this step: a good ground point while one is held, else the desired position.</summary>
    public Vector3 Scan(Transform? transform, Vector3 position, int groundMask, int waterMask, float offset)
    {
        if (!EngineObject.Exists(transform)) return position;
        // A ScanningAngle of 0 would keep the loop in Sweep from ever advancing, so it is turned
        // away here. The slide below also comes after this check, so UseSlipping acts only
        // together with UseSlopeLimits or AvoidWater.
        if (ScanningRange == 0f || ScanningAngle <= 0 || !(UseSlopeLimits || AvoidWater)) return position;
        var self = transform.GameObject;
        if (Owner is null) SetOwner(self);
        var qti = WorldManager.TriggerInteraction;
        var origin = transform.Position;

        // The ray starts above the origin, because one starting right at the ground surface could
        // miss it.
        if (UseSlipping && MaxSurfaceSlopeAngle > 0f
            && Physics.RaycastIgnoring(self, origin + MathX.Up, -MathX.Up, out var under, float.PositiveInfinity, groundMask, qti)
            && MathX.Angle(under.Normal, MathX.Up) > MaxSurfaceSlopeAngle)
        {
            // The detour was chosen from a place the creature is now sliding away from, so it is
            // dropped and a new probe follows once the ground is flatter.
            m_SlopePathPosition = Vector3.Zero;
            var downhill = under.Normal;
            downhill.Y = 0f;
            // The flattened normal is not normalised, so its length is the sine of the slope and
            // steeper ground slides faster: at 60 degrees about 0.87 * 9.8 = 8.5 units a second.
            // Height is left unchanged.
            transform.Position = origin + downhill * (9.8f * FrameClock.DeltaTime);
            return position;
        }

        // With a range of 5 a held point is kept until the creature is within 1.25 of it; until
        // then no probe is cast.
        if (m_SlopePathPosition == Vector3.Zero || Vector3.Distance(origin, m_SlopePathPosition) < ScanningRange * 0.25f)
        {
            // Fixed for the whole call: a miss raises the offset, but only a later Scan starts its
            // rays higher.
            float h = m_VerticalRaycastOffset + ScanningRange + offset;
            // Water joins the mask so that the ray stops at its surface; otherwise it would hit
            // the bed below and IsBad could not notice the water.
            int probeMask = waterMask != 0 ? groundMask | waterMask : groundMask;
            var ahead = PositionTools.GetDirectionPosition(transform, 0f, ScanningRange);
            switch (Probe(self, ahead, h, probeMask, waterMask, origin, qti, out _))
            {
                // A miss tells nothing about the ground, so a held point stays; only a good spot
                // ahead ends the detour.
                case ProbeResult.Miss: break;
                case ProbeResult.Good: m_SlopePathPosition = Vector3.Zero; break;
                case ProbeResult.Bad: Sweep(transform, self, h, probeMask, waterMask, origin, qti); break;
            }
        }
        return m_SlopePathPosition != Vector3.Zero ? m_SlopePathPosition : position;
    }

    private enum ProbeResult { Miss, Good, Bad }

    private void Sweep(Transform transform, SceneObject self, float h, int probeMask, int waterMask, Vector3 origin, QueryTriggerInteraction qti)
    {
        // Angles grow from the heading outwards, so the smallest turn with good ground wins. A
        // step of 10 gives at most 18 rounds of two probes; if none is good, the held point stays
        // as it was.
        for (int e = ScanningAngle; e <= 180; e += ScanningAngle)
        {
            var r = PositionTools.GetDirectionPosition(transform, e, ScanningRange);
            bool right = Probe(self, r, h, probeMask, waterMask, origin, qti, out var rightPoint) == ProbeResult.Good;
            var l = PositionTools.GetDirectionPosition(transform, 360 - e, ScanningRange);
            bool left = Probe(self, l, h, probeMask, waterMask, origin, qti, out var leftPoint) == ProbeResult.Good;
            if (right && left) { m_SlopePathPosition = Rng.Coin ? rightPoint : leftPoint; return; }
            if (right) { m_SlopePathPosition = rightPoint; return; }
            if (left) { m_SlopePathPosition = leftPoint; return; }
        }
    }

    private ProbeResult Probe(SceneObject self, Vector3 at, float h, int mask, int waterMask, Vector3 origin, QueryTriggerInteraction qti, out Vector3 point)
    {
        if (!Physics.RaycastIgnoring(self, at + new Vector3(0f, h, 0f), -MathX.Up, out var hit, float.PositiveInfinity, mask, qti))
        {
            point = Vector3.Zero;
            m_VerticalRaycastOffset = MathF.Min(m_VerticalRaycastOffset + ProbeHeightStep, MaxExtraProbeHeight);
            return ProbeResult.Miss;
        }
        m_VerticalRaycastOffset = 0f;
        point = hit.Point;
        return IsBad(hit, origin, waterMask) ? ProbeResult.Bad : ProbeResult.Good;
    }

    private bool IsBad(in RaycastHit hit, Vector3 origin, int waterMask)
    {
        if (MaxSurfaceSlopeAngle > 0f && MathX.Angle(hit.Normal, MathX.Up) > MaxSurfaceSlopeAngle) return true;
        // Measured against straight down, level ground gives 90 degrees, so the difference is the
        // climb or drop. A point 5 ahead and 4 higher gives about 39 and fails a limit of 35, as
        // does one 4 lower; 3 higher gives about 31 and passes. A limit of 0 turns the test off.
        if (MaxPathSlopeAngle > 0f && MathF.Abs(MathX.Angle(hit.Point - origin, -MathX.Up) - 90f) > MaxPathSlopeAngle) return true;
        return AvoidWater && hit.Collider is { } c && SystemTools.IsInLayerMask(c.GameObject, waterMask);
    }
}
