/*
 * Packs an agent's movement state into bytes and applies such a state back after checks, creates
 * objects for the world register, and keeps the options of a lobby screen. TovikEngineNetworkView
 * writes in OnSerialize and reads in OnDeserialize, so both must agree on the order and types of
 * the values. The spawners publish the multiplayer flags in TovikWorldInfo, and the view tests
 * IsMultiplayer there before it applies a state. The option objects stand apart: their getters
 * combine stored flags with Enabled, and the display options also build the status text and ease
 * the status colour.
 */
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Island.Engine;
using Island.Engine.UI;

namespace Island.Framework.Core;

// The framework's network integration, kept dormant: this edition is single-player and has no networking
// layer, so nothing here opens a socket or talks to a peer. The adapters do locally what their handlers
// would do, and the view's state travels only through the in-memory writer and reader below.

public enum BasicNetworkStatus { Undefined = 0, Disconnected = 1, Connecting = 2, Connected = 3, LobbyJoined = 4, RoomJoined = 5, Warning = 6, Error = 7 }

/// <summary>Writes replicated values into memory, in the order they are written.</summary>
public sealed class NetworkWriter
{
    /// <summary>
    /// The bytes carry no names, types or lengths: a vector takes 12 bytes, a float 4 and a bool 1.
    /// A reader that asks in another order gets wrong values rather than an error, as long as
    /// enough bytes remain.
    /// </summary>
    private readonly MemoryStream _stream = new();
    private readonly BinaryWriter _writer;
    public NetworkWriter() => _writer = new BinaryWriter(_stream);
    public void Write(Vector3 v) { _writer.Write(v.X); _writer.Write(v.Y); _writer.Write(v.Z); }
    public void Write(float v) => _writer.Write(v);
    public void Write(bool v) => _writer.Write(v);
    /// <summary>
    /// The stream is not emptied, so a later call returns the earlier values too, followed by
    /// whatever was written since.
    /// </summary>
    public byte[] ToArray() { _writer.Flush(); return _stream.ToArray(); }
}

/// <summary>Reads replicated values back in the order they were written.</summary>
public sealed class NetworkReader
{
    private readonly BinaryReader _reader;
    public NetworkReader(byte[] data) => _reader = new BinaryReader(new MemoryStream(data));
    /// <summary>
    /// C# evaluates arguments from left to right, which makes the three reads match the X, Y, Z
    /// order of the writer. Too few bytes raise EndOfStreamException, which the view's
    /// OnDeserialize catches.
    /// </summary>
    public Vector3 ReadVector3() => new(_reader.ReadSingle(), _reader.ReadSingle(), _reader.ReadSingle());
    public float ReadSingle() => _reader.ReadSingle();
    public bool ReadBoolean() => _reader.ReadBoolean();
}

/// <summary>The navigation-agent side a network view replicates (speed, stopping distance, destination, warps).</summary>
public interface INetworkNavigationAgent
{
    Vector3 Destination { get; set; }
    float Speed { get; set; }
    float StoppingDistance { get; set; }
    float Radius { get; }
    bool HasPath { get; }
    bool PathPending { get; }
    bool IsOnNavMesh { get; }
    void Warp(Vector3 position);
}

/// <summary>A component of a networked world; this edition has no networking layer, so it serialises nothing.</summary>
public class TovikWorldNetworkBehaviour : Component
{
    /// <summary>The server role of this object's network identity (always the lone server here).</summary>
    public virtual bool IsServer => TovikWorldInfo.IsServer;
    /// <summary>
    /// False tells the caller that nothing was written; an override that writes values returns
    /// true, as the network view does.
    /// </summary>
    public virtual bool OnSerialize(NetworkWriter writer, bool initialState) => false;
    public virtual void OnDeserialize(NetworkReader reader, bool initialState) { }
}

/// <summary>
/// Publishes the multiplayer flags on each update and decides which objects may be created here.
/// The methods are virtual, so a subclass can replace single decisions.
/// </summary>
public class TovikEngineNetworkSpawner : TovikWorldNetworkBehaviour
{
    public bool AddViewIDToName = true;

