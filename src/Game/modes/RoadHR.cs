using System.Globalization;
using System.Numerics;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// The road manager: the segment templates, the building of segments end to end, the road string that lets
/// another device build the very same road, and the revive point for a car.
/// </summary>
public class RoadHR : MyBase
{
    public const string FolderPrefix = "Road/";
    public const char Separator = '-';

    // Scene 0 builds it with every other component before any creation call runs, so code reads it unchecked.
    public static RoadHR This = null!;

    /// <summary>The template indices of the segments built so far, in building order.</summary>
    [NonSerialized] public string road = "";
    /// <summary>Number of template folders, "Road/0" to "Road/D-1".</summary>
    public int D;
    /// <summary>Segments <see cref="CJRoad"/> builds.</summary>
    public int ss;
    [NonSerialized] public List<GameObject[]> RoadG = new();
    /// <summary>The body on the manager's own object; road traps are held to it.</summary>
    [NonSerialized] public Rigidbody? Shijie;
    /// <summary>Every segment template, folder by folder; a template's index here is what the road string holds.</summary>
    [NonSerialized] public List<GameObject> Road = new();
    /// <summary>Every segment that exists, oldest first (the same order as the manager's children).</summary>
    [NonSerialized] public List<RoadBase> RBlist = new();

    /// <summary>Setting that replays one road: a seed for the segment choice; 0 or absent, a new road each time.</summary>
    public const string SeedSetting = "roadSeed";

    /// <summary>The seed <see cref="rng"/> was made from; set it with <see cref="UseSeed"/>.</summary>
    [NonSerialized] public int Seed;

    /// <summary>The road of <paramref name="seed"/> from the next segment built on.</summary>
    public void UseSeed(int seed)
    {
        Seed = seed;
        rng = new Random(seed);
    }

    /// <summary>Where the segment choice comes from; replaceable so a test can replay one road.</summary>
    [NonSerialized] public Random rng = new();

    public override void Awake()
    {
        This = this;
        // A new road each run still has a seed, so the run's replay can build the same road again.
        int seed = Settings.GetInt(SeedSetting, 0);
        Seed = seed != 0 ? seed : Random.Shared.Next(1, int.MaxValue);
        rng = new Random(Seed);
        for (int i = 0; i < D; i++) RoadG.Add(Load(i));
        foreach (var folder in RoadG) Road.AddRange(folder);
        Shijie = GetComponent<Rigidbody>();
    }

    /// <summary>Holds the traps of segments far from every car out of the physics step.</summary>
    [NonSerialized] public readonly RoadWake Wake = new();

    public override void FixedUpdate() => Wake.Step(this);

    public GameObject[] Load(int i) => Resources.LoadAll(FolderPrefix + i.ToString(CultureInfo.InvariantCulture));

    public void instantiation(int ss) => instantiation(ss, Vector3.Zero);

    /// <summary>Builds <paramref name="ss"/> random segments, the first at <paramref name="point"/> with no turn.</summary>
    public void instantiation(int ss, Vector3 point)
    {
        RoadBase? previous = null;
        for (int k = 0; k < ss; k++)
        {
            int index = rng.Next(0, Road.Count);
            previous = Build(index, previous, point);
            Append(index, k == ss - 1);
        }
    }

    /// <summary>Builds the road a road string describes, unless that road is already built.</summary>
    public void instantiation(string sRoad)
    {
        if (sRoad == road) return;
        var fields = sRoad.Split(Separator);
        RoadBase? previous = null;
        for (int k = 0; k < fields.Length; k++)
        {
            int index = int.Parse(fields[k], NumberStyles.None, CultureInfo.InvariantCulture);
            previous = Build(index, previous, Vector3.Zero);
            Append(index, k == fields.Length - 1);
        }
    }

    public void CJRoad() => instantiation(ss);

    public void XiuZheng() { }

    /// <summary>The newest segment that starts behind <paramref name="CarPoint"/>, else the oldest one.</summary>
    public Transform GetFuHuoDian(Vector3 CarPoint)
    {
        for (int i = RBlist.Count - 1; i >= 0; i--)
        {
            var t = RBlist[i].transform;
            if (t.position.Z < CarPoint.Z) return t;
        }
        return RBlist[0].transform;
    }

    /// <summary>The revive point for where the car's chassis (its first child) is now.</summary>
    public Transform GetFuHuoDian(CarBase CB) => GetFuHuoDian(CB.transform.GetChild(0).position);

    /// <summary>One segment from template <paramref name="index"/>, placed after <paramref name="previous"/> or,
    /// when it is the first of its call, at <paramref name="start"/>.</summary>
    private RoadBase Build(int index, RoadBase? previous, Vector3 start)
    {
        var go = Instantiate(Road[index]);
        var rb = go.GetComponent<RoadBase>() ?? throw new InvalidOperationException($"road template {index} has no RoadBase");
        RBlist.Add(rb);
        go.transform.SetParent(transform, true);
        if (previous == null)
        {
            go.transform.position = start;
            go.transform.eulerAngles = Vector3.Zero;
        }
        else rb.SetPoint(previous.GetWeiPoint());
        return rb;
    }

    private void Append(int index, bool last)
    {
        var sb = new StringBuilder(road, road.Length + 4);
        sb.Append(index.ToString(CultureInfo.InvariantCulture));
        if (!last) sb.Append(Separator);
        road = sb.ToString();
    }
}
