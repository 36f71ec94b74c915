/*
 * Sets up two spawn groups on a creature register for the lab and gives an input script a grip on
 * the first of them. Place is the entry point: it builds posts, templates and groups, adds the
 * groups to the register, then creates the controls object and registers its Report as a named
 * report part. After that the controls' Update reads the script buttons each frame, acts on the
 * herd's active objects and keeps running tallies, which Report joins with a fresh pass over the
 * herd. Both classes work on the same ReferenceGroupObject, so spawns are seen through its cycle
 * counter and ActiveObjects.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Island.Content.Creatures;
using Island.Creatures.Core;
using Island.Creatures.Movement;
using Island.Engine;
using Island.Engine.Host;
using Island.Engine.Rendering;
using Island.Framework.Core;

namespace Island.Content.Lab;

/// <summary>
/// The register's corner of the creature lab (south, z -65 to -32): a herd of five filled at its
/// post on the first frame and topped up from its pool, a pack arriving in waves at its own post, and
/// the controls an input script uses to kill herd members, switch the herd's post and send a command.
/// Creatures are parented under "Creature(Group)" below the register.
/// </summary>
public static class RegisterLab
{
    public const string HerdName = "Lab Herd";
    public const int HerdSize = 5;
    /// <summary>Five initial spawns and room for two reuses.</summary>
    public const int HerdCycles = 7;
    public const string HerdPostName = "Herd Post";
    /// <summary>
    /// Lies 48 m from the world origin, which lets the controls treat a member at exactly zero as
    /// misplaced.
    /// </summary>
    public static readonly Vector3 HerdPost = new(0f, 0f, -48f);
    public const string PackName = "Lab Pack";
    public const string PackPostName = "Pack Post";
    public static readonly Vector3 PackPost = new(22f, 0f, -52f);
    public const int PackSize = 9;
    public const string ReportPart = "registerLab";
    /// <summary>
    /// Sent and compared through this one constant, so the report's count of commanded members
    /// follows a change of the word.
    /// </summary>
    public const string Command = "GATHER";

    /// <summary>Script buttons: a frozen or a smashed blow to the first live herd member, the herd's post on and off, a command from a member.</summary>
    public const string FreezeButton = "HerdFreeze";
    public const string SmashButton = "HerdSmash";
    public const string PostButton = "HerdPost";
    public const string CommandButton = "HerdCommand";

    /// <summary>
    /// Each call adds another herd, pack, controls object and report part, so one register wants
    /// one call.
    /// </summary>
    public static void Place(TovikCreatureRegister register)
    {
        Scenes.CreatureRegisterSetup.ParentCreatures(register);

        var herdPost = Post(HerdPostName, HerdPost, new Color(0.9f, 0.8f, 0.2f));
        var herd = LabCritter.Template(null);
        herd.Name = HerdName;
        herd.Transform.Position = HerdPost;
        var herdGroup = new ReferenceGroupObject(herd)
        {
            PoolManagementEnabled = true,
            UseInitialSpawn = true,
            InitialSpawnPriority = 1,
            MaxCoexistingObjects = HerdSize,
            MinSpawnInterval = 10f,
            MaxSpawnInterval = 60f,
            UseMaxSpawnCycles = true,
            MaxSpawnCycles = HerdCycles,
        };
        herdGroup.SpawnPoints.Add(new SpawnPointObject(herdPost, 2f, 9f));
        // The default window: 100 m behind to 200 m ahead of the camera and 200 m to each side.
        herdGroup.CullingOptions.Enabled = true;
        register.ReferenceGroupObjects.Add(herdGroup);

        var packPost = Post(PackPostName, PackPost, new Color(0.3f, 0.6f, 0.95f));
        var pack = LabCritter.Template(null);
        pack.Name = PackName;
        pack.Transform.Position = PackPost;
        // Sets neither an initial spawn nor a cycle limit, unlike the herd: the pack grows by
        // waves of one to three up to its cap of nine.
        var packGroup = new ReferenceGroupObject(pack)
        {
            PoolManagementEnabled = true,
            MaxCoexistingObjects = PackSize,
            MinSpawnInterval = 15f,
            MaxSpawnInterval = 25f,
            UseSpawnWave = true,
            SpawnWaveMin = 1,
            SpawnWaveMax = 3,
            UseRandomization = true,
            RandomSizeMin = -0.15f,
            RandomSizeMax = 0.25f,
        };
        packGroup.SpawnPoints.Add(new SpawnPointObject(packPost, new Vector3(8f, 0f, 6f)));
        register.ReferenceGroupObjects.Add(packGroup);

        var controls = new SceneObject("Register Lab Controls").AddComponent<RegisterLabControls>();
        controls.Herd = herdGroup;
        // The same object the herd's spawn point was made from, so the script's switch acts on the
        // spawn point's own object.
        controls.Post = herdPost;
        // The callback can be asked after the controls are destroyed, hence the existence test;
        // the part is then null.
        GameHost.AddReportPart(ReportPart, _ => EngineObject.Exists(controls) ? controls.Report() : null);
    }

    /// <summary>
    /// The pole is a child, so raising it by 1 m leaves the post's own transform at the given
    /// position, and switching the post off hides the pole too.
    /// </summary>
    private static SceneObject Post(string name, Vector3 position, Color color)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var pole = new SceneObject(name + " Pole");
        pole.Transform.SetParent(o.Transform, false);
        pole.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        MeshRenderer.Add(pole, Primitives.Cylinder(0.1f, 2f), new Material(color, name));
        return o;
    }
}

/// <summary>The herd's script controls, and a watch that no herd member is ever active at the world origin.</summary>
public sealed class RegisterLabControls : TovikWorldBehaviour
{
    public ReferenceGroupObject? Herd;
    public SceneObject? Post;
    public float KillDamage = 1000f;
    /// <summary>
    /// Counts members times frames: one creature active at the origin for three frames adds 3.
    /// </summary>
    private int m_AtOrigin;
    /// <summary>
    /// Blows dealt, whether or not the target died of them; a press that finds no live member adds
    /// nothing.
    /// </summary>
    private int m_Kills;
    /// <summary>
    /// -1 until the button first switches the post off; a real cycle count is never negative.
    /// </summary>
    private int m_CyclesWhenPostOff = -1;
    private int m_CyclesWhilePostOff;
    private float m_PostOffTime = -1f;

    protected override void Update()
    {
        if (Herd is null) return;
        if (Input.GetButtonDown(RegisterLab.FreezeButton)) Kill(1);
        if (Input.GetButtonDown(RegisterLab.SmashButton)) Kill(3);
        if (Input.GetButtonDown(RegisterLab.PostButton) && EngineObject.Exists(Post))
        {
            Post.SetActive(!Post.ActiveSelf);
            // Only switching off takes a new baseline, so the last figures stay readable after the
            // post is back on.
            if (!Post.ActiveSelf) { m_CyclesWhenPostOff = Herd.TotalSpawnCycles; m_PostOffTime = GameTime.Time; }
        }
        if (Input.GetButtonDown(RegisterLab.CommandButton) && FirstLive() is { } sender)
            sender.Message.SendGroupMessage(new BroadcastMessageDataObject(BroadcastMessageType.COMMAND, sender.GameObject, RegisterLab.Command));
        // With 5 cycles at switch-off and 6 now, this gives 1. It runs after the button handling,
        // so the frame of the switch itself gives 0.
        if (EngineObject.Exists(Post) && !Post.ActiveSelf && m_CyclesWhenPostOff >= 0)
            m_CyclesWhilePostOff = Herd.TotalSpawnCycles - m_CyclesWhenPostOff;
        foreach (var o in Herd.ActiveObjects)
            if (EngineObject.Exists(o) && o.ActiveInHierarchy && o.Transform.Position == Vector3.Zero) m_AtOrigin++;
    }

    /// <summary>
    /// Takes the first living member in list order, so repeated kills move on past the dead; null
    /// when none is left. Callers must have checked Herd.
    /// </summary>
    private TovikCreatureControl? FirstLive()
    {
        foreach (var o in Herd!.ActiveObjects)
            if (EngineObject.Exists(o) && o.GetComponent<TovikCreatureControl>() is { } c && !c.Creature.Status.IsDead) return c;
        return null;
    }

    private void Kill(int damageType)
    {
        if (FirstLive() is not { } target) return;
        target.AddDamage(KillDamage, Vector3.Zero, target.Transform.Position, Transform, 0f, damageType);
        m_Kills++;
    }

    public JsonNode Report()
    {
        var herd = Herd!;
        int dead = 0, commanded = 0;
        string? parent = null;
        foreach (var o in herd.ActiveObjects)
        {
            if (!EngineObject.Exists(o)) continue;
            // Keeps the first parent name found; later members are not compared with it.
            parent ??= o.Transform.Parent?.Name;
            if (o.GetComponent<TovikCreatureControl>() is { } c)
            {
                if (c.Creature.Status.IsDead) dead++;
                if (c.Message.LastReceivedCommand == RegisterLab.Command) commanded++;
            }
        }
        return new JsonObject
        {
            ["kills"] = m_Kills,
            ["cycles"] = herd.TotalSpawnCycles,
            ["deadActive"] = dead,
            ["activeAtOrigin"] = m_AtOrigin,
            ["memberParent"] = parent,
            ["parentOfParent"] = FirstParentOfParent(herd),
            ["commanded"] = commanded,
            ["postActive"] = EngineObject.Exists(Post) && Post.ActiveSelf,
            ["postOffAt"] = m_PostOffTime < 0f ? null : m_PostOffTime,
            ["spawnsWhilePostOff"] = m_CyclesWhilePostOff,
        };
    }

    private static string? FirstParentOfParent(ReferenceGroupObject herd)
    {
        foreach (var o in herd.ActiveObjects)
            if (EngineObject.Exists(o)) return o.Transform.Parent?.Parent?.Name;
        return null;
    }
}
