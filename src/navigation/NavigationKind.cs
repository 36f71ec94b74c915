namespace Island.Navigation;

/// <summary>
/// How one family of agents moves: body size, the step it climbs without a jump, the jump links it
/// may take, and whether it walks on land or swims. Each kind has its own grids; a kind's bit in a
/// mask is <c>1 &lt;&lt; Index</c>.
/// </summary>
public sealed class NavigationKind
{
    public const int MaxKinds = 8;
    public const int AllKinds = (1 << MaxKinds) - 1;

    public NavigationKind(int index, string name)
    {
        Index = Math.Clamp(index, 0, MaxKinds - 1);
        Name = name;
    }

    public int Index { get; }
    public string Name { get; }
    public int Mask => 1 << Index;

    /// <summary>Head room the body needs above the ground.</summary>
    public float Height { get; init; } = 1.2f;

    /// <summary>Body radius: obstacles are widened by it when written into the grid.</summary>
    public float Radius { get; init; } = 0.35f;

    /// <summary>Highest height difference between neighbouring cells walked without a link.</summary>
    public float StepHeight { get; init; } = 1.05f;

    /// <summary>Height differences above the step and up to this become jump links (0: none).</summary>
    public float JumpHeight { get; init; } = 3.05f;

    /// <summary>Swimmers walk only water at least <see cref="MinWaterDepth"/> deep, at <see cref="SwimDepth"/> below the surface.</summary>
    public bool Swims { get; init; }

    public float MinWaterDepth { get; init; } = 1.5f;
    public float SwimDepth { get; init; } = 0.8f;

    /// <summary>Land walkers: boar, wolf, rabbit and the like.</summary>
    public static readonly NavigationKind Land = new(0, "Land");

    /// <summary>Swimmers: fish and sharks.</summary>
    public static readonly NavigationKind Water = new(1, "Water") { Swims = true, StepHeight = 0f, JumpHeight = 0f };

    public override string ToString() => Name;
}
