/*
 * Defines the vocabulary for conditions that select a creature's target: the operators, the check
 * status, the readable values and the data type of each value. SelectionExpressionType is the
 * central catalogue, and SelectionTools answers questions about it from two arrays built once at
 * type initialisation, one holding data types and one holding names, both indexed by the
 * expression's number. The Is...Value tests go through DataType, while name lookups go through
 * TypeToStr and IndexOf. Type combines both lookup directions to reconcile a stored number with a
 * stored name. Enum numbers, run table and Count therefore have to be changed together.
 */
namespace Island.Creatures.Perception;

/// <summary>
/// AND is 0, so an operator field that was never assigned reads as AND.
/// </summary>
public enum ConditionalOperatorType { AND = 0, OR = 1 }

/// <summary>
/// EQUAL and NOT test only for sameness, while the values from 2 upwards compare by order and so
/// need operands that can be ranked. EQUAL is 0 and is what an unassigned field holds.
/// </summary>
public enum LogicalOperatorType { EQUAL = 0, NOT = 1, LESS = 2, LESS_OR_EQUAL = 3, GREATER = 4, GREATER_OR_EQUAL = 5 }

/// <summary>
/// UNCHECKED is 0, so a status nobody has set yet cannot be mistaken for either a passed or a
/// failed check.
/// </summary>
public enum SelectionStatus { UNCHECKED = 0, VALID = 1, INVALID = 2 }

/// <summary>
/// UNDEFINED has to stay 0 because a freshly allocated data type array is filled with it; an
/// expression that no run covers then reads as UNDEFINED rather than as some real type. NUMBER and
/// DYNAMICNUMBER are both numeric, and IsDynamicValue tells them apart.
/// </summary>
public enum SelectionExpressionDataType { UNDEFINED = 0, NUMBER = 1, DYNAMICNUMBER = 2, STRING = 3, BOOLEAN = 4, ENUM = 5, OBJECT = 6, KEYCODE = 7, AXIS = 8, TOGGLE = 9, BUTTON = 10 }

/// <summary>
/// Values come in pairs, an even one for a move position and the next odd one for the max range of
/// the same kind of target. PatrolTargetMovePosition is 10 and PatrolTargetMaxRange is 11, so
/// dividing either by 2 gives the same pair number, 5.
/// </summary>
public enum TargetSelectorPositionType
{
    TargetMovePosition = 0, TargetMaxRange = 1, ActiveTargetMovePosition = 2, ActiveTargetMaxRange = 3,
    HomeTargetMovePosition = 4, HomeTargetMaxRange = 5, OutpostTargetMovePosition = 6, OutpostTargetMaxRange = 7,
    EscortTargetMovePosition = 8, EscortTargetMaxRange = 9, PatrolTargetMovePosition = 10, PatrolTargetMaxRange = 11,
}

public enum AxisInputType { KeyOrMouseButton = 0, MouseMovement = 1, JoystickAxis = 2 }

/// <summary>An input axis a condition watches.</summary>
public class AxisInputData
{
    public AxisInputType Type;
    /// <summary>
    /// Starts as a non-null string, so a new instance can be compared or copied without a null
    /// test.
    /// </summary>
    public string Name = "";
    public int Value;

    /// <summary>
    /// Overwrites this instance in place, so existing references to it see the new values. Fields
    /// are listed by hand: one added to the class but not here would keep its old value after a
    /// copy. Sharing the Name reference is harmless because strings are immutable.
    /// </summary>
    public void Copy(AxisInputData? source)
    {
        // A null source leaves the current values untouched instead of resetting them.
        if (source is null) return;
        Type = source.Type;
        Name = source.Name;
        Value = source.Value;
    }
}

