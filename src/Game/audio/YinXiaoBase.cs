namespace Game;

/// <summary>Common base of the sound players: the effect player, the audio manager and the motor sound.</summary>
public abstract class YinXiaoBase : MyBase
{
}
