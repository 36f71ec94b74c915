namespace Island.Framework.Core;

/// <summary>
/// The network role of the running world. The game is single-player, so the flags keep their
/// defaults and every query answers as a lone server that is connected and ready.
/// </summary>
public static class TovikWorldInfo
{
    public static string Version = "0.0.0";
    public static string PlayerName = "Player";

    private static bool m_IsMultiplayer;
    private static bool m_IsServer = true;
    private static bool m_IsMultiplayerMine;
    private static bool m_NetworkConnectedAndReady = true;
    private static bool m_NetworkSpawnerReady;

    public static bool IsMultiplayer { get => m_IsMultiplayer; set => m_IsMultiplayer = value; }

    /// <summary>Without a networked game this instance is always the server; writes count only while multiplayer.</summary>
    public static bool IsServer
    {
        get => !m_IsMultiplayer || m_IsServer;
        set { if (m_IsMultiplayer) m_IsServer = value; }
    }

    public static bool IsClient => !IsServer;
    public static bool IsMultiplayerServer => m_IsMultiplayer && m_IsServer;
    public static bool IsMultiplayerServerConnectedAndReady => m_IsMultiplayer && m_IsServer && m_NetworkConnectedAndReady;
    public static bool IsMultiplayerMine { get => m_IsMultiplayerMine; set => m_IsMultiplayerMine = value; }

    public static bool NetworkConnectedAndReady
    {
        get => !m_IsMultiplayer || m_NetworkConnectedAndReady;
        set => m_NetworkConnectedAndReady = value;
    }

    public static bool NetworkSpawnerReady
    {
        get => !m_IsMultiplayer || m_NetworkSpawnerReady;
        set => m_NetworkSpawnerReady = value;
    }

    public static void Quit(string url) { }

    /// <summary>Back to the single-player defaults (tests).</summary>
    public static void ResetToDefaults()
    {
        m_IsMultiplayer = false;
        m_IsServer = true;
        m_IsMultiplayerMine = false;
        m_NetworkConnectedAndReady = true;
        m_NetworkSpawnerReady = false;
    }
}