/// <summary>
/// The values a selection condition can read. The numbers are stored in creature settings and
/// must never change: Own 0-58, ActiveTarget 59-103, LastTarget 104-148, Target 149-200,
/// Creature 201-234, Environment 235-242, System 243-246.
/// </summary>
public enum SelectionExpressionType
{
    /// <summary>
    /// Being 0, this is also the default of the enum: a field never assigned reads as
    /// OwnSceneObject, not as None. StrToType returns it for an unknown name too.
    /// </summary>
    OwnSceneObject = 0,
    /// <summary>
    /// Member names matter as much as numbers, since TypeToStr and IndexOf work on the identifiers
    /// themselves. After a rename, a key stored under the old name no longer matches and Type falls
    /// back to the stored number.
    /// </summary>
    OwnBehaviour = 1,
    OwnReceivedCommand = 2,
    OwnAge = 3,
    OwnGenderType = 4,
    OwnTrophicLevel = 5,
    OwnOdour = 6,
    OwnOdourIntensity = 7,
    OwnOdourRange = 8,
    OwnEnvTemperatureDeviation = 9,
    OwnFitness = 10,
    OwnHealth = 11,
    OwnStamina = 12,
    OwnPower = 13,
    OwnDamage = 14,
    OwnStress = 15,
    OwnDebility = 16,
    OwnHunger = 17,
    OwnThirst = 18,
    OwnAggressivity = 19,
    OwnExperience = 20,
    OwnAnxiety = 21,
    OwnNosiness = 22,
    /// <summary>
    /// Typed UNDEFINED in the run table, like OwnerPosition, TargetZoneName and CreaturePosition,
    /// so every Is...Value test and NeedLogicalOperator return false for these four although they
    /// are real expressions.
    /// </summary>
    OwnZoneName = 23,
    OwnVisualSense = 24,
    OwnAuditorySense = 25,
    OwnOlfactorySense = 26,
    OwnGustatorySense = 27,
    OwnTactileSense = 28,
    /// <summary>
    /// Slot n has its amount at 29 + n and its maximum ten higher, at 39 + n: slot 7 uses 36 and
    /// 46. The twenty values lie inside the DYNAMICNUMBER run that begins at OwnVisualSense.
    /// </summary>
    OwnSlot0Amount = 29,
    OwnSlot1Amount = 30,
    OwnSlot2Amount = 31,
    OwnSlot3Amount = 32,
    OwnSlot4Amount = 33,
    OwnSlot5Amount = 34,
    OwnSlot6Amount = 35,
    OwnSlot7Amount = 36,
    OwnSlot8Amount = 37,
    OwnSlot9Amount = 38,
    OwnSlot0MaxAmount = 39,
    OwnSlot1MaxAmount = 40,
    OwnSlot2MaxAmount = 41,
    OwnSlot3MaxAmount = 42,
    OwnSlot4MaxAmount = 43,
    OwnSlot5MaxAmount = 44,
    OwnSlot6MaxAmount = 45,
    OwnSlot7MaxAmount = 46,
    OwnSlot8MaxAmount = 47,
    OwnSlot9MaxAmount = 48,
    /// <summary>
    /// From here to OwnerIsSelectedByTarget the prefix is Owner instead of Own. A prefix search
    /// with ExpressionContains for "Own" finds both groups, while "Owner" finds only 49 to 57 and
    /// leaves out OwnHomeDistance.
    /// </summary>
    OwnerIsWithinHomeArea = 49,
    OwnerPosition = 50,
    OwnerIsDead = 51,
    OwnerIsInjured = 52,
    OwnerIsSheltered = 53,
    OwnerIsIndoor = 54,
    OwnerIsGrounded = 55,
    OwnerAltitude = 56,
    OwnerIsSelectedByTarget = 57,
    OwnHomeDistance = 58,
    /// <summary>
    /// The ActiveTarget and LastTarget blocks list the same values in the same order, 45 apart:
    /// ActiveTargetOdour is 99 and LastTargetOdour is 144. Their runs in the data type table mirror
    /// each other as well, so a type changed for one block normally needs the same change in the
    /// other.
    /// </summary>
    ActiveTargetSceneObject = 59,
    ActiveTargetName = 60,
    ActiveTargetEntityType = 61,
    ActiveTargetTime = 62,
    ActiveTargetTimeTotal = 63,
    ActiveTargetAge = 64,
    ActiveTargetHasParent = 65,
    ActiveTargetParentName = 66,
    ActiveTargetIsDestroyed = 67,
    ActiveTargetHasOwnerActiveSelected = 68,
    ActiveTargetActiveCounterpartsLimit = 69,
    ActiveTargetDurability = 70,
    ActiveTargetDurabilityInPercent = 71,
    ActiveTargetIsInFieldOfView = 72,
    ActiveTargetIsVisible = 73,
    ActiveTargetIsAudible = 74,
    ActiveTargetIsSmellable = 75,
    ActiveTargetVisibilityByDistance = 76,
    ActiveTargetAudibilityByDistance = 77,
    ActiveTargetSmellabilityByDistance = 78,
    ActiveTargetSlot0Amount = 79,
    ActiveTargetSlot1Amount = 80,
    ActiveTargetSlot2Amount = 81,
    ActiveTargetSlot3Amount = 82,
    ActiveTargetSlot4Amount = 83,
    ActiveTargetSlot5Amount = 84,
    ActiveTargetSlot6Amount = 85,
    ActiveTargetSlot7Amount = 86,
    ActiveTargetSlot8Amount = 87,
    ActiveTargetSlot9Amount = 88,
    ActiveTargetSlot0MaxAmount = 89,
    ActiveTargetSlot1MaxAmount = 90,
    ActiveTargetSlot2MaxAmount = 91,
    ActiveTargetSlot3MaxAmount = 92,
    ActiveTargetSlot4MaxAmount = 93,
    ActiveTargetSlot5MaxAmount = 94,
    ActiveTargetSlot6MaxAmount = 95,
    ActiveTargetSlot7MaxAmount = 96,
    ActiveTargetSlot8MaxAmount = 97,
    ActiveTargetSlot9MaxAmount = 98,
    ActiveTargetOdour = 99,
    ActiveTargetOdourIntensity = 100,
    ActiveTargetOdourIntensityNet = 101,
    ActiveTargetOdourIntensityByDistance = 102,
    ActiveTargetOdourRange = 103,
    LastTargetSceneObject = 104,
    LastTargetName = 105,
    LastTargetEntityType = 106,
    LastTargetTime = 107,
    LastTargetTimeTotal = 108,
    LastTargetAge = 109,
    LastTargetHasParent = 110,
    LastTargetParentName = 111,
    LastTargetIsDestroyed = 112,
    LastTargetHasOwnerActiveSelected = 113,
    LastTargetActiveCounterpartsLimit = 114,
    LastTargetDurability = 115,
    LastTargetDurabilityInPercent = 116,
    LastTargetIsInFieldOfView = 117,
    LastTargetIsVisible = 118,
    LastTargetIsAudible = 119,
    LastTargetIsSmellable = 120,
    LastTargetVisibilityByDistance = 121,
    LastTargetAudibilityByDistance = 122,
    LastTargetSmellabilityByDistance = 123,
    LastTargetSlot0Amount = 124,
    LastTargetSlot1Amount = 125,
    LastTargetSlot2Amount = 126,
    LastTargetSlot3Amount = 127,
    LastTargetSlot4Amount = 128,
    LastTargetSlot5Amount = 129,
    LastTargetSlot6Amount = 130,
    LastTargetSlot7Amount = 131,
    LastTargetSlot8Amount = 132,
    LastTargetSlot9Amount = 133,
    LastTargetSlot0MaxAmount = 134,
    LastTargetSlot1MaxAmount = 135,
    LastTargetSlot2MaxAmount = 136,
    LastTargetSlot3MaxAmount = 137,
    LastTargetSlot4MaxAmount = 138,
    LastTargetSlot5MaxAmount = 139,
    LastTargetSlot6MaxAmount = 140,
    LastTargetSlot7MaxAmount = 141,
    LastTargetSlot8MaxAmount = 142,
    LastTargetSlot9MaxAmount = 143,
    LastTargetOdour = 144,
    LastTargetOdourIntensity = 145,
    LastTargetOdourIntensityNet = 146,
    LastTargetOdourIntensityByDistance = 147,
    LastTargetOdourRange = 148,
    /// <summary>
    /// This block has its own order and extra values, so no fixed offset leads here from the two
    /// blocks above. TargetOdour, for instance, comes before the slot amounts, whereas
    /// ActiveTargetOdour comes after them.
    /// </summary>
    TargetSceneObject = 149,
    TargetName = 150,
    TargetEntityType = 151,
    TargetTime = 152,
    TargetTimeTotal = 153,
    TargetAge = 154,
    TargetHasParent = 155,
    TargetParentName = 156,
    TargetZoneName = 157,
    TargetIsActive = 158,
    TargetIsLastTarget = 159,
    TargetHasOwnerActiveSelected = 160,
    TargetIsDestroyed = 161,
    TargetDurability = 162,
    TargetDurabilityInPercent = 163,
    TargetActiveCounterpartsLimit = 164,
    TargetIsInFieldOfView = 165,
    TargetIsVisible = 166,
    TargetIsAudible = 167,
    TargetIsSmellable = 168,
    TargetVisibilityByDistance = 169,
    TargetAudibilityByDistance = 170,
    TargetSmellabilityByDistance = 171,
    TargetDistance = 172,
    TargetOffsetPositionDistance = 173,
    TargetMovePositionDistance = 174,
    TargetLastKnownPositionDistance = 175,
    TargetOdour = 176,
    TargetOdourIntensity = 177,
    TargetOdourIntensityNet = 178,
    TargetOdourIntensityByDistance = 179,
    TargetOdourRange = 180,
    TargetSlot0Amount = 181,
    TargetSlot1Amount = 182,
    TargetSlot2Amount = 183,
    TargetSlot3Amount = 184,
    TargetSlot4Amount = 185,
    TargetSlot5Amount = 186,
    TargetSlot6Amount = 187,
    TargetSlot7Amount = 188,
    TargetSlot8Amount = 189,
    TargetSlot9Amount = 190,
    TargetSlot0MaxAmount = 191,
    TargetSlot1MaxAmount = 192,
    TargetSlot2MaxAmount = 193,
    TargetSlot3MaxAmount = 194,
    TargetSlot4MaxAmount = 195,
    TargetSlot5MaxAmount = 196,
    TargetSlot6MaxAmount = 197,
    TargetSlot7MaxAmount = 198,
    TargetSlot8MaxAmount = 199,
    TargetSlot9MaxAmount = 200,
    /// <summary>
    /// Similar values in the Own block are not at one constant distance: OwnNosiness to
    /// CreatureNosiness is 198 (22 to 220), but OwnVisualSense to CreatureVisualSense is 197 (24 to
    /// 221), because there is no creature zone name between them.
    /// </summary>
    CreatureActiveTargetSceneObject = 201,
    CreatureActiveTargetTime = 202,
    CreatureActiveTargetTimeTotal = 203,
    CreatureBehaviour = 204,
    CreatureCommand = 205,
    CreatureAltitude = 206,
    CreatureEnvTemperatureDeviation = 207,
    CreatureFitness = 208,
    CreatureHealth = 209,
    CreatureStamina = 210,
    CreaturePower = 211,
    CreatureDamage = 212,
    CreatureStress = 213,
    CreatureDebility = 214,
    CreatureHunger = 215,
    CreatureThirst = 216,
    CreatureAggressivity = 217,
    CreatureExperience = 218,
    CreatureAnxiety = 219,
    CreatureNosiness = 220,
    CreatureVisualSense = 221,
    CreatureAuditorySense = 222,
    CreatureOlfactorySense = 223,
    CreatureGustatorySense = 224,
    CreatureTactileSense = 225,
    CreaturePosition = 226,
    CreatureIsDead = 227,
    CreatureIsInjured = 228,
    CreatureIsInjuredOrDead = 229,
    CreatureIsSheltered = 230,
    CreatureIsIndoor = 231,
    CreatureIsGrounded = 232,
    CreatureGenderType = 233,
    CreatureTrophicLevel = 234,
    /// <summary>
    /// The values up to and including EnvironmentTemperature share one NUMBER run, so none of them
    /// counts as dynamic; EnvironmentWeather then starts an ENUM run.
    /// </summary>
    EnvironmentTimeHour = 235,
    EnvironmentTimeMinute = 236,
    EnvironmentTimeSecond = 237,
    EnvironmentDateYear = 238,
    EnvironmentDateMonth = 239,
    EnvironmentDateDay = 240,
    EnvironmentTemperature = 241,
    EnvironmentWeather = 242,
    /// <summary>
    /// The four system values each have a data type of their own, and therefore a run of length one
    /// each.
    /// </summary>
    SystemInputKey = 243,
    SystemInputAxis = 244,
    SystemUIToggle = 245,
    SystemUIButton = 246,
    /// <summary>
    /// Closes the catalogue and must stay at Count - 1, because DataType excludes exactly that
    /// index as having no type. Its entry in the run table also ends the BUTTON run after
    /// SystemUIButton.
    /// </summary>
    None = 247,
}

