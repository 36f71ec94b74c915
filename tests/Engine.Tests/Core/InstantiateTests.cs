/*
 * Tests copying of objects with their children and components: names, waking order, field values
 * and placement under a parent. A copy wakes before Instantiate returns if it is active, and its
 * first Start and Update come with a later step. References to things inside the copied hierarchy
 * are redirected to their counterparts in the copy, and references to things outside stay as they
 * are. Templates act as sources whose own hooks never run, so the journal shows only what the
 * copies do.
 */
using System.Numerics;
using Island.TestKit;

namespace Island.Engine.Tests.Core;

public class InstantiateTests : EngineTest
{
    [Fact]
    public void Copies_are_named_with_the_clone_suffix_once_per_generation_and_children_keep_their_names()
    {
        var template = SceneObject.CreateTemplate("Wolf");
        SceneObject.CreateTemplate("Head").Transform.SetParent(template.Transform, false);

        var copy = SceneObject.Instantiate(template);
        var copyOfCopy = SceneObject.Instantiate(copy);

        Assert.Equal("Wolf(Clone)", copy.Name);
        // The suffix is added to the source's current name, so copying a copy adds it a second
        // time. Only the root gets it.
        Assert.Equal("Wolf(Clone)(Clone)", copyOfCopy.Name);
        Assert.Equal("Head", copyOfCopy.Transform.GetChild(0).Name);
        Assert.Equal("Wolf", template.Name);
        Assert.NotEqual(copy.InstanceId, copyOfCopy.InstanceId);
    }

    [Fact]
    public void An_active_copy_wakes_inside_the_call_and_starts_before_its_first_Update_while_the_template_never_runs_hooks()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Ticker>();
        SceneObject.CreateTemplate("C").Transform.SetParent(template.Transform, false);
        template.Transform.GetChild(0).GameObject.AddComponent<Probe>();
        GameEngine.Step(1);
        // The template was in place for a whole frame and still logged nothing, so the entries
        // below come from the copy alone.
        Assert.Empty(Journal);

        var copy = SceneObject.Instantiate(template, new Vector3(1, 2, 3), Quaternion.Identity);
        // Each object finishes Awake and OnEnable before its child begins, and all of it is done
        // before any step.
        Assert.Equal(["T(Clone).Awake", "T(Clone).OnEnable", "C.Awake", "C.OnEnable"], Journal);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        Assert.Same(GameEngine.ActiveScene, copy.Scene);

