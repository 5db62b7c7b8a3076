using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Game;

/// <summary>
/// Records the run of the local car: the drive commands each physics step as the wheels get them (sampled in the
/// driver's step, which runs before every car's), the step the clock starts at, and a pose hash once a second.
/// A run that is played back from a replay is recorded the same way, so checking a replay is comparing two
/// recordings.
/// </summary>
public sealed class RunRecorder
{
    /// <summary>The run being recorded; null outside a run.</summary>
    public static RunRecorder? Current;

    public readonly Replay Replay;
    public CarBase Car { get; private set; }
    /// <summary>The pose of every body of the car after each step (entry k: after k steps), seven numbers a body:
    /// position, then rotation. What a ghost of this run shows.</summary>
    public readonly PoseLog Poses = new();
    private DriveBits last = (DriveBits)255;
    private bool done;

    public RunRecorder(CarBase car, string mode, int number, string content)
    {
        Car = car;
        Replay = new Replay
        {
            Version = GameVersion,
            Content = content,
            Mode = mode,
            Number = number,
            Date = DateTime.UtcNow,
        };
    }

    /// <summary>The endless run's car was revived before the coming step: the new car is recorded from now on.</summary>
    public void Revived(CarBase car)
    {
        if (done || car == null) return;
        Replay.Revives.Add(Replay.Steps);
        Car = car;
    }

    /// <summary>Physics steps recorded so far.</summary>
    public int Steps => Replay.Steps;
    public bool Done => done;

    /// <summary>Whether the clock runs: it starts at the first step with a drive key held.</summary>
    public bool ClockRunning => Replay.ClockStart >= 0 && !done;

    /// <summary>Steps on the clock so far, the step in progress included.</summary>
    public int ClockSteps => Replay.ClockStart < 0 ? 0 : Replay.Steps - Replay.ClockStart;

    /// <summary>One physics step of the car with these commands, before the world moves.</summary>
    public void Step(DriveBits bits)
    {
        if (done) return;
        var r = Replay;
        AddPose();
        // The pose the previous step left is the one this step starts from.
        if (r.Steps > 0 && r.Steps % Replay.CheckEvery == 0) r.Checks.Add(PoseHash(Car));
        if (bits != last)
        {
            r.Changes.Add((r.Steps, bits));
            last = bits;
        }
        if (r.ClockStart < 0 && bits != DriveBits.None) r.ClockStart = r.Steps;
        r.Steps++;
    }

    /// <summary>The run ended in this step (a level's goal, an endless run's end) with <paramref name="result"/>.</summary>
    public Replay Finish(double result)
    {
        if (done) return Replay;
        done = true;
        AddPose();
        Replay.Result = result;
        Replay.FinalPose = PoseHash(Car);
        return Replay;
    }

    /// <summary>Bodies a pose in <see cref="Poses"/> holds.</summary>
    public int Bodies => Car?.Mris?.Length ?? 0;

    private void AddPose()
    {
        if (Car?.Mris == null) return;
        foreach (var m in Car.Mris)
        {
            var t = m != null ? m.transform : null;
            var p = t?.position ?? default;
            var q = t?.rotation ?? System.Numerics.Quaternion.Identity;
            Poses.Add(p.X); Poses.Add(p.Y); Poses.Add(p.Z);
            Poses.Add(q.X); Poses.Add(q.Y); Poses.Add(q.Z); Poses.Add(q.W);
        }
    }

    /// <summary>A level's time in steps if its goal is reached now.</summary>
    public int LevelTimeSteps => Math.Max(1, Replay.ClockStart < 0 ? Replay.Steps : Replay.Steps - Replay.ClockStart);

    public static string GameVersion => typeof(GameAssembly).Assembly.GetName().Version?.ToString(3) ?? "0";

    /// <summary>A hash of every body of the car: positions, rotations and velocities to the bit.</summary>
    public static ulong PoseHash(CarBase car)
    {
        ulong h = 14695981039346656037UL;
        if (car?.Mris == null) return h;
        foreach (var m in car.Mris)
        {
            if (m == null) continue;
            var t = m.transform;
            var p = t.position;
            var q = t.rotation;
            var v = m.velocity;
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W, v.X, v.Y, v.Z })
            {
                h ^= (uint)BitConverter.SingleToInt32Bits(f);
                h *= 1099511628211UL;
            }
        }
        return h;
    }

    /// <summary>A hash of the content a level runs on: the car's template and the level's.</summary>
    public static string LevelContent(int level) =>
        ContentHash(["Car.json", ChuangGuanGuanKaHR.TemplatePath(level) + ".json"]);

    /// <summary>A hash of the content an endless road runs on: the car's template and every road segment's.</summary>
    public static string RoadContent()
    {
        var files = new List<string> { "Car.json" };
        var road = Path.Combine(Resources.Folder, "Road");
        if (Directory.Exists(road))
            foreach (var f in Directory.GetFiles(road, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                files.Add(Path.GetRelativePath(Resources.Folder, f));
        return ContentHash(files);
    }

    private static string ContentHash(IEnumerable<string> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        foreach (var f in files)
        {
            var path = Path.Combine(Resources.Folder, f);
            sha.AppendData(Encoding.UTF8.GetBytes(f.Replace('\\', '/') + "\n"));
            // Line ends differ by checkout, not by content.
            if (File.Exists(path)) sha.AppendData(Encoding.UTF8.GetBytes(File.ReadAllText(path).Replace("\r\n", "\n")));
        }
        return Convert.ToHexStringLower(sha.GetHashAndReset())[..16];
    }
}
