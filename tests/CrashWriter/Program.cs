using System.Globalization;
using Engine;
using Game;

// Rewrites the diamond file through the save store as fast as it can, until it is killed. The save store's crash
// test kills it at random moments and checks that the file survives every one of them whole.
// Usage: CrashWriter <data-dir>. Prints "ready" once its first write has landed.

if (args.Length != 1)
{
    Console.Error.WriteLine("usage: CrashWriter <data-dir>");
    return 2;
}

Debug.ToStdErr = false;
Settings.Load(Content.PathOf("settings.json"), null);
Application.persistentDataPath = Path.GetFullPath(args[0]);
SceneManager.SetSceneBuilder(0, () => new GameObject("Save").AddComponent<FileHr>());
new EngineHost().Start(0);

long n = FileHr.This.GetZuanShi();
for (bool first = true; ; first = false)
{
    n++;
    // Every other count is padded past one cipher block, so the stored form keeps changing length.
    var text = n.ToString(CultureInfo.InvariantCulture);
    FileHr.This.SetZuanShi(n % 2 == 0 ? text.PadLeft(20, '0') : text);
    if (first) Console.Out.WriteLine("ready");
}
