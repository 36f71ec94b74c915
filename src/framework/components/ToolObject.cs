/*
 * Models a tool that is off, on stand-by or operating, with one behaviour object for each of the
 * last two states. ToolObject passes its component to both behaviours in Init, and each behaviour
 * passes it on to its sound and effect. Parts are built on first access, so reading a property can
 * create an object. Switching state touches the sounds only; effects are held, initialised and
 * reset here.
 */
using Island.Framework.Core;

namespace Island.Framework.Components;

/// <summary>One behaviour of a tool: its sound and its effect.</summary>
public class ToolBehaviourDataObject : TovikOwnerObject
{
    protected DirectAudioPlayerObject? m_Sound;
    protected EffectObject? m_Effect;

    public ToolBehaviourDataObject() { }
    public ToolBehaviourDataObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    /// <summary>
    /// Brings the debug ray switch, which the base constructor doesn't take. Sound and effect are
    /// not copied; they are built on first access with the owner taken from the source.
    /// </summary>
    public ToolBehaviourDataObject(ToolBehaviourDataObject? source) : base(source) => base.Copy(source);

    public DirectAudioPlayerObject Sound
    {
        get => m_Sound ??= new DirectAudioPlayerObject(OwnerComponent);
        // Passes the value to the held player's Copy, so the player instance stays the same and
        // references to it remain valid.
        set => Sound.Copy(value);
    }

    public EffectObject Effect
    {
        get => m_Effect ??= new EffectObject(OwnerComponent);
        set { if (value is not null) Effect.SetImpulseData(value); }
    }

    public override void Reset()
    {
        base.Reset();
        // Works on the field, not the property, so a reset doesn't build a player that was never
        // used.
        m_Sound?.Reset();
        m_Effect?.Reset();
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        Sound.Init(component);
        Effect.Init(component);
    }
}

/// <summary>
/// Adds playback to the data: Start and Stop act on the sound alone and build the player if there
/// is none yet.
/// </summary>
public class ToolBehaviourObject : ToolBehaviourDataObject
{
    public ToolBehaviourObject() { }
    public ToolBehaviourObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public ToolBehaviourObject(ToolBehaviourObject? source) : base(source) { }

    public void Start() => Sound.Play();
    public void Stop() => Sound.Stop();
}

/// <summary>A tool's two behaviours, stand-by and operation; switching plays and stops their sounds.</summary>
public class ToolObject : TovikOwnerObject
{
    public const string OffMessage = "ToolOff";
    public const string StandByMessage = "ToolStandBy";
    public const string OperateMessage = "ToolOperate";

    protected ToolBehaviourObject? m_StandByBehaviour;
    protected ToolBehaviourObject? m_OperationBehaviour;

    public ToolObject() { }
    public ToolObject(TovikWorldBehaviour? component) : base(component) => Init(component);
    public ToolObject(ToolObject? source) : base(source) => Copy(source);

    public ToolBehaviourObject StandByBehaviour
    {
        // Built without an owner; the owner arrives with Init, which should therefore run before
        // the behaviour is used, also after copy construction.
        get => m_StandByBehaviour ??= new ToolBehaviourObject();
        set { if (value is not null) StandByBehaviour.Copy((TovikInfoDataObject)value); }
    }

    public ToolBehaviourObject OperationBehaviour
    {
        get => m_OperationBehaviour ??= new ToolBehaviourObject();
        set { if (value is not null) OperationBehaviour.Copy((TovikInfoDataObject)value); }
    }

    /// <summary>The flags of the tool and of its two behaviours; sounds and effects keep their own settings.</summary>
    public override void Copy(TovikInfoDataObject? source)
    {
        if (source is null) return;
        base.Copy(source);
        if (source is not ToolObject t) return;
        // This runs TovikOwnerObject.Copy, since the behaviour classes have no override, and so
        // carries flags, info text and debug switches only.
        StandByBehaviour.Copy((TovikInfoDataObject)t.StandByBehaviour);
        OperationBehaviour.Copy((TovikInfoDataObject)t.OperationBehaviour);
    }

    public override void Reset()
    {
        base.Reset();
        m_StandByBehaviour?.Reset();
        m_OperationBehaviour?.Reset();
    }

    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        // Goes through the properties, so both behaviours exist and share this tool's component
        // afterwards. A null component unbinds them too.
        StandByBehaviour.Init(component);
        OperationBehaviour.Init(component);
    }

    /// <summary>
    /// Silences both states, so it needs no record of which one was active.
    /// </summary>
    public void Stop()
    {
        StandByBehaviour.Stop();
        OperationBehaviour.Stop();
    }

    public void StandBy()
    {
        StandByBehaviour.Start();
        OperationBehaviour.Stop();
    }

    public void Operate()
    {
        StandByBehaviour.Stop();
        OperationBehaviour.Start();
    }
}
