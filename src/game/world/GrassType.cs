using Island.Engine;

namespace Island.Game.World;

/// <summary>Marks grass objects; it carries no data and does nothing.</summary>
public class GrassType : Component
{
}
