using System.Globalization;
using Engine;

namespace Game;

/// <summary>The templates the main menu's scene loads as it starts, read ahead on a worker while the window opens.</summary>
public static class StartupContent
{
    /// <summary>What the scene's creation calls load: the car (the showroom's and the garage's), the road's
    /// segment folders, the sound effects and the music's templates. Challenge levels are read when played.</summary>
    public static IEnumerable<string> Templates()
    {
        yield return CarHr.TemplatePath;
        for (int i = 0; Resources.Exists(RoadHR.FolderPrefix + i.ToString(CultureInfo.InvariantCulture)); i++)
            yield return RoadHR.FolderPrefix + i.ToString(CultureInfo.InvariantCulture);
        yield return YinXiaoHR.EffectPath;
        yield return YinXiaoHR.MusicPath;
    }

    /// <summary>Starts reading scene <paramref name="sceneIndex"/>'s file and <see cref="Templates"/> on workers;
    /// wait for the task before the scene loads.</summary>
    public static Task Prefetch(int sceneIndex) =>
        Task.WhenAll(SceneManager.Prefetch(sceneIndex), Resources.Prefetch(Templates()));
}
