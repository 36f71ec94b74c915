using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Framework.Components;

public enum WaterCheckType { DEFAULT = 0, CUSTOM = 1 }
public enum ObstacleCheckType { NONE = 0, BASIC = 1 }

/// <summary>A list of layer names turned into a mask, with a default mask for an empty or unknown list.</summary>
public class LayerObject : TovikDataObject
{
    protected int m_DefaultLayerMask;
    protected List<string>? m_Layers;
    protected int m_LayerMask;

    public LayerObject() { }

    public LayerObject(int defaultMask) => m_DefaultLayerMask = defaultMask;

    public LayerObject(string layerName) => SetDefaultLayerMaskByName(layerName);

    public LayerObject(LayerObject? source) : base(source) => Copy(source);

    public static LayerObject FromLayerIndex(int index)
    {
        var l = new LayerObject();
        l.SetDefaultLayerMaskByIndex(index);
        return l;
    }

    public void SetDefaultLayerMaskByMask(int mask) => m_DefaultLayerMask = mask;

    public void SetDefaultLayerMaskByName(string? name)
    {
        int layer = LayerNames.NameToLayer(name);
        m_DefaultLayerMask = layer >= 0 ? 1 << layer : 0;
    }

    public void SetDefaultLayerMaskByIndex(int index) => m_DefaultLayerMask = 1 << (index & 31);

    public int DefaultLayerMask => m_DefaultLayerMask;

    public List<string> Layers => m_Layers ??= new List<string>();

    public void SetLayers(IEnumerable<string>? layers)
    {
        if (layers is null) return;
        var own = Layers;
        var copy = layers.ToList(); // the source may be this very list
        own.Clear();
        own.AddRange(copy);
    }

    /// <summary>Names, default mask and switches; the cached mask stays.</summary>
    public void Copy(LayerObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        SetLayers(source.m_Layers ?? (IEnumerable<string>)Array.Empty<string>());
        m_DefaultLayerMask = source.m_DefaultLayerMask;
    }

    /// <summary>The named layers' mask (the default when there are none or none exists); cached while the game runs.</summary>
    public int Mask
    {
        get
        {
            if (m_Layers is null || m_Layers.Count == 0) return m_LayerMask = m_DefaultLayerMask;
            if (FrameClock.IsPlaying && m_LayerMask != 0) return m_LayerMask;
            int mask = SystemTools.NamesToMask(m_Layers);
            return m_LayerMask = mask == 0 ? m_DefaultLayerMask : mask;
        }
    }

    public void ResetLayerMask() => m_LayerMask = 0;

    public bool Contains(int layer) => SystemTools.IsInLayerMask(layer, Mask);

    /// <summary>The mask without the named layers.</summary>
    public int Ignore(int mask) => m_Layers is null || m_Layers.Count == 0 ? mask : mask & ~SystemTools.NamesToMask(m_Layers);
}

/// <summary>
/// The world register's options: the trigger setting of every framework query, the ground, water
/// and obstacle checks with their layers, and the overlap-prevention mask derived from them.
/// </summary>
public class RegisterOptionsObject : TovikDataObject
{
    public QueryTriggerInteraction TriggerInteraction = QueryTriggerInteraction.Ignore;
    public GroundCheckType GroundCheck = GroundCheckType.NONE;
    protected LayerObject? m_GroundLayer;
    public WaterCheckType WaterCheck = WaterCheckType.DEFAULT;
    protected LayerObject? m_WaterLayer;
    public ObstacleCheckType ObstacleCheck = ObstacleCheckType.NONE;
    protected LayerObject? m_ObstacleLayer;
    protected int m_OverlapPreventionLayerMask;

    public RegisterOptionsObject() { }

    public RegisterOptionsObject(RegisterOptionsObject? source) : base(source) => Copy(source);

    public LayerObject GroundLayer { get => m_GroundLayer ??= new LayerObject(); set => GroundLayer.Copy(value); }
    public LayerObject WaterLayer { get => m_WaterLayer ??= new LayerObject(LayerNames.Water); set => WaterLayer.Copy(value); }
    public LayerObject ObstacleLayer { get => m_ObstacleLayer ??= new LayerObject(WorldManager.DefaultLayerMask); set => ObstacleLayer.Copy(value); }

    public int GroundLayerMask => GroundLayer.Mask;
    public int WaterLayerMask => WaterLayer.Mask;
    public int ObstacleLayerMask => ObstacleLayer.Mask;

    /// <summary>Every layer but 2 without the ground (ray-cast checks) and water layers, plus the obstacle layers; cached while the game runs.</summary>
    public int OverlapPreventionLayerMask
    {
        get
        {
            if (FrameClock.IsPlaying && m_OverlapPreventionLayerMask != 0) return m_OverlapPreventionLayerMask;
            int mask = WorldManager.DefaultLayerMask;
            // And-not, never exclusive-or: a layer in both sets (or layer 2) must not come back in.
            if (GroundCheck == GroundCheckType.RAYCAST && GroundLayer.Layers.Count > 0) mask &= ~GroundLayerMask;
            if (WaterLayerMask != 0) mask &= ~WaterLayerMask;
            if (ObstacleCheck != ObstacleCheckType.NONE && ObstacleLayer.Layers.Count > 0) mask |= ObstacleLayerMask;
            return m_OverlapPreventionLayerMask = mask;
        }
    }

    /// <summary>Switches (ending enabled), the three layers and the three checks; not the trigger setting or the cached mask.</summary>
    public void Copy(RegisterOptionsObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        Enabled = true;
        GroundLayer.Copy(source.GroundLayer);
        WaterLayer.Copy(source.WaterLayer);
        ObstacleLayer.Copy(source.ObstacleLayer);
        GroundCheck = source.GroundCheck;
        WaterCheck = source.WaterCheck;
        ObstacleCheck = source.ObstacleCheck;
    }
}
