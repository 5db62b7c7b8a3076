namespace Game;

/// <summary>
/// The receiver of a client's control keys on the host, on that client's car: it holds the last key state that
/// arrived under the client's peer key and applies it to the car's drive commands every frame.
/// </summary>
public class JieShouKey : MyBase
{
    /// <summary>Every live receiver, in the order they were made. Main thread only.</summary>
    public static readonly List<JieShouKey> ThisS = new();

    /// <summary>Forward, back, left, right, brake as last received; all released at first.</summary>
    [NonSerialized] public string[] sk = { "0", "0", "0", "0", "0" };
    /// <summary>The car it drives.</summary>
    [NonSerialized] public CarBase? CB;
    /// <summary>The peer key it receives under.</summary>
    [NonSerialized] public string IPDK = "";

    public JieShouKey() { ThisS.Add(this); }

    /// <summary>Takes a key text, its flags joined by "=". Keys arrive in a physics step (the transport hands them
    /// over there): a change drives the car from that step on, rather than from the next frame's steps, which at
    /// speed is a car's length of lead for every frame waited.</summary>
    public void SetKey(string k)
    {
        int before = Bits();
        sk = (k ?? "").Split('=');
        if (CB != null && Bits() != before) Apply();
    }

    private int Bits()
    {
        int b = 0;
        for (int i = 0; i < 5; i++)
            if (Pressed(i)) b |= 1 << i;
        return b;
    }

    /// <summary>Sets the client whose keys these are.</summary>
    public void SetIPDK(string ipdk) => IPDK = ipdk;

    /// <summary>The key string <paramref name="k"/> from peer <paramref name="IDDK"/> goes to every receiver filed
    /// under that key: in the frame of a revive the old car and its replacement both take it.</summary>
    public static void SSetKey(string IDDK, string k)
    {
        ThisS.RemoveAll(r => r is null || !r.IsAlive);
        foreach (var r in ThisS.ToArray())
            if (r.IPDK == IDDK) r.SetKey(k);
    }

    /// <summary>The commands go out every frame, changed or not; a flag that is missing, empty or anything but
    /// "1" counts as released.</summary>
    public override void Update()
    {
        if (CB == null) return;
        Apply();
    }

    private void Apply()
    {
        if (CB == null) return;
        CB.Qian(Pressed(0));
        CB.Hou(Pressed(1));
        CB.Zuo(Pressed(2));
        CB.You(Pressed(3));
        CB.ShaChe(Pressed(4));
    }

    private bool Pressed(int i) => i < sk.Length && sk[i] == "1";

    public override void OnDestroy() => ThisS.Remove(this);
}