    public bool InRoom => true;
    public virtual void OnJoinedRoom() { }

    protected override void Update()
    {
        TovikWorldInfo.IsMultiplayer = true;
        // By default IsServer reads this same flag, so the assignment changes nothing; it matters
        // once a subclass overrides IsServer, whose answer is then published to the rest of the
        // world.
        TovikWorldInfo.IsServer = IsServer;
        if (!TovikWorldInfo.NetworkSpawnerReady) TovikWorldInfo.NetworkSpawnerReady = true;
    }

    /// <summary>Players are made locally by every instance; other objects only on the server; a client asking for a scene object gets none.</summary>
    public virtual void OnInstantiateObject(ref SceneObject? sceneObject, SceneObject reference, Vector3 position, Quaternion rotation)
    {
        // Cleared first, so that the caller gets null when neither branch below creates an object,
        // whatever the reference held before.
        sceneObject = null;
        var entity = TovikWorldEntity.GetWorldEntity(reference);
        // This is a warning and not a refusal: creation goes on below even when the flag is not
        // set yet.
        if (!TovikWorldInfo.NetworkSpawnerReady) TovikDebug.LogWarning("NetworkSpawner in Room but not ready!");
        // An object without a world entity cannot count as a player, so it takes the server
        // branch.
        if (entity != null && entity.EntityType == EntityClassType.Player)
        {
            TovikDebug.Log("Local player from " + reference.Name);
            sceneObject = SceneObject.Instantiate(reference, position, rotation);
        }
        else if (IsServer)
        {
            TovikDebug.Log((entity != null ? entity.EntityType + " " : "") + reference.Name);
            sceneObject = SceneObject.Instantiate(reference, position, rotation);
        }
    }

    /// <summary>
    /// The flag is overwritten, not just left alone, so an earlier true is lost. A subclass that
    /// deals with the removal itself has to override this and set it to true.
    /// </summary>
    public virtual void OnRemoveObject(SceneObject sceneObject, ref bool handled) => handled = false;
    public virtual void OnDestroyObject(SceneObject sceneObject, ref bool handled) => handled = false;
}

/// <summary>Takes over the world register's create and dispose hooks while enabled.</summary>
public class TovikWorldNetworkSpawner : TovikEngineNetworkSpawner
{
    [NotCopied] protected TovikWorldRegister? m_Register;
    public bool UseDeactivateSceneCreatures = true;
    public bool UseDeactivateScenePlayer = true;

    public TovikWorldRegister? Register
    {
        // A cached register that has died is looked up again. The cast gives null when the current
        // instance is missing or of another type, so callers must test the result.
        get => m_Register != null && m_Register.IsAlive ? m_Register : (m_Register = TovikWorldRegister.Instance as TovikWorldRegister);
        set => m_Register = value;
    }

    public virtual void DeactivateSceneCreatures() { }

    protected override void Awake()
    {
        // Runs before the multiplayer flag is set, so an override of this hook may still see the
        // flag's earlier value.
        DeactivateSceneCreatures();
        TovikWorldInfo.IsMultiplayer = true;
    }

    protected override void OnEnable()
    {
        // Without a register nothing is hooked up, and the next attempt comes with the next
        // enable.
        if (Register is not { } r) return;
        // Each handler added here has its counterpart in OnDisable. A handler left out there would
        // keep a disabled spawner answering the register, and would run twice after the next
        // enable.
        r.OnRemoveObject += OnRemoveObject;
        r.OnDestroyObject += OnDestroyObject;
        r.OnInstantiateObject += OnInstantiateObject;
    }

    protected override void OnDisable()
    {
        if (Register is not { } r) return;
        r.OnRemoveObject -= OnRemoveObject;
        r.OnDestroyObject -= OnDestroyObject;
        r.OnInstantiateObject -= OnInstantiateObject;
    }
}

