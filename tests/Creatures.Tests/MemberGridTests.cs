/*
 * Compares the range lookups of a creature group and of the creature register with plain walks
 * over the members. Both classes first add a TovikCreatureRegister under its default name, then
 * create creatures of one name and take the group from the first one's Message.ReferenceGroup.
 * MemberGridTests checks random queries through rounds of movement, then adding and removing
 * members. OverGroundRangeTests checks the lookup that takes a ground radius besides the 3D one.
 */
using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Creatures.Tests;

public sealed class MemberGridTests : CreatureFixture
{
    /// <summary>
    /// The reference answer: inactive members drop out, the distance is 3D, a member exactly at the
    /// radius counts, and member order is kept.
    /// </summary>
    private static List<SceneObject> Within(IEnumerable<SceneObject> members, Vector3 centre, float radius) =>
        members.Where(o => o.ActiveInHierarchy && Vector3.Distance(centre, o.Transform.Position) <= radius).ToList();

    [Fact]
    public void Range_lookups_answer_like_a_walk_of_every_member_also_after_members_move()
    {
        var register = new SceneObject(TovikCreatureRegister.DefaultName).AddComponent<TovikCreatureRegister>();
        // The fixed seed repeats the same positions and radii. Each Somewhere call draws three
        // numbers, so an added or removed draw shifts all later ones.
        var random = new Random(5);
        Vector3 Somewhere() => new((float)random.NextDouble() * 300f - 150f, (float)random.NextDouble() * 4f, (float)random.NextDouble() * 300f - 150f);
        var wolves = Enumerable.Range(0, 300).Select(_ => Creature(position: Somewhere(), name: "Wolf")).ToList();
        var group = wolves[0].Message.ReferenceGroup!;
        var members = group.ActiveObjects;
        Assert.Equal(300, members.Count);
        // Some busy ones, so the counterpart limit has something to pass over; some switched off.
        for (int i = 0; i < 40; i++) wolves[i].AddActiveCounterpart(wolves[i + 1]);
        // Ten wolves stay off through all rounds; Within drops them by ActiveInHierarchy, so the
        // lookups must leave them out too.
        for (int i = 250; i < 260; i++) wolves[i].GameObject.SetActive(false);

        var found = new List<SceneObject>();
        for (int round = 0; round < 3; round++)
        {
            for (int q = 0; q < 60; q++)
            {
                var centre = Somewhere();
                // Six of the 60 queries use half a metre, which rarely holds a wolf among 300 on
                // 300 by 300 m, so empty answers are covered as well.
                float radius = q % 10 == 0 ? 0.5f : (float)random.NextDouble() * 60f;
                found.Clear();
                group.FindObjectsWithin(centre, radius, found);
                // Compares the sequence, so the right members in another order fail too.
                Assert.Equal(Within(members, centre, radius), found);

                // OrderBy is stable, so of equally near members the first in member order wins;
                // with nobody in range null is expected.
                var expectedNearest = Within(members, centre, radius).OrderBy(o => Vector3.Distance(centre, o.Transform.Position)).FirstOrDefault();
                Assert.Same(expectedNearest, CreatureRegister.FindNearestObjectByName("Wolf", centre, radius));

                var owner = wolves[q];
                // GetBestObject is handed the members, while FindBestObjectByType gets only the
                // entity type; both must answer the same instance, or both null.
                foreach (var (max, prefer) in new[] { (-1, false), (0, false), (1, true) })
                    Assert.Same(
                        CreatureRegister.GetBestObject(owner.GameObject, members, radius, max, prefer, false),
                        CreatureRegister.FindBestObjectByType(owner.GameObject, EntityClassType.Creature, radius, max, prefer, false));
            }
            // Everyone moves; the grid re-files them in the next frame.
            foreach (var w in wolves) w.Transform.Position = Somewhere();
            Frames(1);
        }
        Assert.NotNull(register);
    }

    [Fact]
    public void Membership_changes_reach_the_grid_at_once()
    {
        new SceneObject(TovikCreatureRegister.DefaultName).AddComponent<TovikCreatureRegister>();
        var a = Creature(position: new Vector3(1f, 0f, 0f), name: "Hare");
        var group = a.Message.ReferenceGroup!;
        var found = new List<SceneObject>();
        group.FindObjectsWithin(Vector3.Zero, 5f, found);
        Assert.Equal(new[] { a.GameObject }, found);

        // No frame passes between these changes and the lookup. Hare a is still active and 1 m
        // from the centre, so only its removal can keep it out.
        var b = Creature(position: new Vector3(2f, 0f, 0f), name: "Hare");
        Assert.True(group.Remove(a.GameObject));
        found.Clear();
        group.FindObjectsWithin(Vector3.Zero, 5f, found);
        Assert.Equal(new[] { b.GameObject }, found);
    }
}

public sealed class OverGroundRangeTests : CreatureFixture
{
    [Theory]
    // Members as name:x:height:z in member order, around a centre at the origin; 3D radius 130, ground radius as given.
    [InlineData(30f, "Flat:10:0:0 Up:-20:90:5 Down:0:-120:25 Cliff:10:-135:0 Steep:-8:129:-8", "Flat Up Down Steep")]   // slopes within the allowance stay, one beyond it is cut as before
    [InlineData(30f, "Past:30.01:0:0 Edge:0:0:-30 Rise:30:60:0 Far:-40:50:0", "Edge Rise")]   // exactly at the ground range is inside
    [InlineData(30f, "D:-25:0:0 C:20:0:-20 B:-1:0:2 A:25:0:25", "D C B")]   // member order, not distance or cell order
    [InlineData(500f, "Near:5:0:5 High:100:80:0 Deep:0:-131:0", "Near High")]   // the ground disc larger than the 3D one
    public void The_ground_range_lookup_is_the_3D_lookup_less_what_lies_farther_over_ground(float ground, string members, string expected)
    {
        new SceneObject(TovikCreatureRegister.DefaultName).AddComponent<TovikCreatureRegister>();
        var rows = members.Split(' ').Select(s => s.Split(':')).ToList();
        // ToList creates the wolves once; a lazy query would create new ones at each enumeration.
        // The shared name puts them in one group.
        var wolves = rows.Select(m => Creature(position: new Vector3(float.Parse(m[1]), float.Parse(m[2]), float.Parse(m[3])), name: "Wolf")).ToList();
        var group = wolves[0].Message.ReferenceGroup!;
        // Named once all are filed, so the group keeps its name.
        for (int i = 0; i < rows.Count; i++) wolves[i].GameObject.Name = rows[i][0];
        var wide = new List<SceneObject>();
        var narrow = new List<SceneObject>();
        group.FindObjectsWithin(Vector3.Zero, 130f, wide);
        group.FindObjectsWithin(Vector3.Zero, 130f, ground, narrow);
        Assert.Equal(expected, string.Join(' ', narrow.Select(o => o.Name)));
        // The row's names pin the result by hand; this line also ties it to the 3D lookup, order
        // included. Steep passes both: 129.5 m in 3D, 11.3 m over ground.
        Assert.Equal(wide.Where(o => PositionTools.GetOverGroundDistance(o.Transform.Position, Vector3.Zero) <= ground), narrow);
    }
}
