/*
 * Keeps two copies of the same on/off switches, one static set shared by the whole process and one
 * set inside each DisplayData object, and picks between them on every access. The properties of
 * DisplayData are the way in: each one checks the static mode flag, then reads or writes either
 * the shared flag or the object's own m_ field. Because the mode flag is static, changing it
 * through one object redirects all the others at once. Two methods copy the paired switches across
 * in bulk, one in each direction, and work whatever the mode is. Only the step of turning the mode
 * off runs such a copy by itself.
 */
namespace Island.Creatures.Core;

/// <summary>Which sections of a creature's settings an editing tool shows and unfolds, shared by every creature; no effect in the game.</summary>
public static class GlobalDisplayData
{
    /// <summary>
    /// The mode flag itself, not a section switch. It starts false, so every DisplayData answers
    /// from its own fields until something sets it. Assigning it here directly only flips the mode;
    /// the copy made by the setter of DisplayData.UseGlobalAll does not run.
    /// </summary>
    public static bool UseGlobalAll;
    /// <summary>
    /// The Show flags have no initializer and so start false, while the Foldout flags further down
    /// start true. With the global mode on from the outset, sections read as hidden but already
    /// unfolded.
    /// </summary>
    public static bool ShowOptions;
    public static bool ShowHelp;
    /// <summary>
    /// This flag and the next two have no m_ field in DisplayData. They hold one value for all
    /// creatures in either mode, and neither bulk copy touches them.
    /// </summary>
    public static bool ShowHelpDescription;
    public static bool ShowHelpTarget;
    public static bool ShowHelpBehaviour;
    public static bool ShowDebug;
    public static bool ShowInfo;
    public static bool ShowEssentials;
    public static bool ShowStatus;
    /// <summary>
    /// Shared only: it has no per-creature field, unlike ShowStatus above it, so it keeps its value
    /// when the mode changes.
    /// </summary>
    public static bool ShowStatusAdvanced;
    public static bool ShowMissions;
    /// <summary>
    /// The outpost, escort and patrol flags are shared only. DisplayData pairs just ShowMissions,
    /// so a creature can differ from the others in that switch but not in these three.
    /// </summary>
    public static bool ShowMissionsOutpost;
    public static bool ShowMissionsEscort;
    public static bool ShowMissionsPatrol;
    public static bool ShowEnvironment;
    public static bool ShowInteraction;
    public static bool ShowBehaviour;
    /// <summary>
    /// From here to ShowBeta the flags are shared only; of the behaviour group just ShowBehaviour
    /// has a per-creature field.
    /// </summary>
    public static bool ShowBehaviourMove;
    public static bool ShowBehaviourAudio;
    public static bool ShowBehaviourInluences;
    public static bool ShowBehaviourEffect;
    public static bool ShowBehaviourLink;
    public static bool ShowBeta;
    /// <summary>
    /// Shared only, so the mode does not affect it. The paired Foldout flags below matter to a
    /// DisplayData only while the global mode is on.
    /// </summary>
    public static bool FoldoutWizard = true;
    public static bool FoldoutEssentials = true;
    /// <summary>
    /// This and the next four start true here but false in DisplayData, so a fresh object gives
    /// different answers for them depending on the mode.
    /// </summary>
    public static bool FoldoutEssentialsHome = true;
    public static bool FoldoutEssentialsBehaviours = true;
    public static bool FoldoutEssentialsMotion = true;
    public static bool FoldoutEssentialsBodyParts = true;
    public static bool FoldoutEssentialsSystem = true;
    public static bool FoldoutBehaviours = true;
    public static bool FoldoutMissions = true;
    /// <summary>
    /// The three single-mission foldouts are shared only; FoldoutMissions above them is the one
    /// with a per-creature field.
    /// </summary>
    public static bool FoldoutMissionOutpost = true;
    public static bool FoldoutMissionEscort = true;
    public static bool FoldoutMissionPatrol = true;
    /// <summary>
    /// Shared only, and separate from FoldoutStatusMemory, which does have a per-creature field.
    /// </summary>
    public static bool FoldoutMemory = true;
    public static bool FoldoutStatus = true;
    public static bool FoldoutStatusVital = true;
    public static bool FoldoutStatusCharacter = true;
    public static bool FoldoutStatusSensory = true;
    public static bool FoldoutStatusInfluence = true;
    public static bool FoldoutStatusBasics = true;
    public static bool FoldoutStatusAdvanced = true;
    public static bool FoldoutStatusMemory = true;
    public static bool FoldoutStatusInfos = true;
    public static bool FoldoutStatusDynamicInfluences = true;
    public static bool FoldoutInteraction = true;
    public static bool FoldoutEnvironment = true;
    public static bool FoldoutStatusInventory = true;
}