/// <summary>Replicates an agent's movement: position, destination, speed, stopping distance and a warp flag.</summary>
public class TovikEngineNetworkView : TovikWorldNetworkBehaviour
{
    /// <summary>How far a received position may lie from the world's centre before it is refused.</summary>
    public const float WorldBound = 100000f;
    /// <summary>
    /// Upper limit in IsValidState for the speed and also for the stopping distance.
    /// </summary>
    public const float MaxSpeed = 1000f;

    [NotCopied] protected TovikWorldEntity? m_AttachedEntity;
    [NotCopied] protected Island.Engine.Colliders.Rigidbody? m_AttachedRigidbody;
    [NotCopied] protected INetworkNavigationAgent? m_AttachedNavigationAgent;
    /// <summary>
    /// The destination as of the last OnSerialize. Update compares against it to raise Dirty, and
    /// OnSerialize to decide the warp flag.
    /// </summary>
    protected Vector3 m_LastDestination;
    /// <summary>
    /// Set by Update from the agent's path state and cleared by OnSerialize, so it tells whether a
    /// path was seen at the last update since the previous write.
    /// </summary>
    protected bool m_HasPath;
    public bool Dirty;

    /// <summary>
    /// A found entity is kept; a missing one is not remembered, so the lookup repeats on each read
    /// until it succeeds.
    /// </summary>
    public TovikWorldEntity? AttachedEntity => m_AttachedEntity ??= TovikWorldEntity.GetWorldEntity(GameObject);
    public Island.Engine.Colliders.Rigidbody? AttachedRigidbody => m_AttachedRigidbody ??= GameObject.GetComponent<Island.Engine.Colliders.Rigidbody>();

    public INetworkNavigationAgent? AttachedNavigationAgent
    {
        get
        {
            if (m_AttachedNavigationAgent != null) return m_AttachedNavigationAgent;
            // Walks the components to find the first one that implements the interface, and caches
            // it. While there is none, each read repeats the walk.
            foreach (var c in GameObject.GetComponents<Component>())
                if (c is INetworkNavigationAgent a) return m_AttachedNavigationAgent = a;
            return null;
        }
    }

    protected override void Update()
    {
        if (!TovikWorldInfo.IsMultiplayerServer || AttachedNavigationAgent is not { } agent) return;
        // A path still being computed counts as a path. Otherwise a destination given just now
        // would look like a jump without a path, and OnSerialize would flag a warp.
        m_HasPath = agent.HasPath || agent.PathPending;
        if (agent.Destination != m_LastDestination) Dirty = true;
    }

    public override bool OnSerialize(NetworkWriter writer, bool initialState)
    {
        var agent = AttachedNavigationAgent;
        // Without an agent a zero destination and zero speeds are written, so the message keeps
        // its full length of 33 bytes.
        var destination = agent?.Destination ?? Vector3.Zero;
        writer.Write(Transform.Position);
        writer.Write(destination);
        writer.Write(agent?.Speed ?? 0f);
        writer.Write(agent?.StoppingDistance ?? 0f);
        // A destination that changed without a path means the agent was moved, not sent walking.
        // If it goes from (0,0,0) to (5,0,0) with a path, false is written; without one, true.
        // This must precede the next assignment, after which the two destinations are equal.
        writer.Write(destination != m_LastDestination && !m_HasPath);
        m_LastDestination = destination;
        m_HasPath = false;
        return true;
    }

