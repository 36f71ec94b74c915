using Island.Framework.Core;
using Island.Engine;

namespace Island.Framework.Components;

public enum OdourType { NONE = 0, CAMPHORACEOUS = 1, MUSKY = 2, FLORAL = 3, MINTY = 4, ETHEREAL = 5, PUNGENT = 6, PUTRID = 7, UNDEFINED = 8 }

/// <summary>The odour settings in one value.</summary>
public struct OdourContainer
{
    public bool Enabled;
    public OdourType Type;
    public float Intensity;
    public float IntensityMax;
    public float Range;
    public float RangeMax;
    public bool UseMarker;
    public bool UseEffect;
}

/// <summary>How an entity smells: a kind, an intensity falling off inside a range, and optional scent markers and effect.</summary>
public class OdourDataObject : TovikDataObject
{
    private OdourType m_Type = OdourType.NONE;
    private bool m_UseMarker;
    // The status that holds this odour keeps whether it leaves markers, so its every-frame step need not read the odour.
    internal EntityStatusObject? Holder;

    public OdourType Type { get => m_Type; set { m_Type = value; Holder?.OdourMarkersChanged(this); } }
    public float Intensity = 50f;
    public float IntensityMax = 100f;
    public float Range = 25f;
    public float RangeMax = 100f;
    public bool UseMarker { get => m_UseMarker; set { m_UseMarker = value; Holder?.OdourMarkersChanged(this); } }
    /// <summary>Of a kind, with markers on: the holder's status drops markers with it.</summary>
    public bool LeavesMarkers => m_Type != OdourType.NONE && m_UseMarker;
    public float MarkerMinInterval = 2f;
    public float MarkerMaxInterval = 5f;
    public float MarkerIntervalMax = 60f;
    public SceneObject? MarkerTemplate;
    public bool UseEffect;
    public SceneObject? EffectTemplate;
    [NotCopied] protected SceneObject? m_Effect;

    public OdourDataObject() { }

    public OdourDataObject(OdourDataObject? source) : base(source) => Copy(source);

    public void Copy(OdourDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        Type = source.Type;
        Intensity = source.Intensity;
        IntensityMax = source.IntensityMax;
        Range = source.Range;
        RangeMax = source.RangeMax;
        UseMarker = source.UseMarker;
        MarkerMinInterval = source.MarkerMinInterval;
        MarkerMaxInterval = source.MarkerMaxInterval;
        MarkerIntervalMax = source.MarkerIntervalMax;
        MarkerTemplate = source.MarkerTemplate;
        UseEffect = source.UseEffect;
        EffectTemplate = source.EffectTemplate;
    }

    public void SetOdour(OdourContainer odour)
    {
        Type = odour.Type;
        Intensity = odour.Intensity;
        IntensityMax = odour.IntensityMax;
        Range = odour.Range;
        RangeMax = odour.RangeMax;
        UseMarker = odour.UseMarker;
        UseEffect = odour.UseEffect;
    }

    public OdourContainer GetOdour() => new()
    {
        Enabled = false, Type = Type, Intensity = Intensity, IntensityMax = IntensityMax,
        Range = Range, RangeMax = RangeMax, UseMarker = UseMarker, UseEffect = UseEffect,
    };
}

/// <summary>An entity's odour with its marker timer; the status runs the marker step every frame.</summary>
public class OdourObject : OdourDataObject
{
    [NotCopied] protected float m_OdourTimer;
    [NotCopied] protected float m_OdourInterval;

    public OdourObject() { }

    /// <summary>The component is not kept: an odour has no owner.</summary>
    public OdourObject(TovikWorldBehaviour? component) { }

    public OdourObject(OdourObject? source) : base(source) { }

    public void Init(TovikWorldBehaviour? component) { }

    /// <summary>Drops a scent marker at the transform at random intervals (the first in the first frame).</summary>
    public void HandleOdourMarker(Transform? transform)
    {
        if (Type == OdourType.NONE || !UseMarker || !EngineObject.Exists(MarkerTemplate)) return;
        m_OdourTimer += FrameClock.DeltaTime;
        if (m_OdourTimer <= m_OdourInterval) return;
        m_OdourTimer = 0f;
        m_OdourInterval = Rng.Range(MarkerMinInterval, MarkerMaxInterval);
        if (!EngineObject.Exists(transform)) return;
        var marker = WorldManager.Spawn(MarkerTemplate, transform.Position, transform.Rotation);
        if (marker is not null) marker.Name = MarkerTemplate.Name;
    }

    public void StartEffect(Transform? transform)
    {
        if (!UseEffect || !EngineObject.Exists(EffectTemplate) || EngineObject.Exists(m_Effect) || !EngineObject.Exists(transform)) return;
        m_Effect = WorldManager.Spawn(EffectTemplate, transform.Position, transform.Rotation);
        if (m_Effect is not null) m_Effect.Transform.SetParent(transform, true);
    }

    public void StopEffect()
    {
        if (EngineObject.Exists(m_Effect)) WorldManager.Destroy(m_Effect);
        m_Effect = null;
    }

    /// <summary>Falls off linearly to 0 at <see cref="Range"/>; without a range only distance 0 smells, so no NaN reaches perception.</summary>
    public float GetIntensityByDistance(float distance)
    {
        if (Range <= 0f) return distance <= 0f ? Intensity : 0f;
        return Intensity * MathX.Clamp01(1f - MathTools.Normalize(distance, 0f, Range));
    }
}
