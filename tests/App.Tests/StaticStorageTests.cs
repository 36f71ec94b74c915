/*
 * Walks the types of the listed assemblies by reflection and holds their changeable static fields
 * against a hand-kept table, in both directions. StaticStorage picks the fields and names them
 * through Key, and Entry finds the table entry that covers a name, either exactly or by a
 * wildcard. The test then fails on a field without an entry and on an entry without a field.
 * Adding, renaming, moving or removing such a field therefore goes together with an edit of the
 * table. The reasons are text for people; the code compares the keys alone.
 */
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Island.App.Tests;

/// <summary>
/// A run's state lives on its engine's services; what stays in a static field is listed here with the reason
/// it may be shared by every run in the process. Static fields that can change (auto-property backing fields
/// included) and read-only fields holding an array, a collection or any other object count; properties
/// that forward to the current run's services hold nothing and do not.
/// </summary>
public class StaticStorageTests
{
    private const string Table = "a fixed table, filled once and only read";
    private const string Look = "a shared look or shape, made once and never changed by a run";
    /// <summary>
    /// This fits a wait that keeps no progress of its own. One that counted down inside itself
    /// would be disturbed when two routines yielded the same object.
    /// </summary>
    private const string Wait = "a wait every routine yields alike; it holds only its length";
    /// <summary>
    /// Reflection reports a thread-static field as an ordinary static one, so it needs its entry
    /// like the rest.
    /// </summary>
    private const string PerThread = "one per thread: each run steps on its own thread, so no two runs share it";
    /// <summary>
    /// The answer depends on the machine and not on the run, so it does not matter which run asks
    /// first.
    /// </summary>
    private const string Probe = "what the machine can do, found once for the process";
    private const string Reflection = "a cache of what the code's types declare, the same for every run (concurrent)";

