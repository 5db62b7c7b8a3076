namespace Game;

/// <summary>
/// A replicated part that mirrors a sound player's playing flag instead of a pose: the host sends "1" while the
/// player plays, and a client replays it on "1". A "0" never stops a client's player; it simply runs its clip out.
/// The part is never moved.
/// </summary>
public class TongBuYinXiao : TongBuBase
{
    /// <summary>The sound player it mirrors; set on the scene object.</summary>
    public YinXiao? _YinXiao;
    /// <summary>The last value received, "1" or "0"; null until one arrives.</summary>
    [NonSerialized] public string? Paly;

    private string flag = "0";

    protected internal override void RenderText(bool force)
    {
        // Read here, on the main thread, so the sender thread never looks at the player itself.
        string now = _YinXiao != null && _YinXiao._play ? "1" : "0";
        lock (TongBuHR.Suo) flag = now;
    }

    /// <summary>"1" when the player was playing at the last physics step, otherwise "0".</summary>
    public override string GetTongBu()
    {
        lock (TongBuHR.Suo) return flag;
    }

    public override void SetTongBu(string s)
    {
        lock (TongBuHR.Suo) Paly = s;
    }

    public override void TongBu()
    {
        string? last;
        lock (TongBuHR.Suo) last = Paly;
        // Play does nothing while the player is already playing.
        if (last == "1" && _YinXiao != null) _YinXiao.Play();
    }
}