/// <summary>
/// A creature's own section switches for editing tools. While the global mode is on every switch
/// reads and writes the shared flag of the same name instead. No effect in the game.
/// </summary>
public class DisplayData
{
    /// <summary>
    /// The m_ fields are this object's own values. They are public, and reading or writing one
    /// directly bypasses the mode check, so a value set here stays invisible through ShowOptions
    /// while the global mode is on.
    /// </summary>
    public bool m_ShowOptions;
    public bool m_ShowHelp;
    public bool m_ShowDebug;
    public bool m_ShowInfo;
    public bool m_ShowEssentials;
    public bool m_ShowEnvironment;
    public bool m_ShowStatus;
    public bool m_ShowMissions;
    public bool m_ShowInteraction;
    public bool m_ShowBehaviour;
    public bool m_FoldoutEssentials = true;
    /// <summary>
    /// These five have no initializer and start false, although their parent section
    /// FoldoutEssentials starts true. A new object with the mode off therefore shows that section
    /// unfolded with its subsections folded.
    /// </summary>
    public bool m_FoldoutEssentialsHome;
    public bool m_FoldoutEssentialsBehaviours;
    public bool m_FoldoutEssentialsMotion;
    public bool m_FoldoutEssentialsBodyParts;
    public bool m_FoldoutEssentialsSystem;
    public bool m_FoldoutBehaviours = true;
    public bool m_FoldoutMissions = true;
    public bool m_FoldoutStatus = true;
    public bool m_FoldoutStatusVital = true;
    public bool m_FoldoutStatusCharacter = true;
    public bool m_FoldoutStatusSensory = true;
    public bool m_FoldoutStatusInfos = true;
    public bool m_FoldoutStatusBasics = true;
    public bool m_FoldoutStatusAdvanced = true;
    public bool m_FoldoutStatusInfluence = true;
    public bool m_FoldoutStatusMemory = true;
    public bool m_FoldoutStatusDynamicInfluences = true;
    public bool m_FoldoutStatusInventory = true;
    public bool m_FoldoutInteraction = true;
    public bool m_FoldoutEnvironment = true;

    /// <summary>
    /// Looked up in the static flag on each call and never cached, so a mode change made through
    /// any object takes effect at the next property access of all of them.
    /// </summary>
    public bool UseGlobal => GlobalDisplayData.UseGlobalAll;

    /// <summary>Switching the global mode off first hands this creature's switches to the shared flags.</summary>
    public bool UseGlobalAll
    {
        get => GlobalDisplayData.UseGlobalAll;
        set
        {
            // The copy overwrites the paired shared flags, so changes made during global mode are
            // gone unless SetGlobalToLocal ran first. For example, with m_ShowDebug false, setting
            // ShowDebug to true in global mode changes the shared flag only; assigning false here
            // resets that flag to false, and ShowDebug then reads false. The copy also runs when
            // the mode was already off.
            if (!value) SetLocalToGlobal();
            // Turning the mode on copies nothing: the creature's fields keep their values unseen,
            // and the shared flags apply as they stand. After an earlier switch-off those are the
            // values of the creature that did it, unless something has written them since.
            GlobalDisplayData.UseGlobalAll = value;
        }
    }