/// <summary>The data types of the expressions and the expression names both ways.</summary>
public static class SelectionTools
{
    /// <summary>
    /// Must equal None + 1, as it sizes both lookup arrays and bounds the range checks. If it were
    /// larger, Enum.GetName would return null for the surplus numbers; if smaller, the last
    /// expressions would lose their table entries.
    /// </summary>
    public const int Count = 248;

    // Each entry starts a run of expressions of one data type, up to the next entry.
    private static readonly (SelectionExpressionType From, SelectionExpressionDataType Type)[] s_DataTypeRuns =
    [
        (SelectionExpressionType.OwnSceneObject, SelectionExpressionDataType.OBJECT),
        (SelectionExpressionType.OwnBehaviour, SelectionExpressionDataType.STRING),
        (SelectionExpressionType.OwnAge, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.OwnGenderType, SelectionExpressionDataType.ENUM),
        (SelectionExpressionType.OwnOdourIntensity, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.OwnZoneName, SelectionExpressionDataType.UNDEFINED),
        (SelectionExpressionType.OwnVisualSense, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.OwnerIsWithinHomeArea, SelectionExpressionDataType.BOOLEAN),
        (SelectionExpressionType.OwnerPosition, SelectionExpressionDataType.UNDEFINED),
        (SelectionExpressionType.OwnerIsDead, SelectionExpressionDataType.BOOLEAN),
        (SelectionExpressionType.OwnerAltitude, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.OwnerIsSelectedByTarget, SelectionExpressionDataType.BOOLEAN),
        (SelectionExpressionType.OwnHomeDistance, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.ActiveTargetSceneObject, SelectionExpressionDataType.OBJECT),
        (SelectionExpressionType.ActiveTargetName, SelectionExpressionDataType.STRING),
        (SelectionExpressionType.ActiveTargetEntityType, SelectionExpressionDataType.ENUM),
        (SelectionExpressionType.ActiveTargetTime, SelectionExpressionDataType.NUMBER),
        (SelectionExpressionType.ActiveTargetAge, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.ActiveTargetHasParent, SelectionExpressionDataType.BOOLEAN),
        (SelectionExpressionType.ActiveTargetParentName, SelectionExpressionDataType.STRING),
        (SelectionExpressionType.ActiveTargetIsDestroyed, SelectionExpressionDataType.BOOLEAN),
        (SelectionExpressionType.ActiveTargetActiveCounterpartsLimit, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.ActiveTargetIsInFieldOfView, SelectionExpressionDataType.BOOLEAN),
        (SelectionExpressionType.ActiveTargetVisibilityByDistance, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.ActiveTargetOdour, SelectionExpressionDataType.ENUM),
        (SelectionExpressionType.ActiveTargetOdourIntensity, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.LastTargetSceneObject, SelectionExpressionDataType.OBJECT),
        (SelectionExpressionType.LastTargetName, SelectionExpressionDataType.STRING),
        (SelectionExpressionType.LastTargetEntityType, SelectionExpressionDataType.ENUM),
        (SelectionExpressionType.LastTargetTime, SelectionExpressionDataType.NUMBER),
        (SelectionExpressionType.LastTargetAge, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.LastTargetHasParent, SelectionExpressionDataType.BOOLEAN),
        (SelectionExpressionType.LastTargetParentName, SelectionExpressionDataType.STRING),
        (SelectionExpressionType.LastTargetIsDestroyed, SelectionExpressionDataType.BOOLEAN),
        (SelectionExpressionType.LastTargetActiveCounterpartsLimit, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.LastTargetIsInFieldOfView, SelectionExpressionDataType.BOOLEAN),
        (SelectionExpressionType.LastTargetVisibilityByDistance, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.LastTargetOdour, SelectionExpressionDataType.ENUM),
        (SelectionExpressionType.LastTargetOdourIntensity, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.TargetSceneObject, SelectionExpressionDataType.OBJECT),
        (SelectionExpressionType.TargetName, SelectionExpressionDataType.STRING),
        (SelectionExpressionType.TargetEntityType, SelectionExpressionDataType.ENUM),
        (SelectionExpressionType.TargetTime, SelectionExpressionDataType.NUMBER),
        (SelectionExpressionType.TargetAge, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.TargetHasParent, SelectionExpressionDataType.BOOLEAN),
        (SelectionExpressionType.TargetParentName, SelectionExpressionDataType.STRING),
        (SelectionExpressionType.TargetZoneName, SelectionExpressionDataType.UNDEFINED),
        (SelectionExpressionType.TargetIsActive, SelectionExpressionDataType.BOOLEAN),
        (SelectionExpressionType.TargetDurability, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.TargetIsInFieldOfView, SelectionExpressionDataType.BOOLEAN),
        (SelectionExpressionType.TargetVisibilityByDistance, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.TargetOdour, SelectionExpressionDataType.ENUM),
        (SelectionExpressionType.TargetOdourIntensity, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.CreatureActiveTargetSceneObject, SelectionExpressionDataType.OBJECT),
        (SelectionExpressionType.CreatureActiveTargetTime, SelectionExpressionDataType.NUMBER),
        (SelectionExpressionType.CreatureBehaviour, SelectionExpressionDataType.STRING),
        (SelectionExpressionType.CreatureAltitude, SelectionExpressionDataType.DYNAMICNUMBER),
        (SelectionExpressionType.CreaturePosition, SelectionExpressionDataType.UNDEFINED),
        (SelectionExpressionType.CreatureIsDead, SelectionExpressionDataType.BOOLEAN),
        (SelectionExpressionType.CreatureGenderType, SelectionExpressionDataType.ENUM),
        (SelectionExpressionType.EnvironmentTimeHour, SelectionExpressionDataType.NUMBER),
        (SelectionExpressionType.EnvironmentWeather, SelectionExpressionDataType.ENUM),
        (SelectionExpressionType.SystemInputKey, SelectionExpressionDataType.KEYCODE),
        (SelectionExpressionType.SystemInputAxis, SelectionExpressionDataType.AXIS),
        (SelectionExpressionType.SystemUIToggle, SelectionExpressionDataType.TOGGLE),
        (SelectionExpressionType.SystemUIButton, SelectionExpressionDataType.BUTTON),
        (SelectionExpressionType.None, SelectionExpressionDataType.UNDEFINED),
    ];