    /// <summary>
    /// Keys are the names that Key builds: namespace, type, nested types and field, joined by dots
    /// and compared with case. `Island.Engine.GameEngine.CloneKind.Cache` is thus the field Cache
    /// of a type nested in GameEngine. A key ending in `.*` covers whatever lies below its prefix,
    /// nested types included, so a new field there passes without an edit; an exact key makes the
    /// next field beside it ask for its own reason. A key written twice does not throw in this form
    /// of initializer: the later reason replaces the earlier.
    /// </summary>
    private static readonly Dictionary<string, string> Allowed = new()
    {
        ["Island.Simulation.BroadPhase.s_cellSizes"] = Table,
        ["Island.Simulation.MeshData.Empty"] = "the one empty mesh; it has nothing to change",
        ["Island.Simulation.PhysicsBody.s_nextId"] = "body ids only order bodies within a world; counted atomically, so every world's stay unique",
        ["Island.Simulation.PhysicsCollider.s_nextId"] = "collider ids only order colliders within a world; counted atomically",
        ["Island.Simulation.PhysicsWorld.s_hitOrder"] = "a comparison holding nothing",
        ["Island.Simulation.PhysicsWorld.s_idOrder"] = "a comparison holding nothing",
        ["Island.Simulation.SimulationLog.Warning"] = "the engine plugs its log in, which writes to the current run's log",
        ["Island.Simulation.SimulationLog.Error"] = "the engine plugs its log in, which writes to the current run's log",
        ["Island.Simulation.TriangleBuffer.s_pool"] = PerThread,
        ["Island.Engine.Animation.AnimationCurve.s_keyEdits"] = "counts curve edits only to tell clips to measure their length again; another run's edit costs a clip one more look, never a wrong length",
        ["Island.Engine.AtomicFile._noSync"] = Probe,
        ["Island.Engine.EngineServices.s_flow"] = "the slot that finds the current run's services",
        ["Island.Engine.EngineServices.s_slotCount"] = "numbers the kinds of service, the same for every run",
        ["Island.Engine.Events.EventHub.t_snapshotPool"] = PerThread,
        ["Island.Engine.Events.EventHub.s_running"] = PerThread,
        ["Island.Engine.FileKind._noStatx"] = Probe,
        ["Island.Engine.GameEngine.MemberwiseCloneMethod"] = Reflection,
        ["Island.Engine.GameEngine.CloneKind.Cache"] = Reflection,
        ["Island.Engine.GameEngine.FieldPlan.Cache"] = Reflection,
        ["Island.Engine.GameEngine.FieldCache.Cache"] = Reflection,
        ["Island.Engine.HookInfo.Cache"] = Reflection,
        ["Island.Engine.Host.ReportOrder.s_keyText"] = "the report's text settings, never changed",
        ["Island.Engine.Host.ThreadCpu.s_unavailable"] = Probe,
        ["Island.Engine.Input.AxisKeys"] = Table,
        ["Island.Engine.Input.BoundAxes"] = Table,
        ["Island.Engine.Input.ButtonKeys"] = Table,
        ["Island.Engine.Input.StandardAxes"] = Table,
        ["Island.Engine.Noise.Perm"] = Table,
        ["Island.Engine.Rendering.Primitives.*"] = "the built-in shapes, built on first use and never changed; two runs building one at once each get a whole one",
        ["Island.Engine.Rendering.Renderer.DefaultMaterial"] = Look,
        ["Island.Engine.Rendering.Shader.*"] = "the built-in shaders: names the window draws by",
        ["Island.Engine.Resources.*"] = "what the process's assemblies serve is the same for every run; replaced whole under its lock",
        ["Island.Engine.SaveSet.GameFiles"] = Table,
        ["Island.Engine.UI.EstimatedTextMeasurer.Instance"] = "a measurer holding nothing",
        ["Island.Engine.UI.GuiStyle.*"] = Look,
        ["Island.Engine.UI.Sprite.*"] = Look,
        ["Island.Engine.UI.TextLayout.Tags"] = Table,
        ["Island.Engine.WaitEndOfFrame.Instance"] = "a wait holding nothing",
        ["Island.Voxel.ChunkColumns.EmptyChunk"] = "the one empty chunk, shared and copied on its first write",
        ["Island.Voxel.ChunkMesher.*"] = Table,
        ["Island.Voxel.Chunks.ContactSet.t_shared"] = PerThread,
        ["Island.Voxel.Chunks.VoxelFaces.Corners"] = Table,
        ["Island.Voxel.Chunks.VoxelTerrain.DefaultMaterial"] = Look,
        ["Island.Voxel.LandTypes.Colours"] = Table,
        ["Island.Voxel.TerrainNoise.*"] = Table,
        ["Island.Voxel.VoxelData._scratch"] = PerThread,
        ["Island.Voxel.VoxelData._encodeScratch"] = PerThread,
        ["Island.Packages.Building.PlacementRules.Default"] = "the default placement rules, never changed",
        ["Island.Packages.Inventory.CollectionNames.SaveOrder"] = Table,
        ["Island.Packages.Inventory.PlayerCollections.CharacterSlots"] = Table,
        ["Island.Packages.Inventory.UI.ItemIcons.*"] = "the icons' outlines: fixed point lists",
        ["Island.Packages.Inventory.UI.SlotView.AmountStrings"] = Table,
        ["Island.Navigation.NavigationKind.*"] = "the two kinds of walker, never changed",
        ["Island.Navigation.NavigationPath.None"] = "the one empty path",
        ["Island.Navigation.PathSearch.*"] = Table,
        ["Island.Framework.Core.EntityDamageConverter.HandleDamage"] = "set only by tools and tests, never by a run",
        ["Island.Framework.Core.TovikEnvironment.s_Slot"] = "a slot whose instance is kept in the run's services",
        ["Island.Framework.Core.TovikWorldEnvironment.s_Slot"] = "a slot whose instance is kept in the run's services",
        ["Island.Framework.Core.TovikWorldRegister.s_Slot"] = "a slot whose instance is kept in the run's services",
        ["Island.Framework.Core.TovikWorldSingleton.s_Slot"] = "a slot whose instance is kept in the run's services",
        ["Island.Framework.Core.TovikWorldSingletons.m_Lock"] = "guards the find-or-create of the run's instance",
        ["Island.Framework.Core.TovikWorldInfo.*"] = "the world's name, version and network flags: a single-player game sets them once, no run writes them",
        ["Island.Framework.Core.TerrainTools.*"] = "the terrain tool settings: set by the editor tools, no run writes them",
        ["Island.Creatures.Core.GlobalDisplayData.*"] = "the debug display switches: set by the editor tools, no run writes them",
        ["Island.Creatures.Core.CreatureRegister.s_NoGroups"] = "the empty answer, never added to",
        ["Island.Creatures.Core.TovikCreatureControlUI.WholeNumbers"] = Table,
        ["Island.Creatures.Movement.HierarchyManagementObject.EntityClassTypes"] = Table,
        ["Island.Creatures.Perception.SelectionTools.*"] = Table,
        ["Island.Creatures.Perception.TargetObject.s_NoOdour"] = "the one odourless odour, never changed",
        ["Island.Creatures.Perception.TargetDataObject.s_NewInfluences"] = "the influences a target starts with, only ever copied from",
        ["Island.Publisher.AD.Allowed"] = Table,
        ["Island.Publisher.CompanyLookup.FullNames"] = Table,
        ["Island.Publisher.DataJson.Keys"] = Table,
        ["Island.Publisher.DeveloperSwitch.fromEnvironment"] = "the process's environment, read once",
        ["Island.Publisher.KeyedPriorityQueue.ValueEquality"] = "a comparer holding nothing",
        ["Island.Publisher.KeyedPriorityQueue.KeyEquality"] = "a comparer holding nothing",
        ["Island.Publisher.SdkBridge.MKeys"] = Table,
        ["Island.Publisher.SdkBridge.NKeys"] = Table,
        ["Island.Publisher.SdkBridge.NoArgs"] = "the empty argument list",
        ["Island.Publisher.SdkBridge.PageIds"] = Table,
        ["Island.Publisher.TextDownload.Timeout"] = "how long a download may take, set by tests only",
        ["Island.Publisher.TextDownload.Client"] = "the process's one web client, safe to share",
        ["Island.Publisher.TimerScheduler.Fallback"] = "the process's stopwatch, read for times when no engine runs",
        ["Island.Game.Management.GamePrefs.*"] = Table,
        ["Island.Game.Management.HubEvents.*"] = Table,
        ["Island.Game.Management.LanguageManager.InventoryLanguageProvider"] = "reads the run's language when called",
        ["Island.Game.Management.ListItemAchievement.*"] = Table,
        ["Island.Game.Management.MenuManager.CharacterRows"] = Table,
        ["Island.Game.Management.MenuManager.s_windowHook"] = "reads the run's window hub when called",
        ["Island.Game.Management.MenuManager.s_rewardWait"] = Wait,
        ["Island.Game.Management.MenuManager.s_showAdsWait"] = Wait,
        ["Island.Game.Management.PointerUi.s_numbers"] = Table,
        ["Island.Game.Management.TutorialNotificationManager.s_stepWait"] = Wait,
        ["Island.Game.Management.TutorialNotificationManager.s_poll"] = Wait,
        ["Island.Game.Management.TutorialNotificationManager.s_settle"] = Wait,
        ["Island.Game.Management.TutorialNotificationManager.s_buildWait"] = Wait,
        ["Island.Game.Management.TutorialNotificationManager.s_pointLeft"] = Look,
        ["Island.Game.Management.TutorialNotificationManager.s_pointDown"] = Look,
        ["Island.Game.World.AiJet.s_pause"] = Wait,
        ["Island.Game.World.AiWindow.s_step"] = Wait,
        ["Island.Game.World.AiWindow.s_realStep"] = Wait,
        ["Island.Game.World.DroneClock.s_twoDigits"] = Table,
        ["Island.Game.World.EnvironmentManager.TwoDigits"] = Table,
        ["Island.Game.World.VehicleInput.*"] = Wait,
        ["Island.Game.World.VoxelTerrainAccess.s_LayerNames"] = Table,
        ["Island.Content.Buildings.BuildingParts.*"] = Look,
        ["Island.Content.Characters.CharacterCatalog.*"] = Table,
        ["Island.Content.Characters.DroneTemplate.Surface"] = Look,
        ["Island.Content.Characters.ToolRig.GunSurface"] = Look,
        ["Island.Content.Creatures.BodyParts.*"] = Table,
        ["Island.Content.Creatures.CreatureBody.s_Meshes"] = "the bodies' shapes, the same in every run, built once each (concurrent)",
        ["Island.Content.Creatures.CreatureClips.Names"] = Table,
        ["Island.Content.Creatures.CreatureCorpses.*"] = Look,
        ["Island.Content.Creatures.LabCritter.*"] = Look,
        ["Island.Content.Creatures.MeatItems.Surface"] = Look,
        ["Island.Content.Creatures.Species.*"] = "a species' data, fixed",
        ["Island.Content.Creatures.Wildlife.All"] = Table,
        ["Island.Content.Creatures.WildlifeTemplate.Skin"] = Look,
        ["Island.Content.Items.*"] = Table,
        ["Island.Content.Lab.MissionsLab.Route"] = Table,
        ["Island.Content.Lab.MovementLab.*"] = Look,
        ["Island.Content.Population.PopulationTemplates.Surface"] = Look,
        ["Island.Content.Scenes.CompanionDrone.Expeditions"] = Table,
        ["Island.Content.Scenes.HomeSupplies.Pickups"] = Table,
        ["Island.Content.Scenes.IslandPopulation.AnimalSpawnerNames"] = Table,
        ["Island.Content.Scenes.Screens.HudModesScreen.RewardButtons"] = Table,
        ["Island.Content.Scenes.Screens.MapAndMonitorsScreen.Icons"] = Table,
        ["Island.Content.Scenes.Screens.TutorialScreen.Supply"] = Table,
        ["Island.Content.Scenes.SmallVisuals.SparkleSurface"] = Look,
        ["Island.Content.Scenes.WorldLoot.Places"] = Table,
        ["Island.Content.Vehicles.TruckTemplate.*"] = Look,
        ["Island.App.Window.KeyMap.Table"] = Table,
        ["Island.App.Window.SkyRenderer.*"] = "the sky shader's property names",
    };

