namespace Game;

/// <summary>The main menu and its buttons.</summary>
public class UiMainCanvas : UiBase
{
    public static UiMainCanvas This;

    public UiMainCanvas() { This = this; }

    public void OnKuPaoMod() => GameModHR.This.OnKuPaoMod();

    public void OnChuangGuanMod() => GameModHR.This.OnChuangGuanMod();

    public void OnLianJiMod() => GameModHR.This.OnLianJiMod();

    /// <summary>The About button: name, version, controls, credits and licences.</summary>
    public void OnGuanYu() => UiAbout.This?.Open();

    /// <summary>The Settings button.</summary>
    public void OnSettings() => UiSettings.This?.Open();
}