    /// <summary>
    /// Static initialisers run in textual order, so this field has to stay below s_DataTypeRuns.
    /// Placed above it, BuildDataTypes would read a null table and initialisation of the class
    /// would fail.
    /// </summary>
    private static readonly SelectionExpressionDataType[] s_DataTypes = BuildDataTypes();
    private static readonly string[] s_Names = BuildNames();

    /// <summary>
    /// Expands the compact run table into one entry per expression, so that DataType is a plain
    /// array read instead of a search through the runs.
    /// </summary>
    private static SelectionExpressionDataType[] BuildDataTypes()
    {
        var types = new SelectionExpressionDataType[Count];
        for (int r = 0; r < s_DataTypeRuns.Length; r++)
        {
            // The end is exclusive: the next run's start, or Count for the last run. OwnBehaviour
            // starts at 1 and OwnAge at 3, so the STRING run fills 1 and 2. This relies on the
            // entries being in ascending order; an entry whose successor starts lower would fill
            // nothing.
            int end = r + 1 < s_DataTypeRuns.Length ? (int)s_DataTypeRuns[r + 1].From : Count;
            for (int i = (int)s_DataTypeRuns[r].From; i < end; i++) types[i] = s_DataTypeRuns[r].Type;
        }
        return types;
    }

    private static string[] BuildNames()
    {
        var names = new string[Count];
        // GetName returns null for a number without a member, so the null-forgiving mark holds
        // only while the enum has no gaps from 0 to Count - 1.
        for (int i = 0; i < Count; i++) names[i] = Enum.GetName((SelectionExpressionType)i)!;
        return names;
    }

