using Engine;

namespace Game;

/// <summary>
/// The mode switch: starts one of the three modes from the main menu, remembers which one runs, and goes back to
/// the main menu by reloading scene 0 once the player has confirmed.
/// </summary>
public class GameModHR : UiBase
{
    public const int KuPao = 0;
    public const int ChuangGuan = 1;
    public const int LianJi = 2;

    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static GameModHR This = null!;

    /// <summary>The running mode: 0 endless run, 1 challenge levels, 2 LAN play.</summary>
    [NonSerialized] public int mod;

    public GameModHR() { This = this; }

    // Every root of the scene has been built by now, whatever order the screen files were included in.
    public override void Start()
    {
        if (UiPubilcCanvas.This != null) UiPubilcCanvas.This.TakeControls();
    }

    /// <summary>The endless run on a new random road.</summary>
    public void OnKuPaoMod()
    {
        DailyRoad.Active = false;
        StartEndless();
    }

    /// <summary>The endless run on the road of the day: the same road for every player today.</summary>
    public void OnDailyMod()
    {
        DailyRoad.Active = true;
        DailyRoad.ActiveSeed = DailyRoad.Today;
        RoadHR.This?.UseSeed(DailyRoad.ActiveSeed);
        StartEndless();
    }

    /// <summary>The endless run on the road of <paramref name="seed"/>, as a replay of a run on it needs.</summary>
    public void OnSeededRoad(int seed)
    {
        DailyRoad.Active = seed == DailyRoad.Today;
        DailyRoad.ActiveSeed = seed;
        RoadHR.This?.UseSeed(seed);
        StartEndless();
    }

    private void StartEndless()
    {
        // The revive chances are kept enciphered under the counter key; without one the run cannot start.
        if (KeyCheck.Message(UiKuPaoCanvas.CounterKeySetting, yy) is { } error)
        {
            UiTiShiMsg.This.SetMsg(error);
            return;
        }
        gameObject.AddComponent<KuPaoMod>();
        UiKuPaoCanvas.This.SetActive(true);
        UiMainCanvas.This.SetActive(false);
        UiPubilcCanvas.This.SetActive(true);
        YinXiaoHR.This.PlayX(2);
        mod = KuPao;
    }

    public void OnChuangGuanMod()
    {
        ChuangGuanGuanKaCanvas.This.SetActive(true);
        UiMainCanvas.This.SetActive(false);
        mod = ChuangGuan;
    }

    public void OnLianJiMod()
    {
        LianJiCanvas.This.SetActive(true);
        UiMainCanvas.This.SetActive(false);
        mod = LianJi;
    }

    /// <summary>The return button: asks first where leaving loses something (OK calls <see cref="main"/>),
    /// otherwise goes straight back.</summary>
    public void OnMain()
    {
        if (!WouldLose())
        {
            main();
            return;
        }
        UiTiShiMsg.This.SetMsg(yy ? "确定返回主菜单？" : "Are you sure you want to return to the main menu?", This.main);
    }

    /// <summary>Going back now would lose something: an endless run or a level under way, or a LAN room this
    /// device hosts or has joined. A level list or a lobby with no room loses nothing.</summary>
    public bool WouldLose()
    {
        if (UiMainCanvas.This != null && UiMainCanvas.This.gameObject.activeSelf) return false;
        // A replay watched can be watched again.
        if (Controller.Playback != null) return false;
        switch (mod)
        {
            case KuPao: return true;
            case ChuangGuan: return ChuangGuanGuanKaHR.This != null && ChuangGuanGuanKaHR.This.Car != null;
            case LianJi:
                bool hosting = Server.This != null && Server.This.udp != null && Server.This.udp.IsOpen;
                bool joined = Client.This != null && Client.This.InRoom;
                return hosting || joined;
        }
        return false;
    }

    /// <summary>Leaves the running mode and rebuilds scene 0, which brings the main menu back.</summary>
    public void main()
    {
        // The reload takes effect at the end of the frame; asking for it first means a save that fails on the way
        // out (a full or read-only disk) cannot leave the player stuck in the mode.
        SceneManager.LoadScene(0);
        switch (mod)
        {
            case KuPao: UiKuPaoCanvas.This.OnMain(); break;
            case ChuangGuan: ChuangGuanGuanKaCanvas.This.OnMain(); break;
            case LianJi: LianJiCanvas.This.OnMain(); break;
        }
    }
}
