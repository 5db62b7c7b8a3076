using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game;

/// <summary>
/// The poses of a best run, step by step, for its ghost: every body of the car, position and rotation, after
/// each physics step. Kept beside the best run's replay (<c>best-level-N.ghost</c>), deflated; a file that is
/// missing, damaged or of another car gives no ghost and never an error.
/// </summary>
public sealed class GhostTrack
{
    public const string Extension = ".ghost";
    private const uint Magic = 0x54534847; // "GHST"
    private const int Version = 1;
    public const int Floats = 7;

    public readonly int Bodies;
    public readonly float[] Poses;
    /// <summary>The run's time, for the ghost's name.</summary>
    public readonly int Steps;

    public GhostTrack(int bodies, float[] poses, int steps)
    {
        Bodies = bodies;
        Poses = poses;
        Steps = steps;
    }

    /// <summary>Poses kept: one for each step, and the start.</summary>
    public int Count => Bodies == 0 ? 0 : Poses.Length / (Bodies * Floats);

    public (Vector3 position, Quaternion rotation) Pose(int frame, int body)
    {
        frame = Math.Clamp(frame, 0, Count - 1);
        int i = (frame * Bodies + body) * Floats;
        var p = Poses;
        return (new Vector3(p[i], p[i + 1], p[i + 2]), new Quaternion(p[i + 3], p[i + 4], p[i + 5], p[i + 6]));
    }

    public static string PathOf(string mode, int number) =>
        Path.Combine(ReplayStore.Folder, Path.ChangeExtension(ReplayStore.BestName(mode, number), Extension));

    public void Save(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            using var ms = new MemoryStream();
            using (var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true))
            using (var w = new BinaryWriter(z))
            {
                w.Write(Magic);
                w.Write(Version);
                w.Write(Bodies);
                w.Write(Steps);
                w.Write(Poses.Length);
                foreach (var f in Poses) w.Write(f);
            }
            string temp = path + ".tmp";
            File.WriteAllBytes(temp, ms.ToArray());
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.Log("ghost not saved: " + e.Message);
        }
    }

    /// <summary>The track in <paramref name="path"/>, or null when there is none that can be read.</summary>
    public static GhostTrack? Load(string path)
    {
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 64L << 20) return null;
            using var z = new DeflateStream(File.OpenRead(path), CompressionMode.Decompress);
            using var r = new BinaryReader(z);
            if (r.ReadUInt32() != Magic || r.ReadInt32() != Version) return null;
            int bodies = r.ReadInt32(), steps = r.ReadInt32(), n = r.ReadInt32();
            if (bodies <= 0 || bodies > 64 || n <= 0 || n % (bodies * Floats) != 0 || n > Replay.MaxSteps * Floats) return null;
            var poses = new float[n];
            for (int i = 0; i < n; i++)
            {
                poses[i] = r.ReadSingle();
                if (!float.IsFinite(poses[i])) return null;
            }
            return new GhostTrack(bodies, poses, steps);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}

/// <summary>
/// The best run driving beside the player: a see-through copy of the car's looks with no body and no collider, so
/// it touches nothing and is in no physics world, and nothing replicates it. It shows the pose the best run had
/// after as many physics steps as the present run has taken, so it moves as recorded whatever the frame rate.
/// </summary>
public sealed class GhostCar : Behaviour
{
    /// <summary>Setting: false hides ghosts.</summary>
    public const string Setting = "ghost";
    public const float Alpha = 0.35f;

    public static GhostCar? Current;

    [NonSerialized] public GhostTrack? Track;
    [NonSerialized] public CarBase? Car;
    [NonSerialized] public string Name = "";
    /// <summary>Asked for from the finish screen: shown whatever the setting says.</summary>
    [NonSerialized] public bool Forced;
    private Transform[]? parts;
    private GameObject? label;
    private Text? labelText;
    private RectTransform? labelRect;

    public static bool Enabled => Settings.GetBool(Setting, true);

    /// <summary>Starts the ghost of <paramref name="track"/> beside <paramref name="car"/>, replacing any other.</summary>
    public static GhostCar? Race(CarBase? car, GhostTrack? track, string name)
    {
        Clear();
        if (car == null || track == null || car.Mris == null || track.Bodies != car.Mris.Length || track.Count == 0) return null;
        var go = new GameObject("Ghost");
        var g = go.AddComponent<GhostCar>();
        g.Car = car;
        g.Track = track;
        g.Name = name;
        return Current = g;
    }

