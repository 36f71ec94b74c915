/*
 * Drives a creature through keyed behaviour modes, each holding rules that run for a length of
 * time. Init binds the owner and builds the key index; SetBehaviourModeByKey then designates a
 * mode through that index, stops the running one, starts the new one and hands over to
 * NextBehaviorModeRule, which swaps rule, animation, sound and look. Each frame EarlyUpdate must
 * come first, since it clears the change flags and advances the rule timer that LateUpdate
 * compares with the rule length. The editing tools work on the mode list and leave the index
 * alone.
 */
using Island.Creatures.Perception;
using Island.Framework.Components;
using Island.Framework.Core;
using Island.Engine;
using Island.Engine.Colliders;

namespace Island.Creatures.Core;

/// <summary>
/// Sender is the Owner of the BehaviourObject; lastMode is null on the first switch and on the
/// first after Reset.
/// </summary>
public delegate void BehaviourModeChangedHandler(SceneObject? sender, BehaviourModeObject? newMode, BehaviourModeObject? lastMode);
public delegate void BehaviourModeRuleChangedHandler(SceneObject? sender, BehaviourModeRuleObject? newRule, BehaviourModeRuleObject? lastRule);

/// <summary>
/// A creature's behaviour: its keyed modes, the active one, switching by key, stepping through the
/// active mode's rules as their lengths run out, rule links, the mode and rule timers, and the
/// active rule's animation, sound and look.
/// </summary>
public class BehaviourObject : TovikOwnerObject
{
    public const string CopyPrefix = "COPY_OF_";

    public bool UseEditingMode;
    public string NewBehaviourModeKey = "";
    public string OldBehaviourModeKey = "";
    protected AnimationPlayerObject? m_BehaviourAnimation;
    protected AudioPlayerObject? m_BehaviourAudio;
    protected LookObject? m_BehaviourLook;
    protected float m_BehaviourTimer;
    /// <summary>
    /// Position of the mode last designated, set even when the switch is then refused, so it can
    /// differ from the running mode; 0 after an unknown key.
    /// </summary>
    protected int m_ActiveBehaviourModeIndex;
    protected BehaviourModeObject? m_LastBehaviourMode;
    protected BehaviourModeObject? m_ActiveBehaviourMode;
    protected BehaviourModeObject? m_DesignatedBehaviourMode;
    protected string m_DesignatedBehaviourModeKey = "";
    protected float m_BehaviourModeRuleTimer;
    protected float m_BehaviourModeRuleLength;
    /// <summary>
    /// The three change flags are set during a switch or rule step and stay up until the next
    /// EarlyUpdate clears them.
    /// </summary>
    protected bool m_BehaviourModeChanged;
    protected bool m_BehaviourModeRulesChanged;
    protected bool m_BehaviourModeRuleChanged;
    /// <summary>
    /// Goes false only for a null or empty key; a key that no mode has leaves it true.
    /// </summary>
    protected bool m_BehaviourModeKeyIsValid = true;
    protected List<BehaviourModeObject> m_BehaviourModes = new();
    /// <summary>
    /// Maps a key to a position in m_BehaviourModes, not to the mode itself, so entries hold only
    /// while the list keeps its order.
    /// </summary>
    protected Dictionary<string, int> m_BehaviourModesKeys = new(StringComparer.Ordinal);

    public event BehaviourModeChangedHandler? OnBehaviourModeChanged;
    public event BehaviourModeRuleChangedHandler? OnBehaviourModeRuleChanged;

    public BehaviourObject() { }

    public BehaviourObject(TovikWorldBehaviour? component) : base(component) => Init(component);

    public BehaviourObject(BehaviourObject? source) : base(source) => Copy(source);

    public override void Copy(TovikInfoDataObject? source)
    {
        base.Copy(source);
        if (source is not BehaviourObject other) return;
        m_BehaviourModes.Clear();
        foreach (var mode in other.m_BehaviourModes) if (mode is not null) m_BehaviourModes.Add(new BehaviourModeObject(mode));
    }

    public AnimationPlayerObject BehaviourAnimation => m_BehaviourAnimation ??= new AnimationPlayerObject(OwnerComponent);
    public AudioPlayerObject BehaviourAudioPlayer => m_BehaviourAudio ??= new AudioPlayerObject(OwnerComponent);
    public LookObject BehaviourLook => m_BehaviourLook ??= new LookObject(Owner);

    public List<BehaviourModeObject> BehaviourModes
    {
        get => m_BehaviourModes;
        set
        {
            if (value is null) return;
            m_BehaviourModes.Clear();
            foreach (var mode in value) if (mode is not null) m_BehaviourModes.Add(new BehaviourModeObject(mode));
        }
    }

