using System.Numerics;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Framework.Core;

namespace Island.Creatures.Tests;

public sealed class MemberGridTests : CreatureFixture
{
    private static List<SceneObject> Within(IEnumerable<SceneObject> members, Vector3 centre, float radius) =>
        members.Where(o => o.ActiveInHierarchy && Vector3.Distance(centre, o.Transform.Position) <= radius).ToList();

    [Fact]
    public void Range_lookups_answer_like_a_walk_of_every_member_also_after_members_move()
    {
        var register = new SceneObject(TovikCreatureRegister.DefaultName).AddComponent<TovikCreatureRegister>();
        var random = new Random(5);
        Vector3 Somewhere() => new((float)random.NextDouble() * 300f - 150f, (float)random.NextDouble() * 4f, (float)random.NextDouble() * 300f - 150f);
        var wolves = Enumerable.Range(0, 300).Select(_ => Creature(position: Somewhere(), name: "Wolf")).ToList();
        var group = wolves[0].Message.ReferenceGroup!;
        var members = group.ActiveObjects;
        Assert.Equal(300, members.Count);
        // Some busy ones, so the counterpart limit has something to pass over; some switched off.
        for (int i = 0; i < 40; i++) wolves[i].AddActiveCounterpart(wolves[i + 1]);
        for (int i = 250; i < 260; i++) wolves[i].GameObject.SetActive(false);

        var found = new List<SceneObject>();
        for (int round = 0; round < 3; round++)
        {
            for (int q = 0; q < 60; q++)
            {
                var centre = Somewhere();
                float radius = q % 10 == 0 ? 0.5f : (float)random.NextDouble() * 60f;
                found.Clear();
                group.FindObjectsWithin(centre, radius, found);
                Assert.Equal(Within(members, centre, radius), found);

                var expectedNearest = Within(members, centre, radius).OrderBy(o => Vector3.Distance(centre, o.Transform.Position)).FirstOrDefault();
                Assert.Same(expectedNearest, CreatureRegister.FindNearestObjectByName("Wolf", centre, radius));

                var owner = wolves[q];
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

        var b = Creature(position: new Vector3(2f, 0f, 0f), name: "Hare");
        Assert.True(group.Remove(a.GameObject));
        found.Clear();
        group.FindObjectsWithin(Vector3.Zero, 5f, found);
        Assert.Equal(new[] { b.GameObject }, found);
    }
}
