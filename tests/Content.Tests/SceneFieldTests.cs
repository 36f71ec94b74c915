/*
 * Runs the game scene headless for a while, then uses reflection to look for scene references that
 * were left empty. The test walks the live components, keeps those whose type comes from the
 * Owners assemblies, and lets ElementType and IsSceneReference decide which public fields matter.
 * Fields named in Unassigned are passed over, and the rest must hold something usable. Failures
 * are gathered by name and reported together at the end, so one run shows the whole list.
 */
using System.Collections;
using System.Reflection;
using Island.Content.Scenes;
using Island.Engine;
using Island.Engine.Host;
using Island.Packages.Inventory;

namespace Island.Content.Tests;

/// <summary>
/// A game started in the Game scene, headless: every scene reference the game's and the publisher's components
/// carry (objects, widgets, animations, pictures, items, collections, and lists of them) is assigned, and no list
/// is empty. What a component finds or fills itself while it runs is not scene data and is left out: fields
/// marked as not copied with the scene, and those on the short list below, each with its reason.
/// </summary>
public sealed class SceneFieldTests
{
    /// <summary>
    /// Keys are the component's simple type name, a dot and the field name, matched exactly, case
    /// included. The type is the running component's own, so a field inherited from a base class is
    /// listed under the derived class. An entry excuses the field on every component of that type,
    /// whether or not it is filled. The reasons are for readers: the test looks only at the keys.
    /// Renaming a listed class or field means renaming its key, or the field is checked again.
    /// </summary>
    private static readonly Dictionary<string, string> Unassigned = new()
    {
        // What the components find or make while the game runs.
        ["MenuManager.mm_Character"] = "the playing character, made at the game's start",
        ["MenuManager.store_player"] = "the character menu's preview, made while that menu is open",
        ["StatsManager.sm_Character"] = "the attached character, learned from the camera's attach event",
        ["EnvironmentManager.em_Character"] = "the attached character, learned from the camera's attach event",
        ["VehicleInput.vi_Character"] = "the character that last got into the truck",
        ["DeathPageController.attacker"] = "who dealt the last fatal blow",
        ["AiWindow.temp_SearchableItem1"] = "the drone's expedition, chosen in its window",
        ["AiWindow.temp_SearchableItem2"] = "the drone's expedition, chosen in its window",
        ["ObjectSpawner.os_TovikSpawnerObject"] = "the shared creature spawn point, lent to a spawner's trigger at night",
        ["ObjectSpawner.os_spawnTrigger"] = "only the enemy respawners have a spawn trigger",
        ["ObjectSpawner.environmentManagerOS"] = "read only through a spawn trigger, which only the enemy respawners have (and they have it)",
        ["TutorialNotificationManager.PointerInstance1"] = "the craft and equip pointers, made over the windows as the steps come",
        ["TutorialNotificationManager.PointerInstance2"] = "the craft and equip pointers, made over the windows as the steps come",
        ["TutorialNotificationManager.PointerInstance3"] = "the craft and equip pointers, made over the windows as the steps come",
        ["TutorialNotificationManager.PointerInstance4"] = "the craft and equip pointers, made over the windows as the steps come",
        ["TutorialNotificationManager.PointerCount1"] = "the badges of those pointers",
        ["TutorialNotificationManager.PointerCount2"] = "the badges of those pointers",
        ["TutorialNotificationManager.PointerCount3"] = "the badges of those pointers",
        ["TutorialNotificationManager.PointerCount4"] = "the badges of those pointers",
        ["TutorialNotificationManager.WoodCountPointer"] = "the wood step's badge, taken when the step begins",
        ["TutorialNotificationManager.BuildCountPointer"] = "the build step's badge, taken when the step begins",
        ["TutorialNotificationManager.tempTerraformer"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["TutorialNotificationManager.tempTerraformerAmmo"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["TutorialNotificationManager.tempTerraformerItem"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["TutorialNotificationManager.tempBatteryItem"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["TutorialNotificationManager.tempCraftItem"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["TutorialNotificationManager.tempInventoryItem"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["TutorialNotificationManager.tempWoodenBase"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["TutorialNotificationManager.tempWoodenBaseItem"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["TutorialNotificationManager.tempWoodenDoor"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["TutorialNotificationManager.tempWoodenDoorItem"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["TutorialNotificationManager.tempWoodenSlab"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["TutorialNotificationManager.tempWoodenSlabItem"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["TutorialNotificationManager.tempWoodenWindow"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["TutorialNotificationManager.tempWoodenWindowItem"] = "the tutorial's slot locks, found in the bag as the steps come",
        ["HomeChestController.lootWindow"] = "without one it watches the loot window the world's containers open",
        ["LootWindowHooks.lootWindow"] = "without one it watches the loot window the world's containers open",
        ["SeaSurface.Follow"] = "without one the sea follows the main camera",
        ["PointerUi.Arrow"] = "the badge-only pointers have no arrow to turn",
        // Kept empty on purpose.
        ["MenuManager.guiToEnableOnStartAfterTutorial"] = "the tutorial's lock covers keep the later HUD parts shut; nothing waits on this list",
        ["MenuManager.ScoreBoardWindow"] = "the island has no score board: the points stand on the HUD and in the menu",
        ["ClustersCreator.clusterTemplate"] = "clusters are plain objects made by the builder, with nothing a template would add",
        ["ClustersCreator.cs_clusterExtra"] = "the island has no extra objects grouped with a cluster",
        ["LootPointsRecived.sparcleObject"] = "a container may go without a sparkle",
        ["CustomBaseBuilder.Audio"] = "the builder plays no sound",
        ["CustomBaseBuilder.driveBtnL"] = "the truck is entered with the Use key: the touch layout has no drive button",
        ["CustomBaseBuilder.driveBtnR"] = "the truck is entered with the Use key: the touch layout has no drive button",
        ["MapGenerator.testPoint"] = "stands in for the camera only when the markers are laid out by hand",
        ["LaserEffect.BeamFrames"] = "the drone's beam is a plain line, not a flip-book",
        ["LaserEffect.rayImpact"] = "the beam has no impact effect",
        ["LaserEffect.rayMuzzle"] = "the beam has no muzzle effect",
        ["SkyDomeManager.SunObj2"] = "the island has one sun",
        ["SkyDomeManager.skyMat"] = "the sky box material carries the sky",
        ["SkyDomeManager.SkyColorGrad"] = "the sky follows its presets, not its gradients",
        ["SkyDomeManager.SkyTintGrad"] = "the sky follows its presets, not its gradients",
        ["SkyDomeManager.FexposureC"] = "the sky follows its presets, not its gradients",
        ["SkyDomeManager.FscaleDiffC"] = "the sky follows its presets, not its gradients",
        ["SkyDomeManager.FSunGC"] = "the sky follows its presets, not its gradients",
        ["SkyDomeManager.FSunringC"] = "the sky follows its presets, not its gradients",
    };

    /// <summary>
    /// One known type from each side leads to its assembly. Components defined elsewhere, such as
    /// the engine's own, are not examined.
    /// </summary>
    private static readonly Assembly[] Owners = [typeof(Island.Game.Management.MenuManager).Assembly, typeof(Island.Publisher.SdkBridge).Assembly];

    /// <summary>
    /// The first two tests accept derived types and implementations, the last two only the exact
    /// type. Numbers, strings and other plain values fail all four, so an unset one is never
    /// reported.
    /// </summary>
    private static bool IsSceneReference(Type t) =>
        typeof(EngineObject).IsAssignableFrom(t) || typeof(ISharedAsset).IsAssignableFrom(t)
        || t == typeof(ItemDefinition) || t == typeof(ItemCollection);

    /// <summary>
    /// Gives what an array or a List holds, and null for any other type, which is then judged as
    /// itself. ItemDefinition[] gives ItemDefinition and is checked; List&lt;int&gt; gives int and
    /// is not. Only one layer is unwrapped, so a list of lists is passed over, and so is a
    /// dictionary.
    /// </summary>
    private static Type? ElementType(Type t) =>
        t.IsArray ? t.GetElementType()
        : t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) ? t.GetGenericArguments()[0] : null;

    [Fact]
    public void Every_scene_reference_of_the_games_and_the_publishers_components_is_assigned()
    {
        using var run = new SceneRun("island-fields-");
        var host = run.Start(GameScene.Name, seed: 4, script: "12.0 click VtGameStart\n");
        const float dt = 1f / 30f;
        // About 480 frames, enough to pass the scripted click at 12.0 and leave some four seconds
        // for the started game to settle before its fields are read.
        for (int i = 0; i < (int)(16f / dt); i++) host.Frame(dt);
        var engine = host.GameEngine;
        // Without this a run that ended up in another scene could pass by examining the wrong
        // components.
        Assert.Equal(GameScene.Name, engine.ActiveScene.Name);

        // Many components can share a type, and the set folds their repeated names into one. A
        // single component with an empty field is enough to list it, even if its siblings are
        // filled. Sorting keeps the report in a steady order.
        var missing = new SortedSet<string>();
        foreach (var component in engine.FindAllOfType<Component>(true))
        {
            var type = component.GetType();
            if (!Owners.Contains(type.Assembly)) continue;
            // Public instance fields, inherited ones included; private and static fields are not
            // looked at.
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                // Marked fields are runtime state, and a readonly field is set by its own object's
                // construction, so neither is scene data.
                if (field.IsDefined(typeof(NotCopiedAttribute)) || field.IsInitOnly) continue;
                var element = ElementType(field.FieldType);
                // For an array or a list the element type decides, otherwise the field's own type.
                if (!IsSceneReference(element ?? field.FieldType)) continue;
                string name = type.Name + "." + field.Name;
                if (Unassigned.ContainsKey(name)) continue;
                var value = field.GetValue(component);
                // The order of the cases matters. Null fails first, whatever the field's type. An
                // engine object must also be alive, because a destroyed one still leaves a
                // reference that is not null. A collection is judged by its count, so an empty
                // list is reported just like a missing one. For anything else, such as an item
                // definition, being there is enough.
                bool set = value switch
                {
                    null => false,
                    EngineObject o => o.IsAlive,
                    ICollection c => c.Count > 0,
                    _ => true,
                };
                if (!set) missing.Add(name);
            }
        }
        // Finishes the run before the assert, so a failing check does not skip it; the names
        // gathered are plain strings and need no live host.
        host.Finish();
        Assert.True(missing.Count == 0, "unassigned:\n" + string.Join("\n", missing));
    }
}
