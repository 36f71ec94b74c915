using Island.Engine;

namespace Island.Content.Characters;

/// <summary>Body build of a figure: proportions applied to the standard space suit.</summary>
public readonly record struct FigureBuild(
    float Height,        // overall scale of lengths
    float Width,         // torso and shoulder width
    float LimbThickness,
    float HipWidth,
    bool Ponytail,
    Color HairColor,
    bool Crown,
    float CapsuleRadius);

/// <summary>One of the six playable characters.</summary>
public sealed record CharacterDefinition(
    int Index,
    int Code,
    string SelectOperation,
    string TemplateName,
    string StoreTemplateName,
    string MaterialName,
    bool NeedsPremium,
    bool IsGirl,
    Color Accent,
    FigureBuild Build)
{
    /// <summary>Name of the suit texture of this character for suit 1..7 ("SpaceBoySpaceSuit_04").</summary>
    public string SuitTextureName(int suit) => $"{TemplateName}SpaceSuit_{Math.Clamp(suit, 1, CharacterCatalog.SuitCount):00}";
}

/// <summary>The six characters (three boys, three girls) and the seven suit colours.</summary>
public static class CharacterCatalog
{
    public const int SuitCount = 7;

    private static readonly Color Brown = new(0.35f, 0.2f, 0.1f);
    private static readonly Color Blond = new(0.95f, 0.82f, 0.35f);
    private static readonly Color Auburn = new(0.6f, 0.18f, 0.1f);

    public static readonly IReadOnlyList<CharacterDefinition> All =
    [
        new(0, 100, "SelectSpaceBoy", "SpaceBoy", "SpaceBoyStore", "SpaceBoyMat", false, false,
            new Color(0.2f, 0.45f, 0.9f), new FigureBuild(1f, 1f, 1f, 1f, false, Brown, false, 0.35f)),
        new(1, 101, "SelectSpaceBoyBigGuy", "SpaceBoyBigGuy", "SpaceBoyBigGuyStore", "SpaceBoyBigGuyMat", true, false,
            new Color(0.85f, 0.3f, 0.15f), new FigureBuild(1.02f, 1.3f, 1.3f, 1.15f, false, Brown, false, 0.42f)),
        new(2, 102, "SelectSpaceBoySlender", "SpaceBoySlender", "SpaceBoySlenderStore", "SpaceBoySlenderMat", true, false,
            new Color(0.2f, 0.7f, 0.35f), new FigureBuild(1.06f, 0.82f, 0.8f, 0.9f, false, Brown, false, 0.32f)),
        new(3, 200, "SelectSpaceGirl", "SpaceGirl", "SpaceGirlStore", "SpaceGirlMat", false, true,
            new Color(0.9f, 0.35f, 0.6f), new FigureBuild(0.95f, 0.88f, 0.85f, 1.1f, true, Brown, false, 0.33f)),
        new(4, 201, "SelectSpaceGirlBlondy", "SpaceGirlBlondy", "SpaceGirlBlondyStore", "SpaceGirlBlondyMat", true, true,
            new Color(0.6f, 0.3f, 0.85f), new FigureBuild(0.96f, 0.86f, 0.82f, 1.1f, true, Blond, false, 0.33f)),
        new(5, 202, "SelectSpaceGirlCrawn", "SpaceGirlCrawn", "SpaceGirlCrawnStore", "SpaceGirlCrawnMat", true, true,
            new Color(0.95f, 0.75f, 0.15f), new FigureBuild(0.97f, 0.9f, 0.85f, 1.12f, true, Auburn, true, 0.34f)),
    ];

    /// <summary>Suit colours 1 to 7 (index 0 is suit 1).</summary>
    public static readonly IReadOnlyList<Color> SuitColors =
    [
        new(0.92f, 0.93f, 0.95f), // 1 white
        new(0.95f, 0.55f, 0.12f), // 2 orange
        new(0.35f, 0.65f, 0.95f), // 3 sky blue
        new(0.85f, 0.18f, 0.18f), // 4 red
        new(0.25f, 0.7f, 0.3f),   // 5 green
        new(0.95f, 0.85f, 0.2f),  // 6 yellow
        new(0.55f, 0.3f, 0.8f),   // 7 purple
    ];

    /// <summary>The character stored under a code (0 and 100 are the boy), or null for an unknown code.</summary>
    public static CharacterDefinition? ByCode(int code)
    {
        if (code == 0) code = 100;
        foreach (var d in All) if (d.Code == code) return d;
        return null;
    }

    public static CharacterDefinition? ByTemplateName(string name)
    {
        foreach (var d in All)
            if (d.TemplateName == name || d.StoreTemplateName == name) return d;
        return null;
    }
}
