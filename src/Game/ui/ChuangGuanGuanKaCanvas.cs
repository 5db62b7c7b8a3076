namespace Game;

/// <summary>The challenge mode's canvas, opened from the main menu. The level list fills it.</summary>
public class ChuangGuanGuanKaCanvas : UiBase
{
    public static ChuangGuanGuanKaCanvas This;

    public ChuangGuanGuanKaCanvas() { This = this; }

    /// <summary>Called on the way back to the main menu; finished levels are saved as they finish.</summary>
    public void OnMain() { }
}
