/*
 * Leaves a corpse where an entity dies by a typed blow. The object holds one template per death
 * type; SpawnCorpse picks one, spawns it through WorldManager, poses it after the owner and
 * schedules its removal. The spawned instance is remembered in m_Corpse, which blocks a further
 * spawn while that object exists and is forgotten by Init and Reset.
 */
using Island.Framework.Core;
using Island.Engine;

namespace Island.Framework.Components;

/// <summary>Spawns the corpse an entity leaves when a typed blow (1 frozen, 2 burned, 3 smashed) kills it.</summary>
public class CorpseObject : TovikOwnerObject
{
    public SceneObject? FrozenCorpseReferenceTemplate;
    public SceneObject? BurnedCorpseReferenceTemplate;
    public SceneObject? SmashedCorpseReferenceTemplate;
    public float CorpseRemovingDelay = 20f;
    public float CorpseRemovingDelayMin = 20f;
    public float CorpseRemovingDelayMax = 20f;
    public float CorpseRemovingDelayMaximum = 20f;
    public bool UseCorpseScaling;
    public bool UseRandomDelay;
    /// <summary>
    /// Run-time state, not a setting: Copy passes over it, so a copied object can spawn a corpse of
    /// its own.
    /// </summary>
    [NotCopied] protected SceneObject? m_Corpse;

    public CorpseObject() { }

    public CorpseObject(TovikWorldBehaviour? component) : base(component) => Init(component);

    public CorpseObject(CorpseObject? source) : base(source) => Copy(source);

    public void Copy(CorpseObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        FrozenCorpseReferenceTemplate = source.FrozenCorpseReferenceTemplate;
        BurnedCorpseReferenceTemplate = source.BurnedCorpseReferenceTemplate;
        SmashedCorpseReferenceTemplate = source.SmashedCorpseReferenceTemplate;
        CorpseRemovingDelay = source.CorpseRemovingDelay;
        CorpseRemovingDelayMin = source.CorpseRemovingDelayMin;
        CorpseRemovingDelayMax = source.CorpseRemovingDelayMax;
        CorpseRemovingDelayMaximum = source.CorpseRemovingDelayMaximum;
        UseCorpseScaling = source.UseCorpseScaling;
        UseRandomDelay = source.UseRandomDelay;
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        m_Corpse = null;
    }

    /// <summary>
    /// Forgets the corpse without destroying it, so a removal already scheduled still stands and a
    /// new spawn is allowed at once.
    /// </summary>
    public override void Reset() => m_Corpse = null;

    /// <summary>The corpse spawned last, while it exists.</summary>
    public SceneObject? Corpse => EngineObject.Exists(m_Corpse) ? m_Corpse : null;

    /// <summary>Spawns at most one corpse of the death type in the owner's posture, removed after its delay.</summary>
    public void SpawnCorpse(int index)
    {
        // A corpse counts until it is really gone: with a removal delay of 20 seconds, a second
        // call 5 seconds later spawns nothing.
        if (index == 0 || !Enabled || IsRemoteClient || EngineObject.Exists(m_Corpse)) return;
        var owner = Owner;
        if (owner is null || !owner.ActiveInHierarchy) return;
        var template = index switch
        {
            1 => FrozenCorpseReferenceTemplate,
            2 => BurnedCorpseReferenceTemplate,
            3 => SmashedCorpseReferenceTemplate,
            _ => null,
        };
        if (index is < 1 or > 3) return;

        var corpse = WorldManager.Spawn(template, owner.Transform.Position, owner.Transform.Rotation);
        m_Corpse = corpse;
        if (corpse is null) return;
        corpse.Name = template!.Name;
        SystemTools.CopyTransforms(owner.Transform, corpse.Transform);
        if (UseCorpseScaling) corpse.Transform.LocalScale = owner.Transform.LocalScale;
        corpse.SetActive(true);
        // CorpseRemovingDelay decides whether a removal is scheduled at all, even with
        // UseRandomDelay: at 0 the corpse is left alone, while 20 with bounds of 10 and 30 gives a
        // random delay between those bounds.
        if (CorpseRemovingDelay > 0f)
            WorldManager.Destroy(corpse, UseRandomDelay ? Rng.Range(CorpseRemovingDelayMin, CorpseRemovingDelayMax) : CorpseRemovingDelay);
    }
}