    /// <summary>
    /// Reads the five values and checks them before anything is applied: values from a peer are never taken
    /// unchecked, and while the world is not networked nothing is applied at all. Refusals are logged.
    /// </summary>
    public override void OnDeserialize(NetworkReader reader, bool initialState)
    {
        Vector3 position, destination;
        float speed, stopping;
        bool warp;
        // The values go into locals until the whole message is read, so one that ends early
        // changes nothing on the agent.
        try
        {
            position = reader.ReadVector3();
            destination = reader.ReadVector3();
            speed = reader.ReadSingle();
            stopping = reader.ReadSingle();
            warp = reader.ReadBoolean();
        }
        catch (EndOfStreamException)
        {
            Log.Warning($"Network view of \"{Name}\": a short state message was refused.");
            return;
        }
        if (!IsValidState(position, destination, speed, stopping))
        {
            Log.Warning($"Network view of \"{Name}\": a state with values out of range was refused.");
            return;
        }
        // Tested after the value checks, so a bad state is logged even when the world is not
        // networked or the object has no agent.
        if (!TovikWorldInfo.IsMultiplayer || AttachedNavigationAgent is not { } agent) return;
        // Assigned before the distance tests, because the second one uses agent.Speed and should
        // work with the received speed. Speed and stopping distance are taken over even when the
        // agent is off the navigation mesh; position and destination are not.
        agent.Speed = speed;
        agent.StoppingDistance = stopping;
        if (!agent.IsOnNavMesh) return;
        // Measured once, before any warp, so both tests judge the same gap. With a radius of 0.5
        // and a speed of 3.5, a gap of 6 warps only with the flag set, while a gap of 8 exceeds
        // 3.5 * 2 = 7 and warps without it. Smaller gaps are left for the agent to walk off.
        float offset = Vector3.Distance(Transform.Position, position);
        if (warp && offset > agent.Radius) agent.Warp(position);
        if (offset > agent.Speed * 2f) agent.Warp(position);
        // Comes after the warps, so that the agent heads for the destination from its corrected
        // position.
        agent.Destination = destination;
    }

    /// <summary>
    /// The limits are inclusive: a speed of 1000 passes, while 1000.5 and -0.1 fail. Places are
    /// judged by their distance from the origin and not per axis, so (80000, 80000, 0) is refused,
    /// since its length is about 113137.
    /// </summary>
    public static bool IsValidState(Vector3 position, Vector3 destination, float speed, float stopping) =>
        Finite(position) && Finite(destination) && float.IsFinite(speed) && float.IsFinite(stopping)
        && speed >= 0f && speed <= MaxSpeed && stopping >= 0f && stopping <= MaxSpeed
        && position.Length() <= WorldBound && destination.Length() <= WorldBound;

    /// <summary>
    /// False if any axis is NaN or infinite.
    /// </summary>
    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}

public class TovikWorldNetworkView : TovikEngineNetworkView { }

public class TovikWorldNetworkChat : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public TovikWorldNetworkChat? m_Instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    /// <summary>
    /// Returning a reference into the run's state lets the code below read and assign it like a
    /// static field, while the value belongs to the current run.
    /// </summary>
    private static ref TovikWorldNetworkChat? m_Instance => ref S.m_Instance;
    /// <summary>
    /// Searches the scene when the cached component is missing or dead. A search that finds nothing
    /// is not remembered, so each read repeats it until a chat exists.
    /// </summary>
    public static TovikWorldNetworkChat? Instance =>
        m_Instance != null && m_Instance.IsAlive ? m_Instance : (m_Instance = SceneObject.FindAllOfType<TovikWorldNetworkChat>().FirstOrDefault());
    /// <summary>
    /// Does nothing by itself; a subclass decides how the line is shown.
    /// </summary>
    public virtual void SendSystemMessage(string line) { }
}

public static class NetworkChat
{
    /// <summary>
    /// Without a chat component in the scene the line is dropped silently, so callers need no check
    /// of their own.
    /// </summary>
    public static void SendSystemMessage(string line) => TovikWorldNetworkChat.Instance?.SendSystemMessage(line);
}

public class TovikWorldNetworkManager : Component
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public TovikWorldNetworkManager? m_Instance;
    }

    private static State S => EngineServices.Current.Get<State>();

    private static ref TovikWorldNetworkManager? m_Instance => ref S.m_Instance;
    /// <summary>
    /// Found and cached in the same way as the chat instance, including the repeated search while
    /// none exists.
    /// </summary>
    public static TovikWorldNetworkManager? Instance =>
        m_Instance != null && m_Instance.IsAlive ? m_Instance : (m_Instance = SceneObject.FindAllOfType<TovikWorldNetworkManager>().FirstOrDefault());
}

public class TovikWorldDamageAdapter : TovikWorldBehaviour { }
public class TovikWorldPathfindingAdapter : TovikWorldBehaviour { }
public class TovikWorldEnvironmentAdapter : TovikWorldEnvironment { }

