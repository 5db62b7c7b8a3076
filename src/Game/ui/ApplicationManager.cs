using Engine;

namespace Game;

/// <summary>The quit button.</summary>
public class ApplicationManager : Behaviour
{
    /// <summary>Ends the game at once: nothing is asked and nothing is saved.</summary>
    public void Quit() => Application.Quit();
}
