namespace Game;

/// <summary>A replicated object, named by an id that host and clients share. Only what the car needs so far;
/// the replication work completes it.</summary>
public class TongBuParent : MyBase
{
    public string _Id = "";
    /// <summary>The object's tag: "Car" on car templates.</summary>
    public string BiaoShi = "";

    public void SetID(string id) => _Id = id;

    public string GetId() => _Id;
}
