/*
 * Covers the framework's base components and data objects: frame events, announced behaviour
 * events, logging, owner and entity references, and world information. Most tests build a scene
 * object, add a component and read it back, stepping frames only where events depend on them.
 * Announcer and ChangeCounter are small subclasses that override a protected hook so that its
 * effect can be observed. Log output is read from the fixture's Logged list.
 */
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;

namespace Island.Framework.Tests;

/// <summary>
/// xUnit runs classes of one collection one after another, which matters here because
/// TovikWorldInfo is static state that a test changes.
/// </summary>
[Collection(ProcessWide.Name)]
public class BehaviourTests : FrameworkFixture
{
    /// <summary>
    /// Registers two usable events and one with an empty name. The empty one is dropped, so the
    /// tests count two.
    /// </summary>
    private sealed class Announcer : TovikWorldBehaviour
    {
        protected override void OnRegisterBehaviourEvents()
        {
            RegisterBehaviourEvent("Open");
            RegisterBehaviourEvent("SetLevel", BehaviourEventParameterType.Integer, "Level", "the new level");
            RegisterBehaviourEvent("");
        }
    }

    /// <summary>
    /// Handlers are attached to three kinds of component before the same three frames. The plain
    /// behaviour and the entity raise OnUpdate once per frame, while the world object raises none
    /// even with a subscriber.
    /// </summary>
    [Fact]
    public void Plain_behaviour_raises_its_frame_events_but_a_world_object_does_not()
    {
        var behaviour = new SceneObject("b").AddComponent<TovikWorldBehaviour>();
        var worldObject = new SceneObject("o").AddComponent<TovikWorldObject>();
        var entity = new SceneObject("e").AddComponent<TovikWorldEntity>();
        int b = 0, late = 0, o = 0, e = 0;
        behaviour.OnUpdate += () => b++;
        behaviour.OnLateUpdate += () => late++;
        worldObject.OnUpdate += () => o++;
        entity.OnUpdate += () => e++;
        Frames(3);
        Assert.Equal(3, b);
        Assert.Equal(3, late);
        Assert.Equal(0, o);
        Assert.Equal(3, e);
    }

    [Fact]
    public void No_events_while_disabled()
    {
        var behaviour = new SceneObject("b").AddComponent<TovikWorldBehaviour>();
        int n = 0;
        behaviour.OnUpdate += () => n++;
        Frames(1);
        // The one frame before this proves that the handler works, so the count staying at 1 comes
        // from disabling.
        behaviour.Enabled = false;
        Frames(2);
        Assert.Equal(1, n);
    }

    /// <summary>
    /// Asking twice must not register the events twice, so the count stays at 2 and the keys match.
    /// The key joins object name and function name with "(Clone)" removed: "Door(Clone)" and "Open"
    /// give "Door.Open".
    /// </summary>
    [Fact]
    public void Behaviour_events_are_rebuilt_and_copied()
    {
        var a = new SceneObject("Door(Clone)").AddComponent<Announcer>();
        var first = a.GetBehaviourEvents();
        var second = a.GetBehaviourEvents();
        Assert.Equal(2, first.Length);
        Assert.Equal(first.Select(x => x.Key), second.Select(x => x.Key));
        Assert.Equal("Door.Open", first[0].Key);
        Assert.Equal("Level", first[1].ParameterTitle);
        Assert.Equal("Parameter", first[0].ParameterTitle);
        // The returned objects belong to the caller. Changing one must not show up in the next
        // call.
        first[0].FunctionName = "Changed";
        Assert.Equal("Open", a.GetBehaviourEvents()[0].FunctionName);
    }

    [Fact]
    public void Entity_announces_what_it_answers_by_name()
    {
        var entity = new SceneObject("Boar").AddComponent<TovikWorldEntity>();
        var events = entity.GetBehaviourEvents();
        Assert.Contains(events, x => x.FunctionName == "ApplyDamage" && x.ParameterType == BehaviourEventParameterType.Float && x.ComponentName == "Boar");
    }