/// <summary>Connection options of a lobby screen.</summary>
public class NetworkManagerConnectionManagementObject : TovikDataObject
{
    /// <summary>
    /// Raw settings. Most readers should use the properties below, which also take Enabled into
    /// account: m_AutoConnect can be true while AutoConnect is false.
    /// </summary>
    public bool m_UseMultiplayer = true, m_AutoConnect = true, m_AutoJoinLobby = true, m_JoinRandomRoom = true;
    protected List<string>? m_Rooms;
    public string DefaultPlayerName = "Player";
    public string m_DefaultRoomName = "Room";
    public bool RemoveIllegalCharacters = true, UseRegularExpressions = true;
    public string IllegalCharactersSimple = "<>()[]{}!?\"'§$%&\\/*~+;:-=^°_";
    public string IllegalCharactersRegex = "[^a-zA-Z 0-9'.@]";
    public int MaxPlayersPerRoom = 16;
    public string Version = "1";
    public bool AutomaticallySyncScene = true;
    public bool AutomaticallyCleanUpPlayerObjects;

    public NetworkManagerConnectionManagementObject() { }
    public NetworkManagerConnectionManagementObject(NetworkManagerConnectionManagementObject? source) { Copy(source); }
    /// <summary>
    /// Takes over the Enabled and Foldout flags; the names, rooms and limits of this object stay as
    /// they are. A null source changes nothing, so the copy constructor then yields the defaults.
    /// </summary>
    public void Copy(NetworkManagerConnectionManagementObject? source)
    {
        if (source is null) return;
        Enabled = source.Enabled;
        Foldout = source.Foldout;
    }

    public bool HandleConnection => Enabled;
    /// <summary>
    /// Combined with "or", unlike its neighbours: while Enabled is true this reads true, and a
    /// false stored by the setter shows only once Enabled is off.
    /// </summary>
    public bool UseMultiplayer { get => Enabled || m_UseMultiplayer; set => m_UseMultiplayer = value; }
    public bool AutoConnect => Enabled && m_AutoConnect;
    public bool AutoJoinLobby => Enabled && m_AutoJoinLobby;

    public bool JoinRandomRoom
    {
        // With no room to choose from, a random one is the only option, so an empty list overrides
        // the stored choice.
        get => Enabled && (Rooms.Count == 0 || m_JoinRandomRoom);
        set
        {
            // Without a room in the list the getter would go on answering true. Setting false on
            // an empty list first adds "Room", by default, and the getter then returns the stored
            // false.
            if (!value && Rooms.Count == 0) Rooms.Add(m_DefaultRoomName);
            m_JoinRandomRoom = value;
        }
    }

    public List<string> Rooms
    {
        get => m_Rooms ??= new List<string>();
        // The entries are copied into the existing list, so references to it stay valid and it is
        // not shared with the caller. Null just empties it.
        set { Rooms.Clear(); if (value != null) Rooms.AddRange(value.ToList()); }
    }

    public string DefaultRoomName
    {
        get
        {
            // Reading can change the field: a blank name is replaced by the first room, or by
            // "Room" if there is none, and the replacement is kept.
            if (m_DefaultRoomName.Trim().Length == 0) m_DefaultRoomName = Rooms.Count > 0 ? Rooms[0] : "Room";
            return m_DefaultRoomName;
        }
        // Null is stored as an empty string, because the getter calls Trim on the field; the next
        // read then fills in a name.
        set => m_DefaultRoomName = value ?? "";
    }

    /// <summary>A player or room name without the characters the options forbid.</summary>
    public string Clean(string name)
    {
        if (!RemoveIllegalCharacters || string.IsNullOrEmpty(name)) return name ?? "";
        // The default pattern is a negated class, so it names what may stay: ASCII letters,
        // digits, space, apostrophe, dot and @. "Jo<hn>_1" becomes "John1", and an "é" is removed.
        if (UseRegularExpressions) return Regex.Replace(name, IllegalCharactersRegex, "");
        var sb = new StringBuilder(name.Length);
        // Here the list names what must go, so the two ways differ: an "é" passes, while the
        // apostrophe in "it's" is dropped although the default pattern keeps it.
        foreach (var ch in name) if (IllegalCharactersSimple.IndexOf(ch) < 0) sb.Append(ch);
        return sb.ToString();
    }
}

