using Engine;

namespace Game;

/// <summary>The language switch and the registry of labels that follow it.</summary>
public sealed class YuYanHr : Behaviour
{
    public static YuYanHr This;

    public List<YuYan> yuyan = new();
    /// <summary>True: Chinese; false: English. Every scene load starts in Chinese.</summary>
    public bool yy = true;

    public YuYanHr() { This = this; }

    public void Add(YuYan y)
    {
        yuyan.Add(y);
        if (yy) y.SetH(); else y.SetY();
    }

    /// <summary>The language button.</summary>
    public void OnYuYan()
    {
        yy = !yy;
        foreach (var y in yuyan)
        {
            if (y == null) continue; // a label destroyed with its screen
            if (yy) y.SetH(); else y.SetY();
        }
    }
}
