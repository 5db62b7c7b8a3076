using System.Globalization;
using Engine;
using Game;

// Rewrites one save file through the save store as fast as it can, until it is killed. The crash tests kill it at
// random moments and check that the file survives every one of them whole.
// Usage: CrashWriter <data-dir> [diamond|record|level]. Prints "ready" once its first write has landed.
// The record is written as "<n>.5" and the level file of level 3 as "3+1+<n>", n counting up from what the file
// held, so a test can tell an older copy from a newer one.

if (args.Length is < 1 or > 2 || args.Length == 2 && args[1] is not ("diamond" or "record" or "level"))
{
    Console.Error.WriteLine("usage: CrashWriter <data-dir> [diamond|record|level]");
    return 2;
}
string which = args.Length == 2 ? args[1] : "diamond";

Debug.ToStdErr = false;
Settings.Load(Content.PathOf("settings.json"), null);
Application.persistentDataPath = Path.GetFullPath(args[0]);
SceneManager.SetSceneBuilder(0, () => new GameObject("Save").AddComponent<FileHr>());
new EngineHost().Start(0);

long n = which switch
{
    "record" => long.TryParse(FileHr.This.GetKuPaoJiLu().Split('.')[0], out long r) ? r : 0,
    "level" => long.TryParse(FileHr.This.GetKuanKaT("3").Split('+')[^1], out long l) ? l : 0,
    _ => FileHr.This.GetZuanShi(),
};
for (bool first = true; ; first = false)
{
    n++;
    // Every other value is padded past one cipher block, so the stored form keeps changing length.
    var text = n.ToString(CultureInfo.InvariantCulture);
    if (n % 2 == 0) text = text.PadLeft(20, '0');
    switch (which)
    {
        case "record": FileHr.This.SetKuPaoJiLu(text + ".5"); break;
        case "level": FileHr.This.SetKuanKaT("3", "1", text); break;
        default: FileHr.This.SetZuanShi(text); break;
    }
    if (first) Console.Out.WriteLine("ready");
}
