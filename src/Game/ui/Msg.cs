using Engine;
using Engine.UI;

namespace Game;

/// <summary>One line of the message log; it removes itself once older than its lifetime.</summary>
public sealed class Msg : Behaviour
{
    // Wired by its template.
    public Text text = null!;
    public float MaxTime = 5f;
    public float Dtime;

    public void SetMsg(string m)
    {
        text.text = m;
        Dtime = 0;
    }

    public void SetMsg(string m, float time)
    {
        text.text = m;
        MaxTime = time;
        Dtime = 0;
    }

    public override void Update()
    {
        Dtime += Time.deltaTime;
        if (Dtime > MaxTime) Destroy(gameObject);
    }
}
