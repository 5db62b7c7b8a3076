namespace Game;

/// <summary>The main menu and its buttons.</summary>
public class UiMainCanvas : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiMainCanvas This = null!;

    public UiMainCanvas() { This = this; }

    public void OnKuPaoMod() => GameModHR.This.OnKuPaoMod();

    public void OnChuangGuanMod() => GameModHR.This.OnChuangGuanMod();

    public void OnLianJiMod() => GameModHR.This.OnLianJiMod();

    /// <summary>The road-of-the-day button.</summary>
    public void OnDailyMod() => GameModHR.This.OnDailyMod();

    /// <summary>The Replays button: every kept run, and the records they stand for.</summary>
    public void OnReplays() => UiReplays.This?.Open();

    /// <summary>The Stats button.</summary>
    public void OnStats() => UiReplays.This?.OpenStats();

    /// <summary>The About button: name, version, controls, credits and licences.</summary>
    public void OnGuanYu() => UiAbout.This?.Open();

    /// <summary>The Settings button.</summary>
    public void OnSettings() => UiSettings.This?.Open();
}
