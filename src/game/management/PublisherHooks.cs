using Island.Engine;
using Island.Publisher;

namespace Island.Game.Management;

/// <summary>Connects the publisher's paid offers to the game's message bus.</summary>
public static class PublisherHooks
{
    /// <summary>This run's part of the state behind these statics (held by the run's services).</summary>
    private sealed class State
    {
        public readonly Action<AmmoType> SurprisePackPaid = type => Messager.Broadcast(GameEvent.GetSurprisePack, type);
    }

    private static State S => EngineServices.Current.Get<State>();

    private static Action<AmmoType> SurprisePackPaid => S.SurprisePackPaid;

    /// <summary>Idempotent: a paid surprise pack is broadcast as <see cref="GameEvent.GetSurprisePack"/>.</summary>
    public static void Install() => SurprisePackController.PackPaid = SurprisePackPaid;
}
