/*
 * Checks the ammo offer window from both ends: claiming a pack through a host video, and opening
 * the window from a tool slot's no-ammo marker. The tests build a RewardsWorld first, because
 * Offer adds its controller to the engine that is then current. Claims finish only once Replies
 * has moved time on, so the tests poll in bounded loops before asserting.
 */
using Island.Engine;
using Island.Game.Management;
using Island.Packages.Inventory;
using Island.Packages.Inventory.UI;
using Island.Publisher;
using static Island.Game.Tests.Rewards.RewardsWorld;

namespace Island.Game.Tests.Rewards;

public class AmmoOfferTests
{
    /// <summary>
    /// Build runs the callback before it returns, so the captured variable is set by the time it is
    /// handed back. The page starts inactive, which is what makes IsOpen false at first.
    /// </summary>
    private static AmmoPackController Offer()
    {
        AmmoPackController ammo = null!;
        GameEngine.Current.Build(() =>
        {
            ammo = new SceneObject("AmmoPack").AddComponent<AmmoPackController>();
            ammo.m_AmmoPage = new SceneObject("AmmoPage");
            ammo.m_AmmoPage.SetActive(false);
        });
        return ammo;
    }

    [Fact]
    public void An_ammo_pack_the_bag_cannot_take_is_not_delivered_and_is_offered_again()
    {
        using var r = new RewardsWorld();
        var ammo = Offer();
        // Wood stacks to 50, so each pass uses up one slot and 30 passes leave no room for
        // ammunition.
        for (int i = 0; i < 30; i++) r.Bag.Add(r.Item(Wood), 50);
        ammo.ShowAmmoPack(AmmoType.RedAmmo);
        ammo.GetAmmoPack();
        // The host answers after half a second of real time: wait for the reply, not for a fixed time.
        for (int i = 0; i < 20 && r.DialogText.Text != StoreManager.AmmoBagFullChinese; i++) r.Replies();
        Assert.Equal((0, 0), (Units(r.Bag, Red), Units(r.StoreItemsCollection, Red)));
        Assert.Equal(StoreManager.AmmoBagFullChinese, r.DialogText.Text);
        Assert.True(ammo.IsOpen);
        Assert.Equal(AmmoType.RedAmmo, ammo.m_CurAmmoType);

        r.Bag.RemoveAt(0);
        ammo.GetAmmoPack();
        for (int i = 0; i < 20 && ammo.IsOpen; i++) r.Replies();
        Assert.Equal(50, Units(r.Bag, Red));
        Assert.False(ammo.IsOpen);
    }

    [Theory]
    [InlineData("地形改造器/TERRAFORMER", AmmoType.YellowAmmo)]
    [InlineData("冻结枪/FREEZER", AmmoType.BlueAmmo)]
    [InlineData("碎石器/STONEBREAKER", AmmoType.RedAmmo)]
    [InlineData("冻结/TERRAFORMER FREEZER", AmmoType.YellowAmmo)]   // the first test wins
    public void The_no_ammo_marker_opens_the_offer_of_its_slots_tool_when_it_shows(string name, AmmoType offered)
    {
        using var r = new RewardsWorld();
        var ammo = Offer();
        var tools = new ItemCollection("Tools", 1);
        // AmmoType is 0 in all four rows, so the expected offer can only follow from the name.
        tools.Add(new ItemDefinition(190, name, ItemCategory.Tool) { EquipSlot = EquipSlot.Tool, AmmoType = 0 }, 1);
        var slot = SlotGrid.CreateSlot(new SceneObject("Grid").Transform, "Slot 0", 72f, withNoAmmoMarker: true);
        slot.Bind(tools, 0);
        var marker = slot.NoAmmoMarker!;
        // Switched off before the component is added, so that the later SetActive(true) is a real
        // change of state.
        marker.SetActive(false);
        marker.AddComponent<NoAmmoAnim>().m_SlotUI = slot;
        Assert.False(ammo.IsOpen);

        marker.SetActive(true);
        Assert.True(ammo.IsOpen);
        Assert.Equal(offered, ammo.m_CurAmmoType);
    }
}