    [Fact]
    public void Events_in_children_are_gathered_in_hierarchy_order()
    {
        var root = new SceneObject("root");
        root.AddComponent<Announcer>();
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.AddComponent<TovikWorldEntity>();
        var all = root.GetComponent<Announcer>()!.BehaviourEventsInChildren;
        // Root's two announced events come first, then the three that the entity on the child
        // announces itself.
        Assert.Equal(["root", "root", "child", "child", "child"], all.Select(x => x.ComponentName));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void PrintError_logs_only_when_allowed(bool allowed, int errors)
    {
        var b = new SceneObject("Wolf").AddComponent<TovikWorldBehaviour>();
        b.UseDebugLogs = allowed;
        b.PrintError("lost its target");
        var lines = Logged.Where(l => l.Level == LogLevel.Error).ToList();
        Assert.Equal(errors, lines.Count);
        // The message carries the object's name and instance id, so the expected text is built
        // from the live id.
        if (allowed) Assert.Equal("Error: Wolf (" + b.GameObject.InstanceId + ") - lost its target", lines[0].Text);
    }

    [Fact]
    public void Framework_log_prefixes_and_kinds()
    {
        // The second argument decides whether an info line is written. The whole log is compared
        // below, so this line must be absent, and a tip must appear at info level with its own
        // prefix.
        TovikDebug.LogInfo("hidden", false);
        TovikDebug.LogInfo("shown", true);
        TovikDebug.LogWarning("careful");
        TovikDebug.LogError("broken");
        TovikDebug.LogTip("hint");
        Assert.Equal(
            [(LogLevel.Info, "Info: shown"), (LogLevel.Warning, "Warning: careful"), (LogLevel.Error, "Error: broken"), (LogLevel.Info, "Tip: hint")],
            Logged);
    }

    [Fact]
    public void Instance_id_is_the_copys_own_after_instantiate()
    {
        var template = SceneObject.CreateTemplate("t");
        var b = template.AddComponent<TovikWorldBehaviour>();
        // Reading the id on the template first gives the component a chance to remember it. The
        // copy must still answer with its own object's id and not the template's.
        _ = b.ObjectInstanceID;
        var copy = SceneObject.Instantiate(template).GetComponent<TovikWorldBehaviour>()!;
        Assert.Equal(copy.GameObject.InstanceId, copy.ObjectInstanceID);
    }

    [Fact]
    public void Owner_object_binds_and_answers_its_owner()
    {
        var b = new SceneObject("Owner").AddComponent<TovikWorldBehaviour>();
        b.Tag = "Player";
        var o = new TovikOwnerObject();
        // OwnerIsReady both binds and reports: null leaves the object unbound with an empty name,
        // and a component sets owner, tag and id in one call.
        Assert.False(o.OwnerIsReady(null));
        Assert.Equal("", o.OwnerName);
        Assert.True(o.OwnerIsReady(b));
        Assert.Same(b.GameObject, o.Owner);
        Assert.Equal("Player", o.OwnerTag);
        Assert.Equal(b.ObjectInstanceID, o.OwnerInstanceID);
        var other = new SceneObject("Other");
        // Binding a plain scene object replaces the earlier owner. It has no framework component,
        // so OwnerComponent becomes null instead of keeping the old one.
        o.SetOwner(other);
        Assert.Null(o.OwnerComponent);
        Assert.Same(other, o.Owner);
    }

    [Fact]
    public void Entity_reference_reports_changes_only()
    {
        var entityObject = new SceneObject("Crab");
        var entity = entityObject.AddComponent<TovikWorldEntity>();
        var reference = new ChangeCounter();
        // Null on an empty reference and the same object given twice are no changes. Of three
        // calls only the middle one returns true and runs the hook, so Changes is 1.
        Assert.False(reference.SetEntitySceneObject(null));
        Assert.True(reference.SetEntitySceneObject(entityObject));
        Assert.False(reference.SetEntitySceneObject(entityObject));
        Assert.Equal(1, reference.Changes);
        Assert.Same(entity, reference.EntityComponent);
        Assert.Equal("Crab", reference.Name);
        Assert.Equal(EntityClassType.Undefined, reference.EntityType);
        var copy = new ChangeCounter();
        copy.Copy(reference);
        Assert.Null(copy.EntitySceneObject); // the entity is never copied
    }

    /// <summary>
    /// Counts calls of the change hook, which is protected and so can only be observed from a
    /// subclass.
    /// </summary>
    private sealed class ChangeCounter : TovikEntityObject
    {
        public int Changes;
        protected override void DoEntitySceneObjectChanged() => Changes++;
    }

    [Fact]
    public void Factory_switches_data_objects_on()
    {
        var o = TovikObjectFactory.Create<TovikInfoDataObject>();
        Assert.True(o.Enabled);
        Assert.True(o.Foldout);
    }

    [Fact]
    public void World_information_answers_as_a_lone_server()
    {
        // The values are static, so they are put back to their defaults before anything is read.
        TovikWorldInfo.ResetToDefaults();
        Assert.True(TovikWorldInfo.IsServer);
        Assert.True(TovikWorldInfo.NetworkConnectedAndReady);
        Assert.True(TovikWorldInfo.NetworkSpawnerReady);
        Assert.False(TovikWorldInfo.IsMultiplayer);
        Assert.False(TovikWorldInfo.IsClient);
        Assert.False(TovikWorldInfo.IsMultiplayerServer);
        // The assignment has no visible effect: a game without a network connection goes on
        // answering as server.
        TovikWorldInfo.IsServer = false;
        Assert.True(TovikWorldInfo.IsServer);
        Assert.False(new TovikDataObject().IsRemoteClient);
        Assert.True(new TovikDataObject().IsMasterClient);
    }
}
