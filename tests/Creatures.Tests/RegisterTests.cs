/*
 * Checks the creature register and the static CreatureRegister facade through which it is reached.
 * A register becomes the facade's Lookup when its component is added, and creatures made
 * afterwards file themselves into groups by name, while plain objects from Thing have to be added
 * by hand. The tests then query by name, tag, type or best match, and also cover a missing
 * register, a duplicate one, the order of the initial spawn and the drawing settings.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Creatures.Tests;

public sealed class RegisterTests : CreatureFixture
{
    private static TovikCreatureRegister Register() =>
        new SceneObject(TovikCreatureRegister.DefaultName).AddComponent<TovikCreatureRegister>();

    /// <summary>
    /// Makes an object without a creature component, which stays out of the register until a test
    /// adds it. Without a tag argument the engine's own default tag is kept.
    /// </summary>
    private static SceneObject Thing(string name, Vector3 position = default, string? tag = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        if (tag is not null) o.Tag = tag;
        return o;
    }

    /// <summary>
    /// Creatures must work in a scene that has no register, so the facade answers with null, an
    /// empty list or a plain result instead of throwing. Deregister reports true here, as there is
    /// nothing left to undo.
    /// </summary>
    [Fact]
    public void Without_a_register_the_facade_answers_neutrally()
    {
        var wolf = Creature(name: "Wolf");
        Assert.Null(CreatureRegister.Register(wolf.GameObject));
        Assert.True(CreatureRegister.Deregister(wolf.GameObject));
        Assert.False(CreatureRegister.AddReference(wolf.GameObject));
        Assert.Empty(CreatureRegister.ReferenceGroupObjects);
        Assert.Null(CreatureRegister.Lookup);
    }

    [Fact]
    public void Creatures_are_filed_by_cleaned_name_once_each()
    {
        var register = Register();
        Assert.Same(register, CreatureRegister.Lookup);
        Assert.Same(register, TovikWorldRegister.Instance);

        var wolf = Creature(name: "Wolf");
        var copy = Creature(name: "Wolf(Clone)");
        var deer = Creature(name: "Deer");
        Assert.Same(wolf.Message.ReferenceGroup, copy.Message.ReferenceGroup);
        Assert.NotSame(wolf.Message.ReferenceGroup, deer.Message.ReferenceGroup);
        // Groups stand in the order in which their names were first filed, and "Wolf(Clone)" adds
        // none because it is cleaned to "Wolf". That order also gives Deer the index 1 further
        // down.
        Assert.Equal(new[] { "Wolf", "Deer" }, register.ReferenceGroupObjects.Select(g => g.Name));

        // A second registration of a member keeps it in the active list once.
        Assert.Same(wolf.Message.ReferenceGroup, CreatureRegister.Register(copy.GameObject));
        var found = new List<SceneObject>();
        CreatureRegister.FindObjectsByName("Wolf", found);
        Assert.Equal(new[] { wolf.GameObject, copy.GameObject }, found);

        SceneObject.Destroy(copy.GameObject);
        Frames(1);
        // The name asked for is cleaned too, so the clone's name finds the Wolf group. The list
        // still held two objects from the last lookup, so a result of one shows that it is emptied
        // before it is filled.
        CreatureRegister.FindObjectsByName("Wolf(Clone)", found);
        Assert.Equal(new[] { wolf.GameObject }, found);
        Assert.Equal(1, CreatureRegister.GetReferenceIndexByName("Deer"));
    }

    /// <summary>
    /// Lookups by type and by tag are made once before Hare and Deer exist, so an answer remembered
    /// from that first call would be out of date and fail the later checks.
    /// </summary>
    [Fact]
    public void Tag_and_type_lookups_see_groups_added_after_the_first_lookup()
    {
        Register();
        var found = new List<SceneObject>();
        Creature(name: "Wolf");
        CreatureRegister.FindObjectsByType(EntityClassType.Creature, found);
        Assert.Single(found);
        CreatureRegister.FindObjectsByTag("Prey", found);
        Assert.Empty(found);

        var hare = Thing("Hare", tag: "Prey");
        Assert.True(CreatureRegister.AddReference(hare));
        Assert.False(CreatureRegister.AddReference(hare));
        // AddReference only creates the group, with the hare as its reference; Register then files
        // the hare as a member. Being both must not list it twice.
        CreatureRegister.Register(hare);
        CreatureRegister.FindObjectsByTag("Prey", found);
        Assert.Equal(new[] { hare }, found);

        var deer = Creature(name: "Deer");
        CreatureRegister.FindObjectsByType(EntityClassType.Creature, found);
        Assert.Equal(2, found.Count);
        Assert.Contains(deer.GameObject, found);
        // Blanks around the name are ignored in the lookup.
        Assert.Same(hare, CreatureRegister.GetReferenceSceneObjectByName(" Hare "));
    }

    [Fact]
    public void Targets_bound_to_a_copy_file_it_into_one_group_only()
    {
        var register = Register();
        var player = Thing("SpaceBoy(Clone)");
        Assert.True(CreatureRegister.AddReference(player));
        Assert.False(CreatureRegister.AddReference(player));
        // A different object, but its name equals the cleaned name of the copy, so the existing
        // group already covers it and no second one is made.
        Assert.False(CreatureRegister.AddReference(Thing("SpaceBoy")));
        Assert.Single(register.ReferenceGroupObjects);
        Assert.Same(register.ReferenceGroupObjects[0], register.GetBufferedGroupByName("SpaceBoy"));
    }

    [Fact]
    public void A_second_register_warns_once_and_removes_itself()
    {
        var first = Register();
        var second = Register();
        // The new name shows which name the warning uses: it still reads DefaultName, the one the
        // object had when its component was added.
        second.GameObject.Name = "Spare";
        Frames(1);
        var warnings = Logged.Where(l => l.Level == LogLevel.Warning && l.Text.Contains("Multiple TovikCreatureRegisters")).ToList();
        Assert.Single(warnings);
        Assert.Contains("Multiple TovikCreatureRegisters was detected in scene, this is not supported and the redundant one (" + TovikCreatureRegister.DefaultName + ") will be removed!", warnings[0].Text);
        Assert.Same(first, TovikCreatureRegister.Instance);
        Assert.Same(first, CreatureRegister.Lookup);
        Assert.False(EngineObject.Exists(second));

        // Once the remaining register is destroyed, both static references must be cleared, so
        // that later callers do not reach a dead object.
        SceneObject.Destroy(first.GameObject);
        Frames(1);
        Assert.Null(CreatureRegister.Lookup);
        Assert.Null(TovikCreatureRegister.Instance);
    }

    /// <summary>
    /// Higher priorities go first and equal ones keep the order in which they were added: B and D
    /// with 5, A and C with 1, then E with 0. Further frames must not raise the event again.
    /// </summary>
    [Fact]
    public void The_first_pass_walks_groups_by_priority_and_reports_once()
    {
        var register = Register();
        register.UsePoolManagement = true;
        int raised = 0;
        register.OnInitialSpawnComplete += () => raised++;
        foreach (var (name, priority) in new[] { ("A", 1), ("B", 5), ("C", 1), ("D", 5), ("E", 0) })
        {
            register.AddReference(Thing(name));
            // A new group is appended to the list, so the last entry is the one just added.
            register.ReferenceGroupObjects[^1].InitialSpawnPriority = priority;
        }
        Frames(3);
        Assert.Equal(1, raised);
        Assert.True(register.InitialSpawnComplete);
        Assert.Equal(new[] { "B", "D", "A", "C", "E" }, register.InitialSpawnOrder.Select(g => g.Name));
    }

    /// <summary>
    /// Near, Mid and Far stand 2, 4 and 8 m from the owner. A range of 0 and a maximum of -1 mean
    /// no limit. The range is exclusive, so 2 misses Near and 2.01 finds it. With a maximum of 0,
    /// Near is passed over because it has a counterpart, but a preferred counterpart wins even
    /// then, although Far has the owner as its own.
    /// </summary>
    public static TheoryData<string, float, int, bool, string?> BestCases => new()
    {
        // case, range, max counterparts, prefer counterpart, expected
        { "nearest, unlimited range", 0f, -1, false, "Near" },
        { "nothing inside the range", 1f, -1, false, null },
        { "at exactly the range is outside it", 2f, -1, false, null },
        { "at exactly the range, with a limit", 2f, 1, false, null },
        { "just inside the range", 2.01f, -1, false, "Near" },
        { "limit passes over the busy nearest", 0f, 0, false, "Mid" },
        { "preference takes the engaged one", 0f, -1, true, "Far" },
        { "preference with a limit", 0f, 0, true, "Far" },
    };

    [Theory]
    [MemberData(nameof(BestCases))]
    public void Best_object_honours_range_limit_and_preference(string @case, float range, int max, bool prefer, string? expected)
    {
        var owner = Creature(name: "Owner");
        var near = Creature(position: new Vector3(2f, 0f, 0f), name: "Near");
        var mid = Creature(position: new Vector3(4f, 0f, 0f), name: "Mid");
        var far = Creature(position: new Vector3(8f, 0f, 0f), name: "Far");
        // At 0.5 m the child would be the nearest of all, so it shows that the owner's children
        // are left out when the last argument is false.
        var child = Creature(position: new Vector3(0.5f, 0f, 0f), name: "Child");
        child.Transform.SetParent(owner.Transform, true);
        near.AddActiveCounterpart(mid); // near is busy with someone else
        owner.AddActiveCounterpart(far);
        far.AddActiveCounterpart(owner);
        // The null entry and the owner itself must be skipped, and the farthest comes before the
        // nearest so that list order cannot produce the right answer.
        var objects = new SceneObject?[] { null, owner.GameObject, child.GameObject, far.GameObject, mid.GameObject, near.GameObject };
        var best = CreatureRegister.GetBestObject(owner.GameObject, objects, range, max, prefer, false);
        Assert.True(expected == best?.Name, @case + ": got " + (best?.Name ?? "null"));
    }

    [Fact]
    public void Best_object_through_the_register_spreads_over_groups()
    {
        Register();
        var owner = Creature(name: "Owner");
        Creature(position: new Vector3(6f, 0f, 0f), name: "Wolf");
        var deer = Creature(position: new Vector3(3f, 0f, 0f), name: "Deer");
        // Owner is a creature as well and lies at distance 0, yet it is not its own best match.
        // Deer at 3 m beats Wolf at 6 m although they are in different groups; by name, Wolf lies
        // beyond the range of 5.
        Assert.Same(deer.GameObject, CreatureRegister.FindBestObjectByType(owner.GameObject, EntityClassType.Creature, 0f, -1, false, false));
        Assert.Null(CreatureRegister.FindBestObjectByName(owner.GameObject, "Wolf", 5f, -1, false, false));
    }

    [Fact]
    public void The_drawing_settings_are_made_on_first_read_and_a_set_copies_them_in()
    {
        var register = Register();
        var settings = register.RegisterDebug;
        Assert.Same(settings, register.RegisterDebug);
        var given = new CreatureRegisterDebugObject { ColorClones = Color.Green, ShowSpawnPointGizmosText = false, UseDrawSelected = true };
        // The setter copies the values into the settings object already handed out, so references
        // to it stay valid and see the new values. A later change to the given object does not
        // reach the register.
        register.RegisterDebug = given;
        Assert.Same(settings, register.RegisterDebug);
        Assert.Equal((Color.Green, false, true), (settings.ColorClones, settings.ShowSpawnPointGizmosText, settings.UseDrawSelected));
        given.ColorClones = Color.Red;
        Assert.Equal(Color.Green, register.RegisterDebug.ColorClones);
    }
}
