using Island.Framework.Core;

namespace Island.Game.World;

/// <summary>The player character's world entity: creatures and tool blasts find it as a player.</summary>
public class Tovikcharacter : TovikWorldEntity
{
    public override EntityClassType EntityType => EntityClassType.Player;
}
