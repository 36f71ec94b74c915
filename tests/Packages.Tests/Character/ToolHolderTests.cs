/*
 * Checks how a ToolHolder fires the equipped tool, spends ammunition and shows the matching held
 * object. A Rig binds the holder to a three-slot equipment collection and a four-slot bag, then
 * counts use and low-ammunition events. One test calls Fire directly to follow the charges; the
 * other goes through the Fire1 button and steps the world, because input and held objects are
 * handled as frames run.
 */
using Island.Engine;
using Island.Engine.Events;
using Island.Packages.Character;
using Island.Packages.Inventory;

namespace Island.Packages.Tests.Character;

public sealed class ToolHolderTests
{
    /// <summary>
    /// Tools and ammunition are paired by AmmoType: Gun uses Cell through type 0, Other uses Cryo
    /// through type 2. Two separate pairs let the tests catch a charge taken from the wrong kind.
    /// </summary>
    private static readonly ItemDefinition Gun = new(100, "枪/GUN", ItemCategory.Tool) { EquipSlot = EquipSlot.Tool, AmmoType = 0 };
    private static readonly ItemDefinition Other = new(101, "冰/ICE", ItemCategory.Tool) { EquipSlot = EquipSlot.Tool, AmmoType = 2 };
    private static readonly ItemDefinition Cell = new(110, "电池/CELL", ItemCategory.Ammo) { MaxStack = 99, EquipSlot = EquipSlot.Ammo, AmmoType = 0 };
    private static readonly ItemDefinition Cryo = new(112, "冷/CRYO", ItemCategory.Ammo) { MaxStack = 99, EquipSlot = EquipSlot.Ammo, AmmoType = 2 };

    private sealed class Rig
    {
        public readonly ItemCollection Equipment = new("Equipment", 3), Bag = new("Bag", 4);
        public readonly ToolHolder Holder;
        public int Uses, LowAmmo;

        public Rig(params (int Id, string Name)[] held)
        {
            var o = new SceneObject("Player");
            Holder = o.AddComponent<ToolHolder>();
            foreach (var (id, name) in held) Holder.Tools.Add(new HeldTool { ItemId = id, Template = SceneObject.CreateTemplate(name) });
            // Equipment is passed twice because it serves both as the place of the equipped tool
            // and as a source of charges; the bag is a further source.
            Holder.Bind(Equipment, Equipment, Bag);
            // The use event is registered on the player object, while the low-ammunition event is
            // registered without one. The counters therefore also check where each event is
            // raised.
            EventHub.Register(o, ToolHolder.ItemUseEvent, () => Uses++);
            EventHub.Register(ToolHolder.LowAmmoEvent, () => LowAmmo++);
        }
    }

    [Fact]
    public void Each_shot_takes_a_charge_and_the_clip_running_empty_is_told_once_until_ammunition_is_back()
    {
        using var w = new CharacterWorld();
        var r = new Rig();
        r.Equipment.Add(Gun, 1);
        r.Equipment.Add(Cryo, 5);      // another tool's ammunition does not count
        r.Bag.Add(Cell, 2);

        Assert.True(r.Holder.Fire());
        Assert.Equal((1, 0, 1), (r.Uses, r.LowAmmo, r.Holder.AmmoCount(0)));
        Assert.True(r.Holder.Fire());
        // The notice comes with the shot that takes the last charge, not with the first failed
        // shot. The two refused shots below leave the count at 1.
        Assert.Equal((2, 1, 0), (r.Uses, r.LowAmmo, r.Holder.AmmoCount(0)));
        Assert.False(r.Holder.Fire());
        Assert.False(r.Holder.Fire());
        Assert.Equal((2, 1), (r.Uses, r.LowAmmo));
        Assert.Equal(5, r.Holder.AmmoCount(2));

        r.Bag.Add(Cell, 1);
        Assert.True(r.Holder.Fire());
        // One new charge arms the notice again, and firing it empties the supply at once, so this
        // single shot raises both counters.
        Assert.Equal((3, 2), (r.Uses, r.LowAmmo));
    }

    [Fact]
    public void The_fire_button_shoots_the_first_equipped_tool_whose_held_object_alone_shows()
    {
        using var w = new CharacterWorld();
        var r = new Rig((Gun.Id, "Gun held"), (Other.Id, "Ice held"));
        // One step is run before the lookup so that the holder can create its held objects from
        // the templates.
        w.Run(CharacterWorld.Dt);
        var gun = r.Holder.HeldObject(Gun.Id)!;
        var ice = r.Holder.HeldObject(Other.Id)!;
        Assert.False(gun.ActiveSelf || ice.ActiveSelf);
        Assert.Same(r.Holder.Transform, gun.Transform.Parent);

        Input.SetButton("Fire1", true);
        w.Run(CharacterWorld.Dt);
        Input.SetButton("Fire1", false);
        Assert.Equal((0, 0), (r.Uses, r.LowAmmo));    // nothing in hand: no shot, no notice

        // Other is added first and lands in slot 0, ahead of Gun in slot 1. Slot order decides
        // which tool is in hand.
        r.Equipment.Add(Other, 1);
        r.Equipment.Add(Gun, 1);
        r.Bag.Add(Cryo, 3);
        w.Run(CharacterWorld.Dt);
        Assert.True(ice.ActiveSelf);
        Assert.False(gun.ActiveSelf);

        Input.SetButton("Fire1", true);
        w.Run(CharacterWorld.Dt);
        w.Run(CharacterWorld.Dt);                      // held, not pressed again
        Input.SetButton("Fire1", false);
        w.Run(CharacterWorld.Dt);
        // Two frames with the button down cost one charge, 3 to 2, so a shot needs a new press.
        Assert.Equal((1, 2), (r.Uses, r.Holder.AmmoCount(2)));

        // Emptying slot 0 makes Gun the first equipped tool, and the next step has to swap the
        // visible object without any call to the holder.
        r.Equipment.RemoveAt(0);
        w.Run(CharacterWorld.Dt);
        Assert.True(gun.ActiveSelf);
        Assert.False(ice.ActiveSelf);
    }
}