    /// <summary>
    /// Getter and setter test the same mode flag, so toggling through the property reads and writes
    /// one storage place. A new paired switch needs five matching edits: the shared flag, the m_
    /// field, a property like this, and a line in each of the two copy methods. Without the copy
    /// lines it would keep its old value when the others are transferred.
    /// </summary>
    public bool ShowOptions { get => UseGlobal ? GlobalDisplayData.ShowOptions : m_ShowOptions; set { if (UseGlobal) GlobalDisplayData.ShowOptions = value; else m_ShowOptions = value; } }
    public bool ShowHelp { get => UseGlobal ? GlobalDisplayData.ShowHelp : m_ShowHelp; set { if (UseGlobal) GlobalDisplayData.ShowHelp = value; else m_ShowHelp = value; } }
    public bool ShowDebug { get => UseGlobal ? GlobalDisplayData.ShowDebug : m_ShowDebug; set { if (UseGlobal) GlobalDisplayData.ShowDebug = value; else m_ShowDebug = value; } }
    public bool ShowInfo { get => UseGlobal ? GlobalDisplayData.ShowInfo : m_ShowInfo; set { if (UseGlobal) GlobalDisplayData.ShowInfo = value; else m_ShowInfo = value; } }
    public bool ShowEssentials { get => UseGlobal ? GlobalDisplayData.ShowEssentials : m_ShowEssentials; set { if (UseGlobal) GlobalDisplayData.ShowEssentials = value; else m_ShowEssentials = value; } }
    public bool ShowEnvironment { get => UseGlobal ? GlobalDisplayData.ShowEnvironment : m_ShowEnvironment; set { if (UseGlobal) GlobalDisplayData.ShowEnvironment = value; else m_ShowEnvironment = value; } }
    public bool ShowStatus { get => UseGlobal ? GlobalDisplayData.ShowStatus : m_ShowStatus; set { if (UseGlobal) GlobalDisplayData.ShowStatus = value; else m_ShowStatus = value; } }
    public bool ShowMissions { get => UseGlobal ? GlobalDisplayData.ShowMissions : m_ShowMissions; set { if (UseGlobal) GlobalDisplayData.ShowMissions = value; else m_ShowMissions = value; } }
    public bool ShowInteraction { get => UseGlobal ? GlobalDisplayData.ShowInteraction : m_ShowInteraction; set { if (UseGlobal) GlobalDisplayData.ShowInteraction = value; else m_ShowInteraction = value; } }
    public bool ShowBehaviour { get => UseGlobal ? GlobalDisplayData.ShowBehaviour : m_ShowBehaviour; set { if (UseGlobal) GlobalDisplayData.ShowBehaviour = value; else m_ShowBehaviour = value; } }
    public bool FoldoutEssentials { get => UseGlobal ? GlobalDisplayData.FoldoutEssentials : m_FoldoutEssentials; set { if (UseGlobal) GlobalDisplayData.FoldoutEssentials = value; else m_FoldoutEssentials = value; } }
    /// <summary>
    /// On untouched data this returns false with the mode off and true with it on, because the two
    /// start values differ. The same holds for the next four properties.
    /// </summary>
    public bool FoldoutEssentialsHome { get => UseGlobal ? GlobalDisplayData.FoldoutEssentialsHome : m_FoldoutEssentialsHome; set { if (UseGlobal) GlobalDisplayData.FoldoutEssentialsHome = value; else m_FoldoutEssentialsHome = value; } }
    public bool FoldoutEssentialsBehaviours { get => UseGlobal ? GlobalDisplayData.FoldoutEssentialsBehaviours : m_FoldoutEssentialsBehaviours; set { if (UseGlobal) GlobalDisplayData.FoldoutEssentialsBehaviours = value; else m_FoldoutEssentialsBehaviours = value; } }
    public bool FoldoutEssentialsMotion { get => UseGlobal ? GlobalDisplayData.FoldoutEssentialsMotion : m_FoldoutEssentialsMotion; set { if (UseGlobal) GlobalDisplayData.FoldoutEssentialsMotion = value; else m_FoldoutEssentialsMotion = value; } }
    public bool FoldoutEssentialsBodyParts { get => UseGlobal ? GlobalDisplayData.FoldoutEssentialsBodyParts : m_FoldoutEssentialsBodyParts; set { if (UseGlobal) GlobalDisplayData.FoldoutEssentialsBodyParts = value; else m_FoldoutEssentialsBodyParts = value; } }
    public bool FoldoutEssentialsSystem { get => UseGlobal ? GlobalDisplayData.FoldoutEssentialsSystem : m_FoldoutEssentialsSystem; set { if (UseGlobal) GlobalDisplayData.FoldoutEssentialsSystem = value; else m_FoldoutEssentialsSystem = value; } }
    public bool FoldoutBehaviours { get => UseGlobal ? GlobalDisplayData.FoldoutBehaviours : m_FoldoutBehaviours; set { if (UseGlobal) GlobalDisplayData.FoldoutBehaviours = value; else m_FoldoutBehaviours = value; } }
    public bool FoldoutMissions { get => UseGlobal ? GlobalDisplayData.FoldoutMissions : m_FoldoutMissions; set { if (UseGlobal) GlobalDisplayData.FoldoutMissions = value; else m_FoldoutMissions = value; } }
    public bool FoldoutStatus { get => UseGlobal ? GlobalDisplayData.FoldoutStatus : m_FoldoutStatus; set { if (UseGlobal) GlobalDisplayData.FoldoutStatus = value; else m_FoldoutStatus = value; } }
    public bool FoldoutStatusVital { get => UseGlobal ? GlobalDisplayData.FoldoutStatusVital : m_FoldoutStatusVital; set { if (UseGlobal) GlobalDisplayData.FoldoutStatusVital = value; else m_FoldoutStatusVital = value; } }
    public bool FoldoutStatusCharacter { get => UseGlobal ? GlobalDisplayData.FoldoutStatusCharacter : m_FoldoutStatusCharacter; set { if (UseGlobal) GlobalDisplayData.FoldoutStatusCharacter = value; else m_FoldoutStatusCharacter = value; } }
    public bool FoldoutStatusSensory { get => UseGlobal ? GlobalDisplayData.FoldoutStatusSensory : m_FoldoutStatusSensory; set { if (UseGlobal) GlobalDisplayData.FoldoutStatusSensory = value; else m_FoldoutStatusSensory = value; } }
    public bool FoldoutStatusInfos { get => UseGlobal ? GlobalDisplayData.FoldoutStatusInfos : m_FoldoutStatusInfos; set { if (UseGlobal) GlobalDisplayData.FoldoutStatusInfos = value; else m_FoldoutStatusInfos = value; } }
    public bool FoldoutStatusBasics { get => UseGlobal ? GlobalDisplayData.FoldoutStatusBasics : m_FoldoutStatusBasics; set { if (UseGlobal) GlobalDisplayData.FoldoutStatusBasics = value; else m_FoldoutStatusBasics = value; } }
    public bool FoldoutStatusAdvanced { get => UseGlobal ? GlobalDisplayData.FoldoutStatusAdvanced : m_FoldoutStatusAdvanced; set { if (UseGlobal) GlobalDisplayData.FoldoutStatusAdvanced = value; else m_FoldoutStatusAdvanced = value; } }
    public bool FoldoutStatusInfluence { get => UseGlobal ? GlobalDisplayData.FoldoutStatusInfluence : m_FoldoutStatusInfluence; set { if (UseGlobal) GlobalDisplayData.FoldoutStatusInfluence = value; else m_FoldoutStatusInfluence = value; } }
    public bool FoldoutStatusMemory { get => UseGlobal ? GlobalDisplayData.FoldoutStatusMemory : m_FoldoutStatusMemory; set { if (UseGlobal) GlobalDisplayData.FoldoutStatusMemory = value; else m_FoldoutStatusMemory = value; } }
    public bool FoldoutStatusDynamicInfluences { get => UseGlobal ? GlobalDisplayData.FoldoutStatusDynamicInfluences : m_FoldoutStatusDynamicInfluences; set { if (UseGlobal) GlobalDisplayData.FoldoutStatusDynamicInfluences = value; else m_FoldoutStatusDynamicInfluences = value; } }
    public bool FoldoutStatusInventory { get => UseGlobal ? GlobalDisplayData.FoldoutStatusInventory : m_FoldoutStatusInventory; set { if (UseGlobal) GlobalDisplayData.FoldoutStatusInventory = value; else m_FoldoutStatusInventory = value; } }
    public bool FoldoutInteraction { get => UseGlobal ? GlobalDisplayData.FoldoutInteraction : m_FoldoutInteraction; set { if (UseGlobal) GlobalDisplayData.FoldoutInteraction = value; else m_FoldoutInteraction = value; } }
    public bool FoldoutEnvironment { get => UseGlobal ? GlobalDisplayData.FoldoutEnvironment : m_FoldoutEnvironment; set { if (UseGlobal) GlobalDisplayData.FoldoutEnvironment = value; else m_FoldoutEnvironment = value; } }