    /// <summary>The data type of an expression; UNDEFINED for None and any number outside the catalogue.</summary>
    public static SelectionExpressionDataType DataType(SelectionExpressionType type) =>
        (int)type is >= 0 and < Count - 1 ? s_DataTypes[(int)type] : SelectionExpressionDataType.UNDEFINED;

    /// <summary>
    /// True for both numeric types, so it overlaps with IsDynamicValue: OwnAge passes both tests,
    /// ActiveTargetTime only this one.
    /// </summary>
    public static bool IsNumericValue(SelectionExpressionType type) => DataType(type) is SelectionExpressionDataType.NUMBER or SelectionExpressionDataType.DYNAMICNUMBER;
    public static bool IsDynamicValue(SelectionExpressionType type) => DataType(type) == SelectionExpressionDataType.DYNAMICNUMBER;
    /// <summary>
    /// The tests from here to IsUIButtonValue each match a single data type, so at most one of them
    /// is true for an expression. A number outside the catalogue fails them all, since DataType
    /// reports UNDEFINED.
    /// </summary>
    public static bool IsEnumValue(SelectionExpressionType type) => DataType(type) == SelectionExpressionDataType.ENUM;
    public static bool IsStringValue(SelectionExpressionType type) => DataType(type) == SelectionExpressionDataType.STRING;
    public static bool IsBooleanValue(SelectionExpressionType type) => DataType(type) == SelectionExpressionDataType.BOOLEAN;
    public static bool IsObjectValue(SelectionExpressionType type) => DataType(type) == SelectionExpressionDataType.OBJECT;
    public static bool IsKeyCodeValue(SelectionExpressionType type) => DataType(type) == SelectionExpressionDataType.KEYCODE;
    public static bool IsAxisValue(SelectionExpressionType type) => DataType(type) == SelectionExpressionDataType.AXIS;
    public static bool IsUIToggleValue(SelectionExpressionType type) => DataType(type) == SelectionExpressionDataType.TOGGLE;
    public static bool IsUIButtonValue(SelectionExpressionType type) => DataType(type) == SelectionExpressionDataType.BUTTON;
    /// <summary>
    /// Only numeric values can be ranked by less or greater, so strings, enums, booleans and the
    /// rest give false.
    /// </summary>
    public static bool NeedLogicalOperator(SelectionExpressionType type) => IsNumericValue(type);

