using System.Collections;
using Engine;

namespace Game;

/// <summary>
/// The key sender on a room client's copy of its own car: the state of the five controls, fed by the keyboard
/// and the on-screen controls, sent whole to the host every 50 ms. Whole states rather than changes, so a lost
/// key datagram is mended by the next one. While a sender exists it is <see cref="This"/>, and the on-screen
/// controls feed it instead of the local car.
/// </summary>
public class FaSongKey : MyBase, IDriveKeys
{
    /// <summary>The most recently made sender; cleared when it goes.</summary>
    public static FaSongKey? This;

    public const float FirstDelay = 0.5f;
    public const float Period = 0.05f;

    // Forward, back, left, right, brake: "1" pressed, "0" released, empty until first touched.
    public string sw = "", ss = "", sa = "", sd = "", ssp = "";

    public FaSongKey() { This = this; }

    public void w(bool b) => sw = Flag(b);
    public void s(bool b) => ss = Flag(b);
    public void a(bool b) => sa = Flag(b);
    public void d(bool b) => sd = Flag(b);
    public void sp(bool b) => ssp = Flag(b);

    private static string Flag(bool b) => b ? "1" : "0";

    /// <summary>The key datagram: the control command, "?", then the five flags joined by "=".</summary>
    public string GetKey() =>
        string.Concat(ZhiLing.KongZhi, "?", string.Join("=", sw, ss, sa, sd, ssp));

    /// <summary>The keyboard's presses and releases, by the one press rule of <see cref="DriveInput.Apply"/>.</summary>
    public override void Update() => ReadKeys();

    /// <summary>The press rule, read in the physics step as well when the car is predicted, so that the steps of a
    /// key's own frame drive with it; reading it again in the frame sets the same flags. A state that changed goes
    /// to the host at once rather than at the next period.</summary>
    public void ReadKeys()
    {
        DriveInput.Apply(this);
        SendIfChanged();
    }

    private string lastSent = "";
    private long sentStep = -1;

    // Once a physics step at most, so a key held down and up as fast as a pad's stick can is still a few datagrams.
    private void SendIfChanged()
    {
        if (Client.This == null || Time.fixedStepCount == sentStep) return;
        var key = GetKey();
        if (key == lastSent) return;
        lastSent = key;
        sentStep = Time.fixedStepCount;
        Client.This.FaSongkey(key);
    }

    public override void Start()
    {
        // A sender made while a drive key is held (the own car is made when the host first names it, often just
        // after the player pressed W on seeing the link) starts from the keys held, as a new local car does.
        DriveInput.ApplyHeld(this, DriveInput.Held);
        StartCoroutine(Send());
    }

    // About 20 times a second whether or not anything changed; without a link the room client drops it.
    private IEnumerator Send()
    {
        yield return new WaitForSeconds(FirstDelay);
        while (true)
        {
            yield return new WaitForSeconds(Period);
            if (Client.This == null) continue;
            lastSent = GetKey();
            Client.This.FaSongkey(lastSent);
        }
    }

    public override void OnDestroy()
    {
        if (This == this) This = null;
    }
}
