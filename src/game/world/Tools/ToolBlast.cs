using System.Numerics;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Events;
using Island.Framework.Core;
using Island.Game.Management;

namespace Island.Game.World;

/// <summary>The damage kinds the tools' blasts carry; they decide the corpse a creature leaves.</summary>
public static class ToolDamage
{
    public const float Damage = 1000f;
    public const int Frozen = 1;
    public const int Burned = 2;
    public const int Smashed = 3;
}

/// <summary>
/// The blast shared by the three tool lasers: every world entity within the radius that is not the
/// player takes the damage once (however many of its colliders the sphere touches), the hub event is
/// raised once per entity collider in the sphere, dead or alive, and every rigid body, the player's
/// too, is pushed once. One overlap into reused buffers; nothing is allocated per shot.
/// </summary>
public static class ToolBlast
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly List<Collider> s_colliders = new(64);
        public readonly List<TovikWorldEntity> s_damaged = new(32);
        public readonly List<Rigidbody> s_pushed = new(32);
        public int LastDamaged;
        public int LastEvents;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static List<Collider> s_colliders => S.s_colliders;
    private static List<TovikWorldEntity> s_damaged => S.s_damaged;
    private static List<Rigidbody> s_pushed => S.s_pushed;

    /// <summary>Entities damaged by the last blast (for tests and the report).</summary>
    public static int LastDamaged { get => S.LastDamaged; private set => S.LastDamaged = value; }

    /// <summary>Hub events raised by the last blast.</summary>
    public static int LastEvents { get => S.LastEvents; private set => S.LastEvents = value; }

    public static void Run(Vector3 point, float radius, float power, float upModifier, int damageType, string hubEvent, Transform attacker)
    {
        s_damaged.Clear();
        s_pushed.Clear();
        int events = 0;
        try
        {
            Physics.OverlapSphere(point, radius, s_colliders, Physics.AllLayers, QueryTriggerInteraction.Ignore);
            for (int i = 0; i < s_colliders.Count; i++)
            {
                var c = s_colliders[i];
                if (!EngineObject.Exists(c)) continue;
                var entity = c.GameObject.GetComponent<TovikWorldEntity>() ?? c.GameObject.GetComponentInParent<TovikWorldEntity>(true);
                if (entity != null)
                {
                    var root = entity.GetRootEntity();
                    if (root.EntityType != EntityClassType.Player)
                    {
                        if (!Contains(s_damaged, root))
                        {
                            s_damaged.Add(root);
                            var to = root.Transform.Position - point;
                            var direction = to.LengthSquared() > 1e-8f ? Vector3.Normalize(to) : -MathX.Up;
                            root.AddDamage(ToolDamage.Damage, direction, point, attacker, 0f, damageType);
                        }
                        events++;
                        EventHub.Execute(hubEvent);
                    }
                }
                var body = c.AttachedRigidbody;
                if (body != null && !Contains(s_pushed, body))
                {
                    s_pushed.Add(body);
                    body.AddExplosionForce(power, point, radius, upModifier);
                }
            }
        }
        finally
        {
            LastDamaged = s_damaged.Count;
            LastEvents = events;
            s_colliders.Clear();
            s_damaged.Clear();
            s_pushed.Clear();
        }
    }

    private static bool Contains<T>(List<T> list, T item) where T : class
    {
        for (int i = 0; i < list.Count; i++) if (ReferenceEquals(list[i], item)) return true;
        return false;
    }

    /// <summary>The hub event a tool's blast raises per entity collider.</summary>
    public static string EventFor(int damageType) => damageType == ToolDamage.Frozen ? HubEvents.OnFreezerRecived : HubEvents.OnKillRecived;
}
