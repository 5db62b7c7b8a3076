using Engine;

namespace Game;

/// <summary>
/// The room host. For now it holds only what the transport needs: the room port, which the discovery sweep of
/// every device sends to.
/// </summary>
public sealed class Server : MyBase
{
    public static Server This;

    /// <summary>The room port: the host's receive port, the same on every device.</summary>
    public int dk;
    /// <summary>The host's own transport.</summary>
    public Udp udp;

    public Server() { This = this; }

    public override void Awake()
    {
        // The machine setting wins; otherwise whatever the scene gave, otherwise the shared default.
        dk = Settings.GetInt("roomPort", dk > 0 ? dk : 23450);
    }
}