/// <summary>Display options of a lobby screen: its widgets, status colours and the status log.</summary>
public class NetworkManagerDisplayOptionsObject : TovikDataObject
{
    public UIText? InputFieldPlayerName;
    protected UIDropdown? m_DropdownRooms, m_DropdownQuality, m_DropdownScreen;
    /// <summary>
    /// The number of entries matters: Validate refills a dropdown whose option count differs from
    /// it.
    /// </summary>
    public string[] QualityOptions = ["Fastest", "Fast", "Simple", "Good", "Beautiful", "Fantastic"];
    public string[] ScreenOptions = ["Window", "Fullscreen"];
    public string m_DefaultStartButtonText = "";
    public string m_StartButtonText = "Log On";
    public string m_FullScreenButtonText = "Fullscreen";
    public bool FoldoutLobbyPanel = true, FoldoutStatusPanel = true, FoldoutConnectPanel = true;
    public RectTransform? LobbyPanel, StatusPanel, ConnectionPanel;
    public UIToggle? ToggleJoinRandomRoom, ToggleRandomConnect;
    public UIButton? ButtonConnect, ButtonDisconnect, ButtonJoin, ButtonQuit;
    public UIText? TextStatus;
    public UIImage? ImageStatus, ImageMaster;
    public bool UseStatusColor = true;
    public Color ColorDisconnected = new(0f, 0f, 0f, 1f);
    public Color ColorConnecting = new(0.5f, 0.5f, 0.5f, 1f);
    public Color ColorConnected = new(1f, 1f, 1f, 1f);
    public Color ColorLobbyJoined = new(0f, 0f, 1f, 1f);
    public Color ColorRoomJoined = new(0f, 1f, 0f, 1f);
    public Color ColorWarning = new(1f, 0.92156863f, 0.015686275f, 1f);
    public Color ColorError = new(1f, 0f, 0f, 1f);
    public bool UseStatusLog = true;
    public int StatusLogMaxLines = 10;
    public bool UseStatusLogTime = true;
    public bool UseDetailedLog;
    /// <summary>
    /// The messages as passed to Log, oldest first, without the dash and time that are added when
    /// the text is built.
    /// </summary>
    public List<string> m_StatusLog = new();
    /// <summary>
    /// Where the status colour is heading. SetColorByNetworkStatus sets it, and UpdateStatusColor
    /// moves the image towards it.
    /// </summary>
    public Color m_TargetStatusColor;

    public NetworkManagerDisplayOptionsObject() { }
    public NetworkManagerDisplayOptionsObject(NetworkManagerDisplayOptionsObject? source) { Copy(source); }
    public void Copy(NetworkManagerDisplayOptionsObject? source)
    {
        if (source is null) return;
        Enabled = source.Enabled;
        Foldout = source.Foldout;
    }

    /// <summary>
    /// A widget that is not assigned reads as an empty name here and as index 0 below, so index 0
    /// does not prove that a choice was made.
    /// </summary>
    public string PlayerName => InputFieldPlayerName?.Text ?? "";
    public int SelectedRoomIndex => m_DropdownRooms?.Value ?? 0;
    public string SelectedRoomName => m_DropdownRooms?.CaptionText?.Text ?? "";
    public UIDropdown? DropdownRooms { get => ValidateRooms(); set => m_DropdownRooms = value; }
    public UIDropdown? ValidateRooms() => m_DropdownRooms;
    public int SelectedQualityIndex => DropdownQuality?.Value ?? 0;
    public int SelectedScreenIndex => DropdownScreen?.Value ?? 0;

