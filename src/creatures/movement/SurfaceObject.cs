/*
 * Switches a creature's footsteps, sound and effect to suit the ground under it.
 * SurfaceObject.Update is the per-frame entry: while enabled and grounded it asks the creature's
 * move for the ground texture name at intervals, and only a changed name leads to Select. Select
 * looks through Surfaces with SurfaceDataObject.Matches and hands the found entry's parts to the
 * two players, which Update then drives by speed. The active texture name and active surface carry
 * over between frames, so an unchanged ground starts nothing anew.
 */
using Island.Engine;
using Island.Creatures.Core;
using Island.Creatures.Perception;
using Island.Engine.Rendering;
using Island.Framework.Components;
using Island.Framework.Core;

namespace Island.Creatures.Movement;

/// <summary>A texture whose image name selects a surface.</summary>
public class TextureDataObject : TovikObject
{
    protected Texture2D? m_Image;
    public string FilePath = "";

    public TextureDataObject() { }
    public TextureDataObject(Texture2D? image) => m_Image = image;
    public TextureDataObject(TextureDataObject? source) => Copy(source);

    public Texture2D? Image { get => m_Image; set => m_Image = value; }

    /// <summary>The image is shared, not duplicated.</summary>
    public void Copy(TextureDataObject? other)
    {
        if (other is null) return;
        m_Image = other.m_Image;
        // A null path from the source becomes an empty string, so FilePath stays non-null after a
        // copy.
        FilePath = other.FilePath ?? "";
    }
}

/// <summary>One kind of ground: the textures that select it, and its footsteps, sound, effect, influences and mode key.</summary>
public class SurfaceDataObject : TovikDataObject
{
    public string Name = "";
    public bool UseBehaviourModeKey;
    public string BehaviourModeKey = "";
    /// <summary>
    /// These parts stay null until their property is first read, which creates them.
    /// </summary>
    protected List<TextureDataObject>? m_Textures;
    protected FootstepAudioObject? m_Footsteps;
    protected AudioObject? m_Audio;
    protected EffectObject? m_Effect;
    protected InfluenceObject? m_Influences;

    public SurfaceDataObject()
    {
        Enabled = true;
        Foldout = true;
    }

    public SurfaceDataObject(SurfaceDataObject? source) : this() => Copy(source);

    public List<TextureDataObject> Textures
    {
        get => m_Textures ??= new List<TextureDataObject>();
        set
        {
            var own = Textures;
            // Assigning the list to itself must stop here, since Clear would empty the source
            // before it is read.
            if (ReferenceEquals(own, value)) return;
            own.Clear();
            if (value is null) return;
            // Each entry is copied into an object of this surface's own. A null entry becomes one
            // without an image, which Matches passes over.
            foreach (var texture in value) own.Add(new TextureDataObject(texture));
        }
    }

    /// <summary>
    /// The setters of these four parts copy into the existing object instead of replacing it, so a
    /// reference already handed out stays the one in use.
    /// </summary>
    public FootstepAudioObject Footsteps { get => m_Footsteps ??= new FootstepAudioObject(); set => Footsteps.Copy(value); }
    public AudioObject Audio { get => m_Audio ??= new AudioObject(); set => Audio.Copy(value); }
    public EffectObject Effect { get => m_Effect ??= new EffectObject(); set => Effect.SetImpulseData(value); }
    public InfluenceObject Influences { get => m_Influences ??= new InfluenceObject(); set => Influences.Copy(value); }

    /// <summary>Whether one of its textures has an image of that name.</summary>
    public bool Matches(string textureName)
    {
        // Reads the field and not the property, so asking an entry without textures creates no
        // list.
        if (m_Textures is not { } textures) return false;
        for (int i = 0; i < textures.Count; i++)
            if (textures[i]?.Image is { } image && image.Name == textureName) return true;
        return false;
    }

    public void Copy(SurfaceDataObject? other)
    {
        if (other is null || ReferenceEquals(other, this)) return;
        base.Copy(other);
        Name = other.Name ?? "";
        UseBehaviourModeKey = other.UseBehaviourModeKey;
        BehaviourModeKey = other.BehaviourModeKey ?? "";
        // Reading the parts of the other surface creates any it lacks, so a copy can fill in the
        // source as well.
        Footsteps = other.Footsteps;
        Audio = other.Audio;
        Effect = other.Effect;
        Influences = other.Influences;
        Textures = other.Textures;
    }
}

/// <summary>
/// The creature's surface handler: while the creature is grounded it scans the ground texture on
/// its interval, takes the matching entry (the last one that lists the texture wins), and switches
/// the surface effect, sound and footsteps to it; each frame it drives sound and steps by speed.
/// </summary>
public class SurfaceObject : TovikOwnerObject
{
    /// <summary>
    /// Empty until a scan has returned a name; while it is empty, Update scans even if the creature
    /// stands still.
    /// </summary>
    protected string m_ActiveTextureName = "";
    protected SurfaceDataObject? m_ActiveSurface;
    public List<SurfaceDataObject> Surfaces = new();
    protected FootstepAudioPlayerObject? m_FootstepPlayer;
    protected AudioPlayerObject? m_AudioPlayer;
    protected float m_GroundScanIntervalTimer;
    public float GroundScanInterval = 1f;
    public float GroundScanIntervalMaximum = 30f;

