namespace Game;

/// <summary>
/// The advertising offer panel, opened by the revive and reset handlers when no diamond can be spent. Its button
/// asks for the rewarded advertisement; either way the panel closes.
/// </summary>
public sealed class UiADS : UiBase
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static UiADS This = null!;

    public UiADS() { This = this; }

    /// <summary>The panel's button.</summary>
    public void OnButton()
    {
        AdsHR.This.OnShow();
        SetActive(false);
    }

    /// <summary>The panel's close button.</summary>
    public void OnClose() => SetActive(false);

    public void AdsStar() { }
}