    /// <summary>
    /// Both accessors run the check, so a dropdown that lost its entries is filled again on the
    /// next read, including a read through SelectedQualityIndex.
    /// </summary>
    public UIDropdown? DropdownQuality { get => Validate(m_DropdownQuality, QualityOptions); set { m_DropdownQuality = value; Validate(value, QualityOptions); } }
    public UIDropdown? DropdownScreen { get => Validate(m_DropdownScreen, ScreenOptions); set { m_DropdownScreen = value; Validate(value, ScreenOptions); } }

    private static UIDropdown? Validate(UIDropdown? dropdown, string[] options)
    {
        // Comparing counts keeps the list from being rebuilt on every read. A dropdown that
        // already has as many entries keeps them, whatever their texts are.
        if (dropdown != null && dropdown.Options.Count != options.Length)
        {
            dropdown.ClearOptions();
            dropdown.AddOptions(options);
        }
        return dropdown;
    }

    /// <summary>Adds a line to the status log (its oldest dropped beyond <see cref="StatusLogMaxLines"/>) and rebuilds the status text.</summary>
    public void Log(string msg)
    {
        if (!Enabled || !UseStatusLog || TextStatus == null) return;
        // The second test protects RemoveAt when the limit is zero and the log still empty; with
        // that limit one line is kept. One line at most goes per call, so lowering the limit from
        // 10 to 5 does not shorten a full log.
        if (m_StatusLog.Count >= StatusLogMaxLines && m_StatusLog.Count > 0) m_StatusLog.RemoveAt(0);
        m_StatusLog.Add(msg);
        var sb = new StringBuilder();
        foreach (var line in m_StatusLog)
        {
            // The line break comes before each entry, so the finished text starts with an empty
            // line.
            sb.Append('\n').Append(' ');
            if (UseStatusLogTime) sb.Append(DateTime.Now.ToString("HH:mm", System.Globalization.CultureInfo.InvariantCulture));
            sb.Append(" - ").Append(line);
        }
        TextStatus.Text = sb.ToString();
    }

    /// <summary>
    /// Sets the target and leaves the image alone. Undefined, like any value not listed, keeps the
    /// previous target.
    /// </summary>
    public void SetColorByNetworkStatus(BasicNetworkStatus status)
    {
        m_TargetStatusColor = status switch
        {
            BasicNetworkStatus.Disconnected => ColorDisconnected,
            BasicNetworkStatus.Connecting => ColorConnecting,
            BasicNetworkStatus.Connected => ColorConnected,
            BasicNetworkStatus.LobbyJoined => ColorLobbyJoined,
            BasicNetworkStatus.RoomJoined => ColorRoomJoined,
            BasicNetworkStatus.Warning => ColorWarning,
            BasicNetworkStatus.Error => ColorError,
            _ => m_TargetStatusColor,
        };
    }

    public void UpdateStatusColor()
    {
        if (!Enabled || !UseStatusColor || ImageMaster == null) return;
        // Each call covers a tenth of the remaining gap, so the pace follows the call rate: after
        // ten calls about 35 percent of the gap is left.
        var c = Color.Lerp(ImageMaster.Color, m_TargetStatusColor, 0.1f);
        // The blended alpha is discarded. Opacity shows the role instead: full on the server, a
        // quarter elsewhere.
        ImageMaster.Color = c with { A = TovikWorldInfo.IsServer ? 1f : 0.25f };
    }
}

/// <summary>Scene options of a lobby screen: the menu and game scenes.</summary>
public class NetworkManagerSceneManagementObject : TovikDataObject
{
    public string SceneNameMenu = "loading";
    public string SceneNameGame = "Game";

    public NetworkManagerSceneManagementObject() { }
    public NetworkManagerSceneManagementObject(NetworkManagerSceneManagementObject? source) { Copy(source); }
    /// <summary>
    /// Like the other option objects, takes over the two base flags; the scene names of this object
    /// stay.
    /// </summary>
    public void Copy(NetworkManagerSceneManagementObject? source)
    {
        if (source is null) return;
        Enabled = source.Enabled;
        Foldout = source.Foldout;
    }

    public bool UseSceneManagement => Enabled;
}
