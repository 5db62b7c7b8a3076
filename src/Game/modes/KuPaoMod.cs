using System.Numerics;
using Engine;

namespace Game;

/// <summary>
/// The endless run: builds the first stretch of road, spawns the player's car, and keeps the road ahead of it by
/// moving the oldest segments to the front once the car is past the middle.
/// </summary>
public class KuPaoMod : MyBase
{
    public const int FirstSegments = 100;
    public const int Batch = 10;
    /// <summary>How often the road is checked. A hundred segments are about 1.4 km and a batch about 140 m, so
    /// a check every 10 s let a car at full speed (25 m/s) reach the end of the road within two minutes.</summary>
    public const float CheckSeconds = 2f;

    public override void Start()
    {
        RoadHR.This.instantiation(FirstSegments, Vector3.Zero);
        CarHr.This.KaiZhiDanJi();
        // The run is recorded from its first physics step, with the road's seed.
        var car = CarHr.This.RiCb.LastOrDefault(c => c != null && c.GetIpDk() == CarHr.DanjiKey);
        if (car != null) RunRecorder.Current = new RunRecorder(car, Replay.RoadMode, RoadHR.This.Seed, RunRecorder.RoadContent());
        StartGhost(car);
    }

    /// <summary>The file of the best run's poses on the road of the day with this seed.</summary>
    public static string GhostPath(int seed) => GhostTrack.PathOf(Replay.RoadMode, seed);

    /// <summary>Keeps the day's best run's poses. Only today's road is ever raced, so other days' ghosts (a few MB
    /// for a long run) go.</summary>
    public static void KeepGhost(GhostTrack track, int seed)
    {
        string path = GhostPath(seed);
        track.Save(path);
        try
        {
            foreach (var f in Directory.EnumerateFiles(ReplayStore.Folder, ReplayStore.BestPrefix + Replay.RoadMode + "-*" + GhostTrack.Extension))
                if (Path.GetFileName(f) != Path.GetFileName(path)) File.Delete(f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("replays: an old road ghost was not removed: " + e.Message);
        }
    }

    // On the road of the day its best run drives beside the car, unless a replay is playing or ghosts are hidden.
    private static void StartGhost(CarBase? car)
    {
        GhostCar.Clear();
        if (car == null || !DailyRoad.Active || Controller.Playback != null || !GhostCar.Enabled) return;
        var best = DailyRoad.Get(DailyRoad.ActiveSeed);
        if (best == null || GhostTrack.Load(GhostPath(DailyRoad.ActiveSeed)) is not { } track) return;
        bool zh = YuYanHr.This == null || YuYanHr.This.yy;
        GhostCar.Race(car, track, (zh ? "最佳 " : "Best ") + UiKuPaoJiLu.Fixed(best.Metres, 1) + " m");
    }

    // Counted in physics steps and done inside one: when segments leave and join the world changes the order the
    // solver takes the rest in, so it must not depend on the frames, or a replayed run would drive differently.
    [NonSerialized] private int steps;

    public override void FixedUpdate()
    {
        int period = Math.Max(1, (int)MathF.Round(CheckSeconds / Time.fixedDeltaTime));
        if (++steps % period == 0) YanShen();
    }

    /// <summary>Every <see cref="CheckSeconds"/>: once the car is past the middle segment, the 10 oldest go and 10 new ones are
    /// laid from the end of the newest.</summary>
    private void YanShen()
    {
        var list = RoadHR.This.RBlist;
        if (list.Count <= Batch) return;
        var middle = list[list.Count / 2].transform;
        if (!(CarHr.This.GetMi(CarHr.DanjiKey) > middle.position.Z)) return;
        for (int i = 0; i < Batch; i++)
        {
            var old = list[0].gameObject;
            list.RemoveAt(0);
            // Out of the world now; the object goes at the frame's end.
            old.SetActive(false);
            Destroy(old);
        }
        var newest = list[^1];
        RoadHR.This.instantiation(Batch, newest.GetWeiPoint().position);
    }
}
