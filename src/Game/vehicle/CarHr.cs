using System.Globalization;
using Engine;

namespace Game;

/// <summary>
/// The car manager: makes every car from the first car template, keeps the list of them, replaces a car on a
/// reset or revive, and tells how far a car has got. A car is known everywhere by its peer key.
/// </summary>
public class CarHr : MyBase
{
    public const string TemplatePath = "Car";
    /// <summary>The peer key of the single-player car.</summary>
    public const string DanjiKey = "Danji";

    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static CarHr This = null!;

    /// <summary>Every car object made, in order.</summary>
    [NonSerialized] public List<GameObject> Obj = new();
    /// <summary>Every car made here, oldest first; a destroyed car keeps its entry until a scan drops it.</summary>
    [NonSerialized] public List<CarBase> RiCb = new();
    // Cars replaced but still standing until the end of the frame. Two revive requests in one step (a duplicated
    // datagram, a double tap) would otherwise each replace the same old car and leave two cars under one key.
    private readonly HashSet<CarBase> replaced = new();

    public CarHr() { This = this; }

    public override void Awake() => Obj.AddRange(Resources.LoadAll(TemplatePath));

    /// <summary>A car from template <paramref name="tag"/>, at the template's pose, kinematic and without a key.</summary>
    public CarBase CJjCar(int tag)
    {
        var go = Instantiate(Obj[tag]);
        var car = go.GetComponent<CarBase>() ?? throw new InvalidOperationException($"car template {tag} has no CarBase");
        RiCb.Add(car);
        return car;
    }

    /// <summary>The single-player car at the start of the road.</summary>
    public void KaiZhiDanJi() => SpawnLocal(DanjiKey);

    /// <summary>The room host's own car.</summary>
    public void FuWuKaiZhi() => SpawnLocal(Server.This.GetIPdk());

    private void SpawnLocal(string key)
    {
        var car = CJjCar(0);
        car.transform.position = System.Numerics.Vector3.Zero;
        CameraController.This.SetCar(car);
        car.SetIpDk(key);
        car.Intit();
        if (key != DanjiKey) RoomCars.Spawned(car);
    }

    /// <summary>On the room host: the car of a client that has just logged in, driven by its keys.</summary>
    public void CJRiTongBuCar(string ipdk)
    {
        var car = CJjCar(0);
        car.TBP.FuWuStar();
        car.SetIpDk(ipdk);
        AddReceiver(car, ipdk);
        car.Intit();
        car.gameObject.name = ipdk;
        // The chassis is still where the template put it, so the point is chosen from the template's pose; the car
        // starts on the first free place of the grid there.
        var p = RoadHR.This.GetFuHuoDian(car);
        car.transform.position = StartGrid.Place(p.position, p.rotation, car);
        car.transform.eulerAngles = p.eulerAngles;
        RoomCars.Spawned(car);
    }

    /// <summary>On a room client: a copy of a car the host simulates, unless one with that key exists.</summary>
    public void CJTongBuCar(string ipdk)
    {
        for (int i = 0; i < RiCb.Count;)
        {
            if (RiCb[i] == null) { RiCb.RemoveAt(i); continue; }
            if (RiCb[i].GetIpDk() == ipdk) return;
            i++;
        }
        var car = CJjCar(0);
        car.TBP.yanShiKuHuStar();
        car.SetIpDk(ipdk);
        var udp = Client.This.udp;
        // The host knows this client by its send port, one above its receive port.
        if (ipdk == udp.GetNip() + (udp.GetDK() + 1).ToString(CultureInfo.InvariantCulture))
        {
            car.gameObject.AddComponent<FaSongKey>();
            if (OwnCarPrediction.Enabled) car.gameObject.AddComponent<OwnCarPrediction>();
            CameraController.This.SetCar(car);
        }
        car.gameObject.name = ipdk;
        car.transform.position = System.Numerics.Vector3.Zero;
        RoomCars.Copied(car);
    }

    /// <summary>Replaces the car with that key by a fresh one at the revive point; nothing when no live car has it.</summary>
    public CarBase? RiFuHuo(string ipdk)
    {
        replaced.RemoveWhere(c => c == null);
        for (int i = 0; i < RiCb.Count;)
        {
            var car = RiCb[i];
            if (car == null) { RiCb.RemoveAt(i); continue; }
            // Already replaced this frame and not yet gone: the request is for its replacement, further on.
            if (replaced.Contains(car)) { i++; continue; }
            if (car.GetIpDk() == ipdk)
            {
                var r = RiFuHuo(car);
                Debug.Log(RiCb.Count.ToString(CultureInfo.InvariantCulture));
                return r;
            }
            Debug.Log(LogLines.NoCarForKey);
            i++;
        }
        return null;
    }

    /// <summary>A fresh car from the template in place of <paramref name="Go"/>, under the same key.</summary>
    internal CarBase RiFuHuo(CarBase Go)
    {
        string key = Go.GetIpDk();
        var p = RoadHR.This.GetFuHuoDian(Go);
        // Out of the world at once, not at the frame's end: however many physics steps the frame has left, the
        // replacement never shares one with it, so a revive moves the run the same at any frame rate.
        Go.gameObject.SetActive(false);
        Destroy(Go.gameObject);
        replaced.Add(Go);
        var car = CJjCar(0);
        car.transform.position = p.position;
        car.transform.eulerAngles = p.eulerAngles;
        car.SetIpDk(key);
        car.Intit();
        if (key != Server.This.GetIPdk() && key != DanjiKey) AddReceiver(car, key);
        else CameraController.This.SetCar(car);
        if (key != DanjiKey) RoomCars.Spawned(car);
        return car;
    }

    /// <summary>Revives the single-player car.</summary>
    public void DanjiFuHuo()
    {
        var run = RunRecorder.Current;
        var old = run?.Car;
        var car = RiFuHuo(DanjiKey);
        if (run != null && !run.Replay.IsLevel && old != null && car != null && old.GetIpDk() == DanjiKey)
        {
            run.Revived(car);
            // The road's ghost goes on beside the revived car.
            if (GhostCar.Current != null && GhostCar.Current.Car == old) GhostCar.Current.Car = car;
        }
    }

    /// <summary>On the room host, a client's revive request.</summary>
    public void FuWuQIFuHuo(string ipdk) => RiFuHuo(ipdk);

    /// <summary>The host's revive button: its own car.</summary>
    public void OnFuWuFuHuo() => RiFuHuo(Server.This.GetIPdk());

    /// <summary>A client's revive button: the host replaces the car.</summary>
    public void OnKeHuFuHuo() => Client.This.SensFuHuo();

    /// <summary>Replaces every car that exists when called; the replacements themselves are left alone.</summary>
    public void AllFuHuo()
    {
        foreach (var car in RiCb.ToArray())
        {
            if (!car.IsAlive) { RiCb.Remove(car); continue; } // the list holds destroyed cars, never nulls
            RiFuHuo(car);
        }
    }

    /// <summary>How far the car with key <paramref name="n"/> has got along the road: its chassis's world z; 0 when
    /// there is no such car.</summary>
    [ScenarioCallable]
    public float GetMi(string n)
    {
        foreach (var car in RiCb)
            if (car != null && car.GetIpDk() == n) return car.transform.GetChild(0).position.Z;
        return 0f;
    }

    private static void AddReceiver(CarBase car, string key)
    {
        var jsk = car.gameObject.AddComponent<JieShouKey>();
        jsk.IPDK = key;
        jsk.CB = car;
        car.JSK = jsk;
    }
}