    /// <summary>
    /// Reads the m_ fields rather than the properties, so it publishes this creature's own values
    /// even while the global mode is on. The shared flags have one owner at a time: a second
    /// creature calling this replaces what the first one wrote.
    /// </summary>
    public void SetLocalToGlobal()
    {
        GlobalDisplayData.ShowOptions = m_ShowOptions;
        GlobalDisplayData.ShowHelp = m_ShowHelp;
        GlobalDisplayData.ShowDebug = m_ShowDebug;
        GlobalDisplayData.ShowInfo = m_ShowInfo;
        GlobalDisplayData.ShowEssentials = m_ShowEssentials;
        GlobalDisplayData.ShowEnvironment = m_ShowEnvironment;
        GlobalDisplayData.ShowStatus = m_ShowStatus;
        GlobalDisplayData.ShowMissions = m_ShowMissions;
        GlobalDisplayData.ShowInteraction = m_ShowInteraction;
        GlobalDisplayData.ShowBehaviour = m_ShowBehaviour;
        GlobalDisplayData.FoldoutEssentials = m_FoldoutEssentials;
        // For an object still at its start values, this and the next four lines turn shared flags
        // that started true to false.
        GlobalDisplayData.FoldoutEssentialsHome = m_FoldoutEssentialsHome;
        GlobalDisplayData.FoldoutEssentialsBehaviours = m_FoldoutEssentialsBehaviours;
        GlobalDisplayData.FoldoutEssentialsMotion = m_FoldoutEssentialsMotion;
        GlobalDisplayData.FoldoutEssentialsBodyParts = m_FoldoutEssentialsBodyParts;
        GlobalDisplayData.FoldoutEssentialsSystem = m_FoldoutEssentialsSystem;
        GlobalDisplayData.FoldoutBehaviours = m_FoldoutBehaviours;
        GlobalDisplayData.FoldoutMissions = m_FoldoutMissions;
        GlobalDisplayData.FoldoutStatus = m_FoldoutStatus;
        GlobalDisplayData.FoldoutStatusVital = m_FoldoutStatusVital;
        GlobalDisplayData.FoldoutStatusCharacter = m_FoldoutStatusCharacter;
        GlobalDisplayData.FoldoutStatusSensory = m_FoldoutStatusSensory;
        GlobalDisplayData.FoldoutStatusInfos = m_FoldoutStatusInfos;
        GlobalDisplayData.FoldoutStatusBasics = m_FoldoutStatusBasics;
        GlobalDisplayData.FoldoutStatusAdvanced = m_FoldoutStatusAdvanced;
        GlobalDisplayData.FoldoutStatusInfluence = m_FoldoutStatusInfluence;
        GlobalDisplayData.FoldoutStatusMemory = m_FoldoutStatusMemory;
        GlobalDisplayData.FoldoutStatusDynamicInfluences = m_FoldoutStatusDynamicInfluences;
        GlobalDisplayData.FoldoutStatusInventory = m_FoldoutStatusInventory;
        GlobalDisplayData.FoldoutInteraction = m_FoldoutInteraction;
        GlobalDisplayData.FoldoutEnvironment = m_FoldoutEnvironment;
    }

