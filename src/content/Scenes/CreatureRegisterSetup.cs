using Island.Creatures.Core;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Content.Scenes;

/// <summary>The scene's one creature register, placed before any creature wakes so every creature is filed.</summary>
public static class CreatureRegisterSetup
{
    public static TovikCreatureRegister Place()
    {
        var register = new SceneObject(TovikCreatureRegister.DefaultName).AddComponent<TovikCreatureRegister>();
        register.UsePoolManagement = true;
        register.UsePoolManagementRoutine = false;
        // DEFAULT leaves the generator as the command line's --seed set it.
        register.RandomSeed = RandomSeedType.DEFAULT;
        register.UseGarbageCollection = false;
        // Members go under their kind's parent once a scene switches the root and kind groups on.
        register.HierarchyManagement.Enabled = true;
        return register;
    }

    /// <summary>Creatures go under "Creature(Group)" below the register (the root and creature groups are off by default).</summary>
    public static void ParentCreatures(TovikCreatureRegister register)
    {
        var hierarchy = register.HierarchyManagement;
        hierarchy.Enabled = true;
        hierarchy.HierarchyRootGroup.Enabled = true;
        if (hierarchy.AddHierarchyGroup(EntityClassType.Creature, true) is null)
            hierarchy.GetHierarchyGroup(EntityClassType.Creature)!.Enabled = true;
    }
}
