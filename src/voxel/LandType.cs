using System.Runtime.InteropServices;

namespace Island.Voxel;

/// <summary>What a voxel is made of. Air is the only non-solid type.</summary>
public enum LandType : byte
{
    Air = 0,
    Sand,
    Grass,
    Soil,
    Rock,
    DeepRock,
    Gravel,
}

/// <summary>A vertex colour, laid out as four bytes R, G, B, A so buffers can go to the GPU as they are.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 1)]
public readonly record struct Rgba32(byte R, byte G, byte B, byte A = 255)
{
    public Rgba32 Scaled(int factor256) => new(
        (byte)Math.Min(255, R * factor256 >> 8),
        (byte)Math.Min(255, G * factor256 >> 8),
        (byte)Math.Min(255, B * factor256 >> 8),
        A);
}

/// <summary>Per-type facts: solidity, face colour and the collider layer its faces go to.</summary>
public static class LandTypes
{
    /// <summary>Physics layer of sand faces: the terraformer digs only what it hits here.</summary>
    public const int SandLayer = 20;

    /// <summary>Physics layer of every other solid face.</summary>
    public const int GroundLayer = 24;

    /// <summary>Number of defined types; byte values at or above it are invalid.</summary>
    public const int Count = (int)LandType.Gravel + 1;

    private static readonly Rgba32[] Colours =
    [
        new(0, 0, 0, 0),          // Air
        new(232, 214, 160),       // Sand: pale
        new(112, 172, 76),        // Grass
        new(128, 94, 62),         // Soil
        new(138, 138, 142),       // Rock
        new(86, 86, 96),          // DeepRock: darker, deep down
        new(152, 146, 132),       // Gravel: sea floor
    ];

    public static bool IsValid(LandType land) => (byte)land < Count;

    public static bool IsSolid(this LandType land) => land != LandType.Air;

    /// <summary>Base face colour of a type (a top face at full light). Unknown types read as magenta.</summary>
    public static Rgba32 Colour(LandType land) => IsValid(land) ? Colours[(int)land] : new Rgba32(255, 0, 255);

    /// <summary>Collider layer for faces of this type: 20 for sand, 24 for the rest.</summary>
    public static int ColliderLayer(LandType land) => land == LandType.Sand ? SandLayer : GroundLayer;
}
