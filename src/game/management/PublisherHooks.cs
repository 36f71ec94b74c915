using Island.Publisher;

namespace Island.Game.Management;

/// <summary>Connects the publisher's paid offers to the game's message bus.</summary>
public static class PublisherHooks
{
    private static readonly Action<AmmoType> SurprisePackPaid = type => Messager.Broadcast(GameEvent.GetSurprisePack, type);

    /// <summary>Idempotent: a paid surprise pack is broadcast as <see cref="GameEvent.GetSurprisePack"/>.</summary>
    public static void Install() => SurprisePackController.PackPaid = SurprisePackPaid;
}
