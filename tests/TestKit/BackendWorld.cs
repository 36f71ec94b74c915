/*
 * Sets up a real engine with a simulation backend for physics tests and puts the static state back
 * afterwards. The constructor clears the event hub and input, then creates the engine and installs
 * the backend on it. Tests place colliders and bodies through the helpers, advance time with Run
 * and read what a ContactLog wrote. Physics, Input and EventHub are static, so a world that is not
 * disposed leaves its settings to whatever runs next.
 */
using System.Numerics;
using Island.Engine.Events;
using Island.Engine;
using Island.Engine.Colliders;
using Island.Engine.Colliders.Backend;

namespace Island.TestKit;

/// <summary>A real engine with the simulation backend installed, and helpers to place colliders and bodies.</summary>
public sealed class BackendWorld : IDisposable
{
    public const float Dt = 0.02f;

    public GameEngine GameEngine { get; }
    public SimulationBackend Backend { get; }

    public BackendWorld()
    {
        EventHub.Reset();
        Input.Reset();
        GameEngine = new GameEngine();
        Backend = SimulationBackend.Install(GameEngine);
    }

    public void Dispose()
    {
        Physics.Backend = new NullPhysicsBackend();
        Physics.Gravity = new Vector3(0f, -9.81f, 0f);
        Physics.QueriesHitTriggers = true;
        // Starting b at a visits each unordered pair once, a layer with itself included: 32 * 33 /
        // 2 = 528 pairs. Only pairs that a test switched off are written back.
        for (int a = 0; a < 32; a++)
            for (int b = a; b < 32; b++)
                if (Physics.GetIgnoreLayerCollision(a, b)) Physics.IgnoreLayerCollision(a, b, false);
        Input.Reset();
        EventHub.Reset();
    }

    /// <summary>A static box between two corners.</summary>
    public BoxCollider Block(Vector3 min, Vector3 max, string name = "Block", int layer = 0, bool trigger = false, Transform? parent = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        if (parent != null) o.Transform.SetParent(parent);
        // Centre and size both come from the corners: (-20, -1, -20) and (20, 0, 20) give centre
        // (0, -0.5, 0) and size (40, 1, 40). Each part of max must exceed min, or the size turns
        // zero or negative.
        o.Transform.Position = (min + max) * 0.5f;
        var box = o.AddComponent<BoxCollider>();
        box.Size = max - min;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>A 40 x 40 slab whose top face is y = 0.</summary>
    public BoxCollider Ground(string name = "Ground", Transform? parent = null) =>
        Block(new Vector3(-20, -1, -20), new Vector3(20, 0, 20), name, parent: parent);

    public Rigidbody Crate(Vector3 position, string name = "Crate", float size = 1f)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(size);
        return o.AddComponent<Rigidbody>();
    }

    public Rigidbody Ball(Vector3 position, string name = "Ball", float radius = 0.5f, bool gravity = true)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.AddComponent<SphereCollider>().Radius = radius;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = gravity;
        return rb;
    }

    /// <summary>Runs whole fixed steps: one engine frame per physics step.</summary>
    public void Run(float seconds)
    {
        // Rounding keeps a quotient just under a whole number from losing a step: 0.5 s gives 25
        // frames. Less than half of Dt runs none.
        int frames = (int)MathF.Round(seconds / Dt);
        GameEngine.Step(frames, Dt);
    }

    public static T Record<T>(SceneObject o) where T : Component, new() => o.AddComponent<T>();
}

/// <summary>Writes every contact callback it hears as "Kind:other" (collisions add ":contact name").</summary>
public sealed class ContactLog : Component, ICollisionListener, ITriggerListener, IControllerHitListener
{
    public List<string> Lines { get; } = new();
    public Collision? LastCollision { get; private set; }
    public List<ContactPoint> LastContacts { get; } = new();
    public bool SkipStays { get; set; }

    private void Collided(string kind, Collision c)
    {
        // Returning this early also leaves LastCollision and LastContacts alone, so with SkipStays
        // they still describe the latest enter or exit.
        if (kind == "CollisionStay" && SkipStays) return;
        Lines.Add($"{kind}:{c.Collider.Name}:{c.ContactName}");
        LastCollision = c;
        LastContacts.Clear();
        LastContacts.AddRange(c.Contacts);
    }

    public void OnCollisionEnter(Collision c) => Collided("CollisionEnter", c);
    public void OnCollisionStay(Collision c) => Collided("CollisionStay", c);
    public void OnCollisionExit(Collision c) => Collided("CollisionExit", c);
    public void OnTriggerEnter(Collider other) => Lines.Add("TriggerEnter:" + other.Name);
    public void OnTriggerStay(Collider other) { if (!SkipStays) Lines.Add("TriggerStay:" + other.Name); }
    public void OnTriggerExit(Collider other) => Lines.Add("TriggerExit:" + other.Name);
    public void OnControllerColliderHit(ControllerColliderHit hit) => Lines.Add("Hit:" + hit.Collider.Name);

    /// <summary>The lines with runs of identical neighbours collapsed ("A", "A", "B" gives "A", "B").</summary>
    public List<string> Collapsed()
    {
        // Only neighbours are compared, so stays that alternate between two colliders ("A", "B",
        // "A") keep all three lines.
        var r = new List<string>();
        foreach (var l in Lines) if (r.Count == 0 || r[^1] != l) r.Add(l);
        return r;
    }
}
