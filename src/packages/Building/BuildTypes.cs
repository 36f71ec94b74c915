namespace Island.Packages.Building;

/// <summary>What the builder is doing.</summary>
public enum BuildMode
{
    None = 0,
    Placement = 1,
    Destruction = 2,
    Edit = 3,
}

/// <summary>Where a part is in its life. Only Placed parts count as part of a building.</summary>
public enum StateType
{
    /// <summary>A template, or a part cleared away without counting as destroyed.</summary>
    None = 0,
    /// <summary>The ghost that follows the aim while placing.</summary>
    Preview = 1,
    Placed = 2,
    /// <summary>A placed part picked up by the builder to be moved.</summary>
    Edit = 3,
}

/// <summary>Kinds of parts, as sockets accept them. Windows and doors are walls.</summary>
[Flags]
public enum PartCategory
{
    None = 0,
    Base = 1,
    Slab = 2,
    Wall = 4,
    Stairs = 8,
    All = Base | Slab | Wall | Stairs,
}

/// <summary>Why a preview does not fit (None when it does).</summary>
public enum PlacementFailure
{
    None = 0,
    /// <summary>Nothing under the aim, no socket near it, or the part needs a socket.</summary>
    NoSupport,
    /// <summary>The ground under the part is steeper than allowed.</summary>
    TooSteep,
    /// <summary>Something solid is in the way.</summary>
    Overlap,
}
