using Engine;

namespace Game.Tests.ui;

/// <summary>A game component raising messages the way every caller does: the text chosen by the flag now.</summary>
public sealed class Announcer : MyBase
{
    public int linesPerUpdate;

    public void Say() => SetMsgBox(yy ? "中文消息" : "English line");
    public void Warn() => TiShiBox(yy ? "中文提示" : "English notice");

    public override void Update()
    {
        for (int i = 0; i < linesPerUpdate; i++) SetMsgBox("line " + i, 1f);
        linesPerUpdate = 0;
    }
}
