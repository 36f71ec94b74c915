using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine;
using Island.Framework.Core;
using Island.Navigation;
using Island.Voxel;

namespace Island.Content.Creatures;

/// <summary>
/// A creature's home is where it appeared: each life (a new copy or one reused from the pool) moves
/// the creature's own home marker to its spawn place and points the home target at it. The spawners
/// themselves ride with the player, so they cannot be the home. On its first frame the creature checks
/// that it stands where its kind lives: a fish in water deep enough to swim, a land animal above the
/// sea. Otherwise (a spawn ring reaching over the shore) it goes straight back to its pool; else it is
/// set onto its walkable or swimmable ground.
/// </summary>
public sealed class WildlifeHome : Component
{
    public const string Suffix = " Home";
    /// <summary>Land animals keep at least this far above the sea surface.</summary>
    public const float ShoreMargin = 0.2f;

    public bool Swims;

    [NotCopied] private SceneObject? m_Marker;
    [NotCopied] private bool m_CheckPending;

    public SceneObject? Marker => Exists(m_Marker) ? m_Marker : null;

    protected override void OnEnable()
    {
        if (GameObject.IsTemplate || GetComponent<TovikCreatureControl>() is not { } creature) return;
        if (!Exists(m_Marker)) m_Marker = new SceneObject(SystemTools.CleanName(GameObject.Name) + Suffix);
        m_Marker.Transform.Position = Transform.Position;
        var home = creature.Creature.Essentials.Target;
        home.AccessType = TargetAccessType.OBJECT;
        home.OverrideTargetSceneObject(m_Marker);
        m_CheckPending = true;
    }

    protected override void Update()
    {
        // The check is a first frame's: until the next life (which switches the component on again) there is nothing to do.
        SetHookIdle(FrameHook.Update, true);
        if (!m_CheckPending) return;
        m_CheckPending = false;
        if (!FitsHabitat())
        {
            WorldManager.Remove(GameObject);
            return;
        }
        var p = Transform.Position;
        if (GetComponent<NavigationAgent>() is { } agent && agent.Warp(p)) p = Transform.Position;
        else if (Swims) p.Y = MathF.Min(p.Y, SeaSurface - NavigationKind.Water.SwimDepth);
        Transform.Position = p;
        if (Exists(m_Marker)) m_Marker.Transform.Position = p;
    }

    /// <summary>Without a terrain to ask, anywhere fits.</summary>
    public bool FitsHabitat()
    {
        if (TerrainAccess.ActiveTerrain is not { } terrain) return true;
        var p = Transform.Position;
        float ground = terrain.SampleHeight(p) + terrain.Position.Y;
        float sea = terrain.Position.Y + VoxelData.SeaLevel;
        return Swims ? ground <= sea - NavigationKind.Water.MinWaterDepth : ground > sea + ShoreMargin;
    }

    private static float SeaSurface => TerrainAccess.ActiveTerrain is { } t ? t.Position.Y + VoxelData.SeaLevel : VoxelData.SeaLevel;

    protected override void OnDestroy()
    {
        if (Exists(m_Marker)) SceneObject.Destroy(m_Marker);
    }
}