    public SurfaceObject() { }
    public SurfaceObject(TovikWorldBehaviour? component) => Init(component);
    public SurfaceObject(SurfaceObject? source) => Copy(source);

    public string ActiveTextureName => m_ActiveTextureName;
    public SurfaceDataObject? ActiveSurface => m_ActiveSurface;

    public FootstepAudioPlayerObject FootstepPlayer
    {
        get => m_FootstepPlayer ??= new FootstepAudioPlayerObject(OwnerComponent);
        set { if (value is not null) FootstepPlayer.Copy(value); }
    }

    public AudioPlayerObject AudioPlayer
    {
        get => m_AudioPlayer ??= new AudioPlayerObject(OwnerComponent);
        set { if (value is not null) AudioPlayer.SetImpulseData(value); }
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        // The base binds first. Reading the two properties then creates any missing player, so
        // both exist once Init is done.
        base.Init(component);
        AudioPlayer.Init(component);
        FootstepPlayer.Init(component);
    }

    public override void Reset()
    {
        Surfaces.Clear();
        m_AudioPlayer = new AudioPlayerObject(OwnerComponent);
        m_GroundScanIntervalTimer = 0f;
        GroundScanInterval = 1f;
        Enabled = false;
        Foldout = false;
    }

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        // Copying from itself must end here, because Surfaces.Clear below would also empty the
        // source.
        if (source is not SurfaceObject other || ReferenceEquals(other, this)) return;
        AudioPlayer.SetImpulseData(other.AudioPlayer);
        FootstepPlayer.Copy(other.FootstepPlayer);
        GroundScanInterval = other.GroundScanInterval;
        GroundScanIntervalMaximum = other.GroundScanIntervalMaximum;
        Surfaces.Clear();
        // Entries are duplicated, so later edits on one side do not reach the other; null entries
        // are dropped.
        foreach (var entry in other.Surfaces) if (entry is not null) Surfaces.Add(new SurfaceDataObject(entry));
    }

    /// <summary>One frame of surface handling for the creature's brain.</summary>
    public void Update(CreatureObject? creature)
    {
        if (creature is null || !Enabled) return;
        var move = creature.Move;
        if (!move.IsGrounded) return;
        float s = move.DesiredVelocity.Z;
        // An active mode rule overrides the desired velocity, so scanning, sound and steps follow
        // the speed of the rule's motion.
        if (creature.Behaviour.ActiveBehaviourModeRule is { } rule) s = rule.Move.Motion.Velocity.Z;
        string name = m_ActiveTextureName;
        // The timer only advances while s is positive or no name is known yet. With an interval of
        // 1 and frames of 0.25 s, the fourth such frame scans; a pause in between keeps the time
        // already gathered.
        if (s > 0f || m_ActiveTextureName.Length == 0)
        {
            m_GroundScanIntervalTimer += GameTime.DeltaTime;
            if (m_GroundScanIntervalTimer >= GroundScanInterval)
            {
                m_GroundScanIntervalTimer = 0f;
                name = move.UpdateGroundTextureName();
            }
        }
        // Select runs only when the name changes, so an edit to Surfaces during play shows no
        // effect until the creature reaches a different texture.
        if (!string.Equals(name, m_ActiveTextureName, StringComparison.Ordinal))
        {
            m_ActiveTextureName = name;
            Select(name);
        }
        // At zero speed the sound stops, and the return also keeps the footstep player from
        // advancing.
        if (s == 0f)
        {
            AudioPlayer.Stop();
            return;
        }
        AudioPlayer.Update();
        FootstepPlayer.Update(s);
    }

    private void Select(string name)
    {
        SurfaceDataObject? match = null;
        // The loop runs to the end without a break, so a later match overwrites an earlier one: if
        // entries 0 and 2 both list the texture, entry 2 is taken.
        for (int i = 0; i < Surfaces.Count; i++)
            if (Surfaces[i] is { } entry && entry.Matches(name)) match = entry;
        // Unlisted ground ends everything the previous surface started, and clearing the active
        // surface lets the same entry start afresh when its texture returns.
        if (match is null)
        {
            m_ActiveSurface?.Effect.Stop();
            m_ActiveSurface = null;
            FootstepPlayer.SetData(null);
            AudioPlayer.Stop();
            return;
        }
        // Two textures can select the same entry. Moving from one to the other leaves its effect
        // and sound running instead of restarting them.
        if (ReferenceEquals(match, m_ActiveSurface)) return;
        // The old effect must stop before the field is overwritten, as the field is how this class
        // reaches it.
        m_ActiveSurface?.Effect.Stop();
        m_ActiveSurface = match;
        match.Effect.Start(OwnerComponent);
        AudioPlayer.Play(match.Audio);
        FootstepPlayer.SetData(match.Footsteps);
    }
}