    public BehaviourModeObject? ActiveBehaviourMode => m_ActiveBehaviourMode;
    public BehaviourModeObject? LastBehaviourMode => m_LastBehaviourMode;
    public BehaviourModeObject? DesignatedBehaviourMode => m_DesignatedBehaviourMode;
    public string ActiveBehaviourModeKey => m_ActiveBehaviourMode is { } mode ? mode.Key : m_DesignatedBehaviourModeKey;
    public string LastBehaviourModeKey => m_LastBehaviourMode?.Key ?? "";
    public BehaviourModeRuleObject? ActiveBehaviourModeRule => m_ActiveBehaviourMode?.Rule;
    public bool ActiveBehaviourModeRuleHasModeLink => ActiveBehaviourModeRule is { } rule && rule.HasModeLink;
    public bool ActiveBehaviourIsValid => m_ActiveBehaviourMode is { } mode && mode.IsValid;
    public bool ActiveBehaviourIsReady => m_ActiveBehaviourMode is { } mode && mode.IsReady;
    public bool BehaviourModeKeyIsValid => m_BehaviourModeKeyIsValid;
    public bool BehaviourModeRulesChanged => m_BehaviourModeRulesChanged;
    public bool BehaviourModeChanged => m_BehaviourModeChanged;
    public bool BehaviourModeRuleChanged => m_BehaviourModeRuleChanged;
    public float BehaviourTimer => m_BehaviourTimer;
    public float BehaviourModeRuleTimer => m_BehaviourModeRuleTimer;
    public float BehaviourModeRuleLength => m_BehaviourModeRuleLength;

    /// <summary>Binds the owner and indexes the modes' keys; modes added later are found only by <see cref="GetBehaviourModeByKey"/>.</summary>
    public override void Init(TovikWorldBehaviour? component)
    {
        base.Init(component);
        BehaviourAnimation.Init(component);
        BehaviourAudioPlayer.Init(component);
        BehaviourLook.Init(Owner);
        for (int i = 0; i < m_BehaviourModes.Count; i++)
        {
            var mode = m_BehaviourModes[i];
            if (mode is not null) m_BehaviourModesKeys.TryAdd(mode.Key ?? "", i);
        }
    }

    /// <summary>Forgets the active, designated and last mode; the modes keep their rule order.</summary>
    public override void Reset()
    {
        // Timers, flags and the key index are left as they are; with no active mode LateUpdate
        // returns false until the next successful switch.
        m_ActiveBehaviourMode = null;
        m_DesignatedBehaviourMode = null;
        m_LastBehaviourMode = null;
        m_DesignatedBehaviourModeKey = "";
    }

    public BehaviourModeObject? GetBehaviourModeByKey(string? key)
    {
        // A blank key gives null, but any other key is compared untrimmed and with its case: "
        // RUN" does not find "RUN".
        if (key is null || key.Trim().Length == 0) return null;
        foreach (var mode in m_BehaviourModes) if (mode is not null && mode.Key == key) return mode;
        return null;
    }

    public BehaviourModeObject? SetDesignatedBehaviourModeByKey(string? key)
    {
        // An empty key leaves the earlier designation in place, while an unknown one clears it and
        // keeps only the key.
        if (string.IsNullOrEmpty(key)) return null;
        m_DesignatedBehaviourMode = null;
        m_DesignatedBehaviourModeKey = key;
        if (m_BehaviourModesKeys.TryGetValue(key, out int index) && index < m_BehaviourModes.Count)
        {
            m_ActiveBehaviourModeIndex = index;
            m_DesignatedBehaviourMode = m_BehaviourModes[index];
            return m_DesignatedBehaviourMode;
        }
        m_ActiveBehaviourModeIndex = 0;
        return null;
    }

    /// <summary>Switches to the mode of that key; false for an empty or unknown key, a mode without rules, or the running mode.</summary>
    public bool SetBehaviourModeByKey(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            m_BehaviourModeKeyIsValid = false;
            return false;
        }
        m_BehaviourModeKeyIsValid = true;
        // Asking for the running mode again must not restart it; one that has no rule is let
        // through so that it can be started anew.
        if (m_ActiveBehaviourMode is { } running && running.Key == key && running.Rule is not null) return false;
        var designated = SetDesignatedBehaviourModeByKey(key);
        if (designated is null || !designated.IsValid) return false;

