using Engine;

namespace Game;

/// <summary>Diagnostic: on its first frame takes a sync snapshot and applies it straight back, once.</summary>
public class CeShi : Behaviour
{
    public int i;

    public override void Update()
    {
        if (i != 0 || TongBuHR.This is not { } hr) return;
        var snapshot = hr.GetTongBu();
        hr.SetTongBu(snapshot);
        i = 1;
    }
}
