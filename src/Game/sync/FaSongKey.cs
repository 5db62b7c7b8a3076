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
    public static FaSongKey This;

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
    public override void Update() => DriveInput.Apply(this);

    public override void Start() => StartCoroutine(Send());

    // About 20 times a second whether or not anything changed; without a link the room client drops it.
    private IEnumerator Send()
    {
        yield return new WaitForSeconds(FirstDelay);
        while (true)
        {
            yield return new WaitForSeconds(Period);
            Client.This?.FaSongkey(GetKey());
        }
    }

    public override void OnDestroy()
    {
        if (This == this) This = null;
    }
}
