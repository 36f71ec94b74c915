using Island.Engine;
using Island.Packages.Inventory.UI;
using Island.Publisher;

namespace Island.Game.Management;

/// <summary>
/// The marker on a tool's slot whose ammunition ran out: each time it shows, it opens the ammo offer of
/// that tool (the names are tested in order; the open offer ignores the later matches).
/// </summary>
public sealed class NoAmmoAnim : Component
{
    public SlotView? m_SlotUI;

    protected override void OnEnable()
    {
        var name = Exists(m_SlotUI) ? m_SlotUI.Item?.Definition.Name : null;
        if (string.IsNullOrEmpty(name)) return;
        var offer = AmmoPackController.Instance;
        if (offer == null) return;
        if (name.Contains("地形改造器", StringComparison.Ordinal) || name.Contains("TERRAFORMER", StringComparison.Ordinal)) offer.ShowAmmoPack(AmmoType.YellowAmmo);
        if (name.Contains("冻结", StringComparison.Ordinal) || name.Contains("FREEZER", StringComparison.Ordinal)) offer.ShowAmmoPack(AmmoType.BlueAmmo);
        if (name.Contains("碎石", StringComparison.Ordinal) || name.Contains("STONEBREAKER", StringComparison.Ordinal)) offer.ShowAmmoPack(AmmoType.RedAmmo);
    }
}