    /// <summary>
    /// Makes this creature adopt the shared values, replacing its own without keeping them. Called
    /// before the mode is turned off, it preserves what was set in global mode, since the copy back
    /// then writes the same values. Other DisplayData objects keep their own fields.
    /// </summary>
    public void SetGlobalToLocal()
    {
        // The fields are assigned directly because in global mode the property setter would write
        // the shared flag back to itself and leave the field unchanged.
        m_ShowOptions = GlobalDisplayData.ShowOptions;
        m_ShowHelp = GlobalDisplayData.ShowHelp;
        m_ShowDebug = GlobalDisplayData.ShowDebug;
        m_ShowInfo = GlobalDisplayData.ShowInfo;
        m_ShowEssentials = GlobalDisplayData.ShowEssentials;
        m_ShowEnvironment = GlobalDisplayData.ShowEnvironment;
        m_ShowStatus = GlobalDisplayData.ShowStatus;
        m_ShowMissions = GlobalDisplayData.ShowMissions;
        m_ShowInteraction = GlobalDisplayData.ShowInteraction;
        m_ShowBehaviour = GlobalDisplayData.ShowBehaviour;
        m_FoldoutEssentials = GlobalDisplayData.FoldoutEssentials;
        m_FoldoutEssentialsHome = GlobalDisplayData.FoldoutEssentialsHome;
        m_FoldoutEssentialsBehaviours = GlobalDisplayData.FoldoutEssentialsBehaviours;
        m_FoldoutEssentialsMotion = GlobalDisplayData.FoldoutEssentialsMotion;
        m_FoldoutEssentialsBodyParts = GlobalDisplayData.FoldoutEssentialsBodyParts;
        m_FoldoutEssentialsSystem = GlobalDisplayData.FoldoutEssentialsSystem;
        m_FoldoutBehaviours = GlobalDisplayData.FoldoutBehaviours;
        m_FoldoutMissions = GlobalDisplayData.FoldoutMissions;
        m_FoldoutStatus = GlobalDisplayData.FoldoutStatus;
        m_FoldoutStatusVital = GlobalDisplayData.FoldoutStatusVital;
        m_FoldoutStatusCharacter = GlobalDisplayData.FoldoutStatusCharacter;
        m_FoldoutStatusSensory = GlobalDisplayData.FoldoutStatusSensory;
        m_FoldoutStatusInfos = GlobalDisplayData.FoldoutStatusInfos;
        m_FoldoutStatusBasics = GlobalDisplayData.FoldoutStatusBasics;
        m_FoldoutStatusAdvanced = GlobalDisplayData.FoldoutStatusAdvanced;
        m_FoldoutStatusInfluence = GlobalDisplayData.FoldoutStatusInfluence;
        m_FoldoutStatusMemory = GlobalDisplayData.FoldoutStatusMemory;
        m_FoldoutStatusDynamicInfluences = GlobalDisplayData.FoldoutStatusDynamicInfluences;
        m_FoldoutStatusInventory = GlobalDisplayData.FoldoutStatusInventory;
        m_FoldoutInteraction = GlobalDisplayData.FoldoutInteraction;
        m_FoldoutEnvironment = GlobalDisplayData.FoldoutEnvironment;
    }
}
