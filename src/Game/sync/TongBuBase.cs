namespace Game;

/// <summary>A replicated part of a replicated object (one moving body). A placeholder on the car's bodies; the
/// replication work completes it.</summary>
public class TongBuBase : MyBase
{
}
