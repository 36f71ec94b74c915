using Island.Framework.Core;
using Island.Engine;

namespace Island.Framework.Components;

/// <summary>The damage settings of an entity's body part: how much of a hit it passes on to the entity it belongs to.</summary>
public class EntityBodyPartObject : TovikOwnerObject
{
    public float DamageMultiplier = 1f;
    public float DamageMultiplierMaximum = 100f;
    public bool UseDamageTransfer = true;

    public EntityBodyPartObject() { }

    public EntityBodyPartObject(TovikWorldBehaviour? component) : base(component) => Init(component);

    public EntityBodyPartObject(EntityBodyPartObject? source) : base(source) => Copy(source);

    public void Copy(EntityBodyPartObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        DamageMultiplier = source.DamageMultiplier;
        DamageMultiplierMaximum = source.DamageMultiplierMaximum;
        UseDamageTransfer = source.UseDamageTransfer;
    }

    /// <summary>A part below the root of its hierarchy hands its damage on, when it is told to.</summary>
    public bool DamageTransferRequired =>
        UseDamageTransfer && OwnerComponent is { } owner && owner.Transform.Parent != null;
}
