using Engine;

namespace Game;

/// <summary>
/// The local driver: the car this device drives, fed by the keyboard in the physics step and by the on-screen
/// buttons through <see cref="UiControllerHR"/>. The chase camera hands it its car.
/// </summary>
public class Controller : MyBase, IDriveKeys
{
    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static Controller This = null!;

    /// <summary>The car the local input drives; empty until the camera first takes a car.</summary>
    [NonSerialized] public CarBase? CB;

    public Controller() { This = this; }

    public void w(bool b) { if (CB != null) CB.Qian(b); }
    public void s(bool b) { if (CB != null) CB.Hou(b); }
    public void a(bool b) { if (CB != null) CB.Zuo(b); }
    public void d(bool b) { if (CB != null) CB.You(b); }
    public void sp(bool b) { if (CB != null) CB.ShaChe(b); }

    // The car the held keys were last taken for.
    private CarBase? started;

    // Presses and releases only: a held key is never read again, so releasing the brake or the opposite key
    // does not bring back a key that is still down. The one exception is a new car (a revive, a level, a retry):
    // it starts from the keys held at that moment, since the player pressed them for this run.
    public override void FixedUpdate()
    {
        var cb = CB;
        if (cb == null) return;
        var run = RunRecorder.Current;
        if (run != null && run.Car != cb) run = null;
        if (Playback != null)
        {
            // A replay drives: the keys and buttons of this device do not.
            started = cb;
            if (run != null) cb.SetCommands(Playback.At(run.Steps));
            run?.Step(cb.Commands);
            if (run != null) ReplayPlayer.This?.AfterStep(run.Steps);
            return;
        }
        if (cb != started)
        {
            started = cb;
            TakeHeldKeys();
        }
        DriveInput.Apply(this);
        run?.Step(cb.Commands);
    }

    /// <summary>The replay that drives the car instead of this device's keys; null in normal play.</summary>
    [NonSerialized] public static ReplayDrive? Playback;

    /// <summary>Sends the commands of every drive key or on-screen drive button now held, as if each had just been
    /// pressed, in the order the key events are read.</summary>
    private void TakeHeldKeys() => DriveInput.ApplyHeld(this, Held);

    private static bool Held(DriveAction action) => DriveInput.Held(action) || UiControllerHR.Holds(action);
}