        if (m_ActiveBehaviourMode is { } active)
        {
            if (active.Rule is { } rule) BehaviourAnimation.Stop(rule.Animation);
            active.Stop();
        }
        m_LastBehaviourMode = m_ActiveBehaviourMode;
        m_ActiveBehaviourMode = designated;
        designated.Start(OwnerComponent);
        // Forced, so the length and timer are set for the new mode even if NextRule reports no
        // change. The rule event is raised in here, ahead of the mode event, with
        // ActiveBehaviourMode already the new mode.
        NextBehaviorModeRule(true);
        m_BehaviourTimer = 0f;
        m_BehaviourModeChanged = true;
        m_BehaviourModeRulesChanged = true;
        OnBehaviourModeChanged?.Invoke(Owner, m_ActiveBehaviourMode, m_LastBehaviourMode);
        return true;
    }

    /// <summary>Starts the active mode's next rule; without <paramref name="update"/> a choice that changes nothing leaves the timers alone.</summary>
    public void NextBehaviorModeRule(bool update)
    {
        var mode = m_ActiveBehaviourMode;
        if (mode is null || !mode.IsValid) return;
        // NextRule stands first so that it runs whatever update says. When it returns false and
        // update is not set, the timer stays past the length and LateUpdate asks again next frame.
        if (!mode.NextRule() && !update) return;
        if (mode.LastRule is { } last)
        {
            BehaviourAnimation.Stop(last.Animation);
            // The old rule goes off before the new one comes on; were both the same object, the
            // reverse order would leave it inactive.
            last.SetActive(false);
        }
        if (mode.Rule is { } rule)
        {
            rule.Init(OwnerComponent);
            rule.SetActive(true);
            BehaviourAnimation.Play(rule.Animation);
            BehaviourAudioPlayer.Play(rule.Audio);
            BehaviourLook.Adapt(rule.OwnLook);
        }
        m_BehaviourModeRuleLength = mode.RuleLength();
        m_BehaviourModeRuleTimer = 0f;
        m_BehaviourModeRuleChanged = mode.RuleChanged;
        if (m_BehaviourModeRuleChanged) OnBehaviourModeRuleChanged?.Invoke(Owner, mode.Rule, mode.LastRule);
    }

    public void EarlyUpdate(StatusObject? status)
    {
        m_BehaviourModeChanged = m_BehaviourModeRulesChanged = m_BehaviourModeRuleChanged = false;
        float dt = GameTime.DeltaTime;
        m_BehaviourTimer += dt;
        m_BehaviourModeRuleTimer += dt;
        BehaviourAudioPlayer.Update();
    }

    /// <summary>After the frame: runs the active rule, moves on when its length has run out; true when a rule was updated.</summary>
    public bool LateUpdate(StatusObject? status)
    {
        if (status is null || m_ActiveBehaviourMode is not { } mode || mode.Rule is not { } rule) return false;
        rule.Update();
        // With a length of 2 and frames of 0.5 the timer reaches 2 on the fourth EarlyUpdate, and
        // the LateUpdate after it moves on. A link takes precedence over the next rule; a mode
        // with one valid rule and no link just keeps running it.
        if (m_BehaviourModeRuleTimer >= m_BehaviourModeRuleLength)
        {
            if (rule.HasModeLink) SetBehaviourModeByKey(rule.Link.BehaviourModeKey);
            else if (mode.ValidRules.Count > 1) NextBehaviorModeRule(false);
        }
        // Read again because the step above may have changed the rule; animation and inventory
        // must follow the new one.
        var current = ActiveBehaviourModeRule;
        BehaviourAnimation.Update(current?.Animation);
        current?.UpdateInventory(status.Inventory);
        return true;
    }

    // ---- key tools for editing ----

    /// <summary>Every blank removed, then upper case.</summary>
    public static string GetFixedBehaviourModeKey(string? key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var chars = new System.Text.StringBuilder(key.Length);
        foreach (char c in key) if (!char.IsWhiteSpace(c)) chars.Append(c);
        return chars.ToString().ToUpperInvariant();
    }

    public bool BehaviourModeExists(string? key)
    {
        foreach (var mode in m_BehaviourModes) if (mode is not null && mode.Key == key) return true;
        return false;
    }

    /// <summary>
    /// Returns the cleaned key even when nothing was added because it was invalid or taken, so the
    /// result does not tell whether a mode was made.
    /// </summary>
    public string AddBehaviourMode(string? key)
    {
        string fixedKey = GetFixedBehaviourModeKey(key);
        if (SystemTools.IsValid(fixedKey) && !BehaviourModeExists(fixedKey)) m_BehaviourModes.Add(new BehaviourModeObject(fixedKey));
        return fixedKey;
    }

    public string AddBehaviourModeNumbered(string? key)
    {
        string fixedKey = FreeKey(GetFixedBehaviourModeKey(key));
        if (SystemTools.IsValid(fixedKey)) m_BehaviourModes.Add(new BehaviourModeObject(fixedKey));
        return fixedKey;
    }

    /// <summary>
    /// Builds the mode without adding it; storing it is up to the caller.
    /// </summary>
    public BehaviourModeObject? CreateBehaviourMode(string? key)
    {
        string fixedKey = GetFixedBehaviourModeKey(key);
        if (!SystemTools.IsValid(fixedKey) || BehaviourModeExists(fixedKey)) return null;
        return new BehaviourModeObject(fixedKey);
    }

    public BehaviourModeObject? CopyBehaviourMode(BehaviourModeObject? mode)
    {
        if (mode is null) return null;
        // Removing the prefix first keeps it from piling up: a copy of COPY_OF_RUN asks for
        // COPY_OF_RUN again, finds it taken and becomes COPY_OF_RUN_1.
        string key = FreeKey(CopyPrefix + (mode.Key ?? "").Replace(CopyPrefix, "", StringComparison.Ordinal));
        var copy = new BehaviourModeObject(mode) { Key = key };
        m_BehaviourModes.Add(copy);
        return copy;
    }

    private string FreeKey(string key)
    {
        if (!BehaviourModeExists(key)) return key;
        // Gives the first free number: with RUN and RUN_2 present the result is RUN_1. The loop
        // ends because the list is finite.
        for (int i = 1; ; i++)
        {
            string candidate = key + "_" + i;
            if (!BehaviourModeExists(candidate)) return candidate;
        }
    }
}
