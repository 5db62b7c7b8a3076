namespace Game;

/// <summary>
/// The room client. For now only what the car manager calls: the client's transport, whose address and receive
/// port make the key under which the host knows this device, and the revive request.
/// </summary>
public class Client : MyBase
{
    public static Client This;

    /// <summary>The client's own transport.</summary>
    public Udp udp;

    public Client() { This = this; }

    /// <summary>Asks the host to revive this client's car; nothing while no room is joined, which is always so
    /// until the room client is built.</summary>
    public void SensFuHuo() { }
}