    public static void Clear()
    {
        if (Current == null) return;
        if (Current.label != null) Destroy(Current.label);
        Destroy(Current.gameObject);
        Current = null;
    }

    /// <summary>The pose shown now: the recorded one after the present run's steps.</summary>
    public int Frame => RunRecorder.Current is { } run && run.Car == Car ? run.Steps : 0;

    public override void LateUpdate()
    {
        if (Car == null || Track == null) return;
        bool show = Enabled || Forced;
        if (parts == null)
        {
            if (!show) return;
            Build(Car);
        }
        foreach (var p in parts) if (p.gameObject.activeSelf != show) p.gameObject.SetActive(show);
        if (!show)
        {
            if (label != null) label.SetActive(false);
            return;
        }
        int f = Frame;
        for (int b = 0; b < parts.Length; b++)
        {
            var (pos, rot) = Track.Pose(f, b);
            parts[b].position = pos;
            parts[b].rotation = rot;
        }
        PlaceLabel(parts[0].position);
    }

    // A copy of each body's renderers, as the car looks now, on an object per body with nothing else on it.
    [MemberNotNull(nameof(parts))]
    private void Build(CarBase car)
    {
        var mris = car.Mris ?? []; // Race took the car only with its bodies
        parts = new Transform[mris.Length];
        var bodies = new HashSet<Transform>();
        foreach (var m in mris) if (m != null) bodies.Add(m.transform);
        for (int b = 0; b < mris.Length; b++)
        {
            var part = new GameObject("GhostPart" + b);
            part.transform.SetParent(transform, false);
            parts[b] = part.transform;
            var body = mris[b]?.transform;
            if (body == null) continue;
            foreach (var r in body.gameObject.GetComponentsInChildren<MeshRenderer>(true))
            {
                if (!r.enabled || !r.gameObject.activeInHierarchy || OwnerBody(r.transform, bodies) != body) continue;
                var shape = new GameObject(r.gameObject.name);
                shape.transform.SetParent(part.transform, false);
                // The renderer's pose relative to its body.
                var inv = Quaternion.Inverse(body.rotation);
                shape.transform.localPosition = Vector3.Transform(r.transform.position - body.position, inv);
                shape.transform.localRotation = inv * r.transform.rotation;
                shape.transform.localScale = r.transform.lossyScale;
                var copy = shape.AddComponent<MeshRenderer>();
                copy.mesh = r.mesh;
                copy.size = r.size;
                copy.center = r.center;
                copy.surface = r.surface;
                copy.emission = r.emission;
                var c = r.color;
                copy.color = new Color(c.r * 0.6f + 0.4f * 0.75f, c.g * 0.6f + 0.4f * 0.85f, c.b * 0.6f + 0.4f, c.a * Alpha);
            }
        }
    }

    private static Transform? OwnerBody(Transform t, HashSet<Transform> bodies)
    {
        for (Transform? x = t; x != null; x = x.parent)
            if (bodies.Contains(x)) return x;
        return null;
    }

    private void PlaceLabel(Vector3 at)
    {
        if (label == null || labelText == null || labelRect == null) // made together, and gone together
        {
            var canvas = UiPubilcCanvas.This;
            if (canvas == null) return;
            label = new GameObject("GhostLabel");
            label.transform.SetParent(canvas.transform, false);
            label.transform.SetAsFirstSibling();
            labelRect = label.AddComponent<RectTransform>();
            labelRect.anchorMin = labelRect.anchorMax = Vector2.Zero;
            labelRect.pivot = new Vector2(0.5f, 1f);
            labelRect.sizeDelta = new Vector2(260, 30);
            labelText = label.AddComponent<Text>();
            labelText.fontSize = 20;
            labelText.alignment = TextAnchor.LowerCenter;
            labelText.wrap = false;
            labelText.color = new Color(0.85f, 0.95f, 1f, 0.9f);
            labelText.shadowColor = new Color(0, 0, 0, 0.6f);
            labelText.raycastTarget = false;
        }
        labelText.text = Name;
        var cam = Camera.main;
        var p = cam != null ? cam.WorldToScreenPoint(at + new Vector3(0, CarLabel.Height, 0)) : new Vector3(0, 0, -1);
        bool show = p.Z > 0.5f;
        if (label.activeSelf != show) label.SetActive(show);
        if (show) labelRect.position = new Vector2(p.X, p.Y);
    }

    public override void OnDestroy()
    {
        if (label != null) Destroy(label);
        if (Current == this) Current = null;
    }
}
