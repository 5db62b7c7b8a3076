namespace Game;

/// <summary>The LAN lobby's canvas, opened from the main menu. The lobby itself fills it.</summary>
public class LianJiCanvas : UiBase
{
    public static LianJiCanvas This;

    public LianJiCanvas() { This = this; }

    /// <summary>Called on the way back to the main menu; the lobby keeps nothing.</summary>
    public void OnMain() { }
}
