using System.Numerics;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Rendering;

namespace Island.Creatures.Movement;

/// <summary>
/// A weapon's aiming beam: a line from a point on the weapon along its forward axis to the first
/// solid surface (triggers do not stop it), with an optional effect where it ends and an optional
/// jitter along a free beam. Drawn by the line renderer on the weapon's own object.
/// </summary>
public class LaserObject : TovikOwnerObject
{
    [NotCopied] protected Transform? m_Transform;
    public bool IsActive;
    public float Width = 0.1f;
    public float Noise;
    public float LengthMax = 50f;
    public float WidthMaximum = 1f;
    public float NoiseMaximum = 1f;
    public float LengthMaximum = 50f;
    public Vector3 Offset;
    public Color StartColor = Color.Red;
    public Color EndColor = Color.Red;
    [NotCopied] public ParticleEmitter? EndEffect;
    [NotCopied] protected LineRenderer? m_Line;
    [NotCopied] protected int m_LaserLength;
    // Grown when a longer beam needs it and reused, so a beam whose length changes allocates nothing per frame.
    [NotCopied] protected Vector3[] m_LaserPosition = Array.Empty<Vector3>();
    [NotCopied] protected Vector3 m_LaserEndPosition;
    [NotCopied] protected Transform? m_LaserEndEffectTransform;
    [NotCopied] protected Vector3 m_LaserOffset;
    [NotCopied] private List<RaycastHit>? m_Hits;

    public LaserObject() { }
    public LaserObject(TovikWorldBehaviour? component) : base(component) { }

    public LineRenderer? Line => EngineObject.Exists(m_Line) ? m_Line : null;
    public int PointCount => m_LaserLength;
    public Vector3 EndPosition => m_LaserEndPosition;
    public ReadOnlySpan<Vector3> Points => m_LaserPosition.AsSpan(0, m_LaserLength);

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        if (!EngineObject.Exists(component) || !Enabled) return;
        var line = component.GameObject.GetComponent<LineRenderer>();
        if (line is null) return;
        m_Transform = component.Transform;
        m_Line = line;
        line.StartWidth = Width;
        line.EndWidth = Width;
        // A beam that hits from its first frame on keeps its colours, so they are set here too.
        line.StartColor = StartColor;
        line.EndColor = EndColor;
        line.SharedMaterial = new Material(Shader.ParticlesAdditive, "Laser");
        m_LaserOffset = Vector3.Zero;
        EndEffect = component.GameObject.GetComponentInChildren<ParticleEmitter>();
        m_LaserEndEffectTransform = EndEffect?.Transform;
    }

    public void RenderLaser()
    {
        var line = Line;
        if (!Enabled || !IsActive || line is null || !EngineObject.Exists(m_Transform))
        {
            if (line is not null) line.Enabled = false;
            return;
        }
        line.Enabled = true;
        line.StartWidth = Width;
        line.EndWidth = Width;

        var t = m_Transform;
        var origin = t.Position;
        var forward = t.Forward;
        var start = t.TransformPoint(Offset);
        var hits = m_Hits ??= new List<RaycastHit>();
        Physics.RaycastAll(origin, forward, hits, LengthMax, Physics.DefaultRaycastLayers);
        int found = -1;
        for (int i = 0; i < hits.Count; i++)
        {
            var c = hits[i].Collider;
            if (EngineObject.Exists(c) && c.IsTrigger) continue;
            found = i;
            break;
        }

        if (found >= 0)
        {
            var hit = hits[found];
            m_LaserLength = (int)MathF.Round(hit.Distance, MidpointRounding.ToEven) + 2;
            Reserve(m_LaserLength);
            m_LaserEndPosition = hit.Point;
            if (EngineObject.Exists(EndEffect))
            {
                EndEffect.Transform.Position = hit.Point;
                if (!EndEffect.IsPlaying) EndEffect.Play();
            }
            line.PositionCount = m_LaserLength;
            // Evenly from the start point to the hit point.
            for (int j = 0; j < m_LaserLength; j++)
            {
                var p = Vector3.Lerp(start, m_LaserEndPosition, m_LaserLength > 1 ? (float)j / (m_LaserLength - 1) : 0f);
                m_LaserPosition[j] = p;
                line.SetPosition(j, p);
            }
        }
        else
        {
            if (EngineObject.Exists(EndEffect) && EndEffect.IsPlaying) EndEffect.Stop();
            m_LaserLength = (int)LengthMax;
            Reserve(m_LaserLength);
            line.PositionCount = m_LaserLength;
            line.StartColor = StartColor;
            line.EndColor = EndColor;
            m_LaserEndPosition = origin + forward * m_LaserLength;
            // Each point on the weapon's forward line from the start point, one metre apart, plus the jitter.
            for (int j = 0; j < m_LaserLength; j++)
            {
                var n = new Vector3(Rng.Range(-Noise, Noise), Rng.Range(-Noise, Noise), Rng.Range(-Noise, Noise));
                m_LaserOffset = start + forward * j + n;
                m_LaserPosition[j] = m_LaserOffset;
            }
            if (m_LaserLength > 0) m_LaserPosition[0] = start;
            for (int j = 0; j < m_LaserLength; j++) line.SetPosition(j, m_LaserPosition[j]);
        }
        hits.Clear();
    }

    private void Reserve(int count)
    {
        if (count > m_LaserPosition.Length) m_LaserPosition = new Vector3[Math.Max(count, m_LaserPosition.Length * 2)];
    }
}