    /// <summary>
    /// These are assembly names for Assembly.Load, not prefixes of type names. An assembly left out
    /// is not looked at, so a new source project needs its name here. A name that cannot be loaded
    /// throws and fails the test.
    /// </summary>
    private static readonly string[] Assemblies =
    [
        "Island.Simulation", "Island.Engine", "Island.Voxel", "Island.Packages", "Island.Navigation", "Island.Framework",
        "Island.Creatures", "Island.Publisher", "Island.Game", "Island.Content", "Island",
    ];

    /// <summary>Every static field of the source assemblies that holds something a run could change, by type and name.</summary>
    private static List<string> StaticStorage()
    {
        // A name can come up twice, since Key drops what tells generic types of the same name
        // apart. The test looks names up and does not count them, so a repeat does no harm.
        var found = new List<string>();
        // GetTypes also returns non-public and nested types, each as a type of its own, so no
        // separate descent into nested types is needed.
        foreach (var name in Assemblies)
            foreach (var type in Assembly.Load(name).GetTypes())
            {
                // The compiler's caches of lambdas that capture nothing, and generated regular expressions.
                if (type.Name.StartsWith("<>", StringComparison.Ordinal) || type.Namespace == "System.Text.RegularExpressions.Generated") continue;
                // Both visibility flags are needed, as leaving one out would drop those fields
                // without a sign. Private ones matter here: the storage behind an auto-property or
                // a field-like event is private even when the member is public. DeclaredOnly ties
                // a field to the type that declares it, which gives it one key.
                foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // A const is written into the code that uses it and has no storage. A decimal
                    // const is the exception, being kept as a read-only field, but the next check
                    // lets it go.
                    if (f.IsLiteral) continue;
                    // Read-only stops the field from being pointed elsewhere, not the object
                    // behind it from changing, so the type counts as well. A `static readonly int`
                    // or `static readonly string` is passed over; a plain `static int` is kept
                    // because it can be assigned, and a `static readonly int[]` because its
                    // elements can.
                    bool holdsNothingToChange = f.IsInitOnly && (f.FieldType.IsValueType || f.FieldType == typeof(string));
                    if (holdsNothingToChange) continue;
                    found.Add(Key(type, f));
                }
            }
        return found;
    }

    /// <summary>
    /// Builds the name a field is listed under. For the property Count of a type Inner nested in a
    /// generic `N.Outer`, the type's name goes from "N.Outer`1+Inner" to "N.Outer`1.Inner" and then
    /// to "N.Outer", the backing field `&lt;Count&gt;k__BackingField` becomes `Count`, and the key
    /// is `N.Outer.Count`.
    /// </summary>
    private static string Key(Type type, FieldInfo f)
    {
        // Reflection puts a plus between a type and one nested in it. The dot makes the key read
        // as in source, and lets Entry climb from a nested type to the types around it.
        var typeName = type.FullName!.Replace('+', '.');
        int generic = typeName.IndexOf('`');
        // The cut takes everything from the first backtick on, not just the number of type
        // parameters. Types nested in a generic type therefore share the outer type's name, and
        // generic types that differ only in that number share one key.
        if (generic >= 0) typeName = typeName[..generic];
        var field = f.Name;
        // An auto-property's backing field goes by the property's name.
        if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && field.StartsWith('<')) field = field[1..field.IndexOf('>')];
        // The slice runs from after the opening bracket up to the closing one: in
        // `<Count>k__BackingField` that is at index 6, so [1..6] gives `Count`. The test for the
        // bracket is needed beside the attribute, because the field behind an event is marked as
        // generated too but already has the event's plain name.
        return typeName + "." + field;
    }

    /// <summary>
    /// Returns the table's own key rather than a yes or no, so that the test can tell which entries
    /// are in use; null means that nothing covers the field.
    /// </summary>
    private static string? Entry(string key)
    {
        // The exact entry wins over a wildcard above it. An entry `X.*` whose fields all had
        // entries of their own would not be returned for them, and would count as stale.
        if (Allowed.ContainsKey(key)) return key;
        // Tries the wildcards from the narrowest prefix to the widest. For
        // `Island.Content.Items.A.B` it looks for `Island.Content.Items.A.*`, then
        // `Island.Content.Items.*`, which is listed. Each search starts one place left of the last
        // dot; when no dot is left the result is -1 and the loop ends. The condition also keeps
        // dot - 1 from going below zero.
        for (int dot = key.LastIndexOf('.'); dot > 0; dot = key.LastIndexOf('.', dot - 1))
            if (Allowed.ContainsKey(key[..dot] + ".*")) return key[..dot] + ".*";
        return null;
    }

    /// <summary>
    /// The check reads declarations and not values, so it does not run the static initializers of
    /// the types it inspects, and its outcome does not depend on what other tests have done before.
    /// </summary>
    [Fact]
    public void No_source_assembly_keeps_static_storage_outside_its_list()
    {
        var storage = StaticStorage();
        // Sorting keeps the message the same from one run to the next, whatever order reflection
        // returns the fields in.
        var unlisted = storage.Where(k => Entry(k) == null).Order().ToList();
        Assert.True(unlisted.Count == 0,
            "static storage with no reason to be shared by every run (put it on the run's services, or list it with its reason):\n" + string.Join("\n", unlisted));

        // Holds entries of the table, not names of fields: one field below a wildcard is enough to
        // mark it as used. The assertion above has already ruled out a null among them.
        var used = storage.Select(Entry).ToHashSet();
        // An entry goes stale when its field is removed or renamed, and also when the field
        // becomes a const or a read-only number or string, since StaticStorage then passes it
        // over. A wildcard goes stale once the last field it answers for is gone.
        var stale = Allowed.Keys.Where(k => !used.Contains(k)).Order().ToList();
        // This is reached only when no field is unlisted. After a rename the new name is therefore
        // reported first, and the old entry only once the new one has been added.
        Assert.True(stale.Count == 0, "listed but no longer there:\n" + string.Join("\n", stale));
    }
}