    /// <summary>
    /// The bound is Count here, not Count - 1 as in DataType, because None has a name though no
    /// type. A number outside the table comes back as its digits, such as "300", so the call does
    /// not throw.
    /// </summary>
    public static string TypeToStr(SelectionExpressionType type) => (int)type is >= 0 and < Count ? s_Names[(int)type] : type.ToString();

    /// <summary>The expression of that name; 0 when no expression has it.</summary>
    public static SelectionExpressionType StrToType(string? key)
    {
        int i = IndexOf(key);
        // 0 is also the number of OwnSceneObject, so a caller cannot tell a failed lookup from a
        // match on that name. Code that needs the difference uses IndexOf, as Type does.
        return i < 0 ? 0 : (SelectionExpressionType)i;
    }

    /// <summary>
    /// Gives -1 for a miss, which no expression uses, whereas "None" is a real name and gives 247.
    /// </summary>
    private static int IndexOf(string? key)
    {
        if (key is null) return -1;
        // A linear scan with an exact, case-sensitive comparison: "ownage" does not find OwnAge.
        // Enum member names are unique, so the first hit is the only one.
        for (int i = 0; i < Count; i++) if (s_Names[i] == key) return i;
        return -1;
    }

    /// <summary>
    /// Repairs a stored expression against its key, so stored conditions survive a renumbering. An
    /// unknown key keeps the stored number instead of silently turning it into expression 0.
    /// </summary>
    public static SelectionExpressionType Type(ref SelectionExpressionType type, string? key)
    {
        // The usual case, number and name agreeing, ends after one array read and one comparison,
        // without the scan over the names.
        if (TypeToStr(type) == key) return type;
        // Uses IndexOf rather than StrToType because the latter's 0 for a miss would look like a
        // valid result.
        int i = IndexOf(key);
        // The name wins over the number: a stored 5 with key "OwnAge" becomes 3, and the caller's
        // variable is corrected through the ref parameter. With a null or unknown key, the 5
        // stays.
        if (i >= 0) type = (SelectionExpressionType)i;
        return type;
    }

    /// <summary>True when the expression's name begins with the text.</summary>
    public static bool ExpressionContains(string? text, SelectionExpressionType type) =>
        text is not null && TypeToStr(type).StartsWith(text, StringComparison.Ordinal);
}