        GameEngine.Step(1);
        Assert.Equal(["T(Clone).Start", "C.Start", "T(Clone).Update"], Only("Start", "Update"));
        Assert.Equal(1, copy.GetComponent<Ticker>()!.Updates);
        Assert.Equal(0, template.GetComponent<Ticker>()!.Updates);
    }

    [Fact]
    public void A_copy_of_an_inactive_template_stays_asleep_until_activated()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Probe>();
        template.SetActive(false);

        var copy = SceneObject.Instantiate(template);
        Assert.Empty(Journal);
        Assert.False(copy.ActiveSelf);

        // Waking was only put off: the first activation runs Awake as well as OnEnable.
        copy.SetActive(true);
        Assert.Equal(["T(Clone).Awake", "T(Clone).OnEnable"], Journal);
    }

    [Fact]
    public void A_copy_made_during_Update_starts_and_updates_from_the_next_frame()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Ticker>();
        SceneObject? copy = null;
        var spawner = Object("spawner").AddComponent<Ticker>();
        spawner.EachUpdate = s => { if (s.Updates == 1) copy = SceneObject.Instantiate(template); };

        GameEngine.Step(1);
        // The copy is made in the middle of the update pass and must not join it, so it has
        // neither started nor updated when the frame ends.
        Assert.Equal(0, copy!.GetComponent<Ticker>()!.Updates);
        Assert.DoesNotContain("T(Clone).Start", Journal);

        GameEngine.Step(1);
        Assert.Equal(1, copy.GetComponent<Ticker>()!.Updates);
        Assert.True(Journal.IndexOf("T(Clone).Start") < Journal.IndexOf("T(Clone).Update"));
    }

    [Fact]
    public void Fields_are_copied_with_references_inside_the_hierarchy_remapped_collections_deep_copied_and_delegates_dropped()
    {
        // Not part of the template's hierarchy, so the copy has to keep pointing at this very
        // object.
        var outside = Object("outside");
        var shared = new SharedTable();
        var template = SceneObject.CreateTemplate("T");
        var child = SceneObject.CreateTemplate("Child");
        child.Transform.SetParent(template.Transform, false);
        var childProbe = child.AddComponent<Probe>();
        var c = template.AddComponent<Carrier>();
        c.Self = template;
        c.ChildTransform = child.Transform;
        c.ChildProbe = childProbe;
        c.Outside = outside;
        c.Numbers.Add(1);
        // Mixes the root, a child and an outside transform, so the list has to be redirected
        // element by element and not as a whole.
        c.Points.AddRange([template.Transform, child.Transform, outside.Transform]);
        c.Array = [child, outside];
        c.Nested = new Nested { Count = 3, Owner = child };
        c.Table = shared;
        c.Cache = new List<int> { 9 };
        c.Callback = () => { };
        c.Changed += () => { };
        c.Names.Add("Wolf");
        c.ByName["Wolf"] = childProbe;
        c.Undo.Push(1);
        // A stack lists its top first, here 2 then 1. Pushing the items in that order into a new
        // stack would turn them round, which the check on the copy would catch.
        c.Undo.Push(2);
        c.Speed = 4.5f;
        c.Enabled = false;

        var copy = SceneObject.Instantiate(template);
        var cc = copy.GetComponent<Carrier>()!;
        var copiedChild = copy.Transform.GetChild(0).GameObject;

        Assert.NotSame(c, cc);
        Assert.Same(copy, cc.Self);
        Assert.Same(copiedChild.Transform, cc.ChildTransform);
        Assert.Same(copiedChild.GetComponent<Probe>(), cc.ChildProbe);
        // Compared by identity: the outside object is neither copied nor replaced.
        Assert.Same(outside, cc.Outside);
        Assert.NotSame(c.Numbers, cc.Numbers);
        Assert.Equal([1], cc.Numbers);
        Assert.Equal([copy.Transform, copiedChild.Transform, outside.Transform], cc.Points);
        Assert.Equal([copiedChild, outside], cc.Array);
        Assert.NotSame(c.Nested, cc.Nested);
        Assert.Equal(3, cc.Nested!.Count);
        Assert.Same(copiedChild, cc.Nested.Owner);
        Assert.Same(shared, cc.Table);
        Assert.Null(cc.Cache);
        Assert.Null(cc.Callback);
        Assert.False(cc.HasChangedListeners);
        Assert.Contains("WOLF", cc.Names); // the ignore-case comparer came along
        // The lower-case key finds the entry only if the dictionary kept its comparer, and the
        // value is the copied child's probe and not the template's.
        Assert.Same(copiedChild.GetComponent<Probe>(), cc.ByName["wolf"]);
        Assert.Equal([2, 1], cc.Undo);
        // Popping from the copy must leave both entries in the original, which shows the stacks
        // share no storage.
        cc.Undo.Pop();
        Assert.Equal(2, c.Undo.Count);
        Assert.Equal(4.5f, cc.Speed);
        Assert.False(cc.Enabled);

        // Changing the copy afterwards proves that the list and the nested object are separate,
        // beyond merely being different references.
        cc.Numbers.Add(2);
        cc.Nested.Count = 5;
        Assert.Equal([1], c.Numbers);
        Assert.Equal(3, c.Nested.Count);
    }

    [Fact]
    public void A_routine_handle_in_a_field_is_not_carried_into_the_copy()
    {
        var original = Object("runner");
        var c = original.AddComponent<Carrier>();
        c.Running = c.StartRoutine(Forever());

        var cc = SceneObject.Instantiate(original).GetComponent<Carrier>()!;

        Assert.Null(cc.Running);
        // One routine is the original's own. The copy neither holds its handle nor starts another.
        Assert.Equal(1, GameEngine.RunningRoutineCount);

        static System.Collections.IEnumerator Forever() { while (true) yield return null; }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_copy_under_a_parent_keeps_either_the_local_pose_or_the_world_pose(bool worldPositionStays)
    {
        var parent = Object("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // Moving and turning the parent makes local and world poses differ, so the two modes
        // cannot pass for each other.
        parent.Transform.Rotation = Rotation.Euler(0, 90, 0);
        var original = Object("original");
        original.Transform.Position = new Vector3(1, 2, 3);
        original.Transform.Rotation = Rotation.Euler(0, 30, 0);

        var copy = SceneObject.Instantiate(original, parent.Transform, worldPositionStays);

        Assert.Same(parent.Transform, copy.Transform.Parent);
        if (worldPositionStays)
        {
            AssertNear(new Vector3(1, 2, 3), copy.Transform.Position);
            Assert.True(Rotation.Angle(Rotation.Euler(0, 30, 0), copy.Transform.Rotation) < 0.01f);
        }
        else
        {
            // The original has no parent, so its local pose equals its world pose. The same
            // numbers are now read relative to the new parent.
            AssertNear(new Vector3(1, 2, 3), copy.Transform.LocalPosition);
            AssertNear(parent.Transform.TransformPoint(new Vector3(1, 2, 3)), copy.Transform.Position);
        }
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_component_of_the_copy()
    {
        var template = SceneObject.CreateTemplate("T");
        // Put before the receiver, so the call has to find the matching component and cannot
        // simply hand back the first one added.
        template.AddComponent<Probe>();
        var r = template.AddComponent<Receiver>();

        var copy = SceneObject.Instantiate(r, new Vector3(0, 1, 0), Quaternion.Identity);

        Assert.NotSame(r, copy);
        Assert.Equal("T(Clone)", copy.GameObject.Name);
        Assert.Same(copy.GameObject.GetComponent<Receiver>(), copy);
    }

    /// <summary>
    /// Compares with a small tolerance, since turning a point by a quaternion leaves rounding
    /// errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void A_copy_made_while_a_build_wakes_wakes_at_once_and_the_rest_of_the_build_still_wakes_once_each_in_order()
    {
        var template = SceneObject.CreateTemplate("Inner");
        template.AddComponent<Probe>();
        GameEngine.Build(() =>
        {
            var first = Object("First");
            // The callback is assigned after AddComponent has returned, and it still runs, because
            // the build holds back waking until its objects are set up. The same delay lets the
            // name First2 be set in time for its Awake entry.
            first.AddComponent<Probe>().OnAwoken = _ => SceneObject.Instantiate(template);
            first.AddComponent<Probe>().Id = "First2";
            Object("Second").AddComponent<Probe>();
        });
        // The copy wakes completely inside First's Awake, which is why its two entries come before
        // First.OnEnable. The waiting objects then carry on without being skipped or woken twice.
        Assert.Equal(["First.Awake", "Inner(Clone).Awake", "Inner(Clone).OnEnable", "First.OnEnable", "First2.Awake", "First2.OnEnable",
            "Second.Awake", "Second.OnEnable"], Journal);
    }

    [Fact]
    public void Copies_made_one_after_another_share_nothing_the_earlier_copy_made()
    {
        var template = SceneObject.CreateTemplate("T");
        var c = template.AddComponent<Carrier>();
        c.Self = template;
        c.Nested = new Nested { Count = 1, Owner = template };
        c.Numbers.Add(1);

        var a = SceneObject.Instantiate(template).GetComponent<Carrier>()!;
        var b = SceneObject.Instantiate(template).GetComponent<Carrier>()!;
        var again = SceneObject.Instantiate(a.GameObject).GetComponent<Carrier>()!;

        Assert.NotSame(a.Nested, b.Nested);
        Assert.NotSame(a.Numbers, b.Numbers);
        // The redirection from template to copy must start anew for each call. If it were kept,
        // this reference could lead to the first copy.
        Assert.Same(b.GameObject, b.Self);
        Assert.Same(b.GameObject, b.Nested!.Owner);
        Assert.Same(again.GameObject, again.Nested!.Owner);
        Assert.NotSame(a.Nested, again.Nested);
    }

    /// <summary>
    /// Carrying the shared-asset interface is what makes a copy keep the same instance, where a
    /// plain class such as Nested is copied deeply.
    /// </summary>
    public sealed class SharedTable : ISharedAsset { }

    public sealed class Nested
    {
        public int Count;
        public SceneObject? Owner;
    }

    /// <summary>
    /// Holds one field for each case the copier treats differently: references into and out of the
    /// hierarchy, collections, a plain nested object, a shared asset, a field marked as not copied,
    /// delegates, a simple value and a routine handle.
    /// </summary>
    public sealed class Carrier : Component
    {
        public SceneObject? Self;
        public Transform? ChildTransform;
        public Probe? ChildProbe;
        public SceneObject? Outside;
        public List<int> Numbers = new();
        public List<Transform> Points = new();
        public SceneObject[] Array = [];
        public Nested? Nested;
        public SharedTable? Table;
        [NotCopied] public List<int>? Cache;
        public Action? Callback;
        public event Action? Changed;
        /// <summary>
        /// An event can be compared with null only inside its own class, so the tests need this to
        /// see whether listeners were carried over.
        /// </summary>
        public bool HasChangedListeners => Changed != null;
        /// <summary>
        /// The comparer is not the default one, so a copy that rebuilt the set without it would no
        /// longer find WOLF.
        /// </summary>
        public HashSet<string> Names = new(StringComparer.OrdinalIgnoreCase);
        public Dictionary<string, Probe> ByName = new(StringComparer.OrdinalIgnoreCase);
        public Stack<int> Undo = new();
        public float Speed;
        public Routine? Running;
    }
}
