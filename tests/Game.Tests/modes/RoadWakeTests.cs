using System.Numerics;
using Engine;

namespace Game.Tests.modes;

/// <summary>The road's traps far from every car are held out of the physics step; real pendulum segments.</summary>
public class RoadWakeTests
{
    private static PaperCar Car(RoadWorld w, string key, Vector3 at)
    {
        var c = (PaperCar)w.Cars.CJjCar(0);
        c.SetIpDk(key);
        c.transform.position = at;
        return c;
    }

    private static float Turned(Quaternion a, Quaternion b) => 2f * MathF.Acos(MathF.Min(1f, MathF.Abs(Quaternion.Dot(a, b)))) * MathEx.Rad2Deg;

    [Fact]
    public void APendulumFarFromEveryCarStandsHeldAndSwingsOnOnceACarComesNear()
    {
        using var w = new RoadWorld(paper: true);
        int plain = w.IndexOf("ZhiDao"), pendulum = w.IndexOf("BaiMu");
        w.Road.instantiation(string.Join("-", Enumerable.Repeat(plain, 125).Prepend(pendulum).Append(pendulum)));
        var player = Car(w, "Danji", Vector3.Zero);
        w.Frames(2);
        var near = w.Road.RBlist[0].RT.Single();
        var far = w.Road.RBlist[^1].RT.Single();
        Assert.True(Vector3.Distance(far.transform.position, player.Body.position) > RoadWake.HoldBeyond + 30, "the far pendulum is not far enough for the test");

        w.Frames(2);
        var farStood = far.transform.rotation;
        var nearWas = near.transform.rotation;
        w.Seconds(1);
        Assert.False(far.mri.simulated);
        Assert.True(far.mri.IsSleeping());
        Assert.Equal(farStood, far.transform.rotation);
        Assert.True(near.mri.simulated);
        Assert.True(Turned(nearWas, near.transform.rotation) > 5f, "the near pendulum does not swing");
        Assert.Equal(1, w.Road.Wake.HeldTraps);

        // A second car (a room's client) stops by the far pendulum: every car counts, and it swings at once.
        var visitor = Car(w, "visitor", w.Road.RBlist[^3].transform.position);
        w.Frames(2);
        Assert.True(far.mri.simulated);
        w.Seconds(0.5f);
        Assert.True(Turned(farStood, far.transform.rotation) > 5f, "the far pendulum, let go, does not swing");
        Assert.Equal(0, w.Road.Wake.HeldTraps);

        // It drives back to the start: the pendulum it left is held again, wherever its swing had got to.
        visitor.transform.position = Vector3.Zero;
        w.Frames(2);
        Assert.False(far.mri.simulated);
        var heldAt = far.transform.rotation;
        w.Seconds(0.5f);
        Assert.Equal(heldAt, far.transform.rotation);
        Assert.True(near.mri.simulated);
    }

    [Fact]
    public void WithNoCarOnTheRoadNothingIsHeldOrLetGo()
    {
        using var w = new RoadWorld(paper: true);
        int plain = w.IndexOf("ZhiDao"), pendulum = w.IndexOf("BaiMu");
        w.Road.instantiation(string.Join("-", Enumerable.Repeat(plain, 125).Prepend(pendulum)));
        w.Frames(10);
        Assert.True(w.Road.RBlist[0].RT.Single().mri.simulated);
    }

    [Fact]
    public void TrapsAreLetGoFartherOutThanAnyoneOnTheEndlessRunCanSee()
    {
        // The endless run's haze and its camera's far clip, from its own scene files.
        bool fog = false;
        float fogEnd = float.MaxValue, far = 0;
        var options = new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true };
        void Walk(System.Text.Json.JsonElement e)
        {
            if (e.ValueKind == System.Text.Json.JsonValueKind.Array) { foreach (var x in e.EnumerateArray()) Walk(x); return; }
            if (e.ValueKind != System.Text.Json.JsonValueKind.Object) return;
            if (e.TryGetProperty("type", out var type) && type.ValueKind == System.Text.Json.JsonValueKind.String)
            {
                if (type.GetString() == "SceneLighting" && e.TryGetProperty("fog", out var f) && f.GetBoolean())
                {
                    fog = true;
                    fogEnd = e.GetProperty("fogEndDistance").GetSingle();
                }
                if (type.GetString() == "Camera" && e.TryGetProperty("farClipPlane", out var c)) far = MathF.Max(far, c.GetSingle());
            }
            foreach (var p in e.EnumerateObject()) Walk(p.Value);
        }
        foreach (var file in Directory.GetFiles(Content.PathOf("scenes/0"), "*.json"))
            Walk(System.Text.Json.JsonDocument.Parse(File.ReadAllText(file), options).RootElement);
        Assert.True(far > 0, "no camera found in the endless run's scene");
        float seen = fog ? MathF.Min(fogEnd, far) : far;

        // Between two looks at the road (a step) a car covers at most this, at the fastest a copy is ever seen to
        // move; the chase camera stays within a few car lengths of its car.
        float travel = Time.DefaultFixedDeltaTime * CopyLead.MaxSpeed;
        float camera = 4 * CameraController.FallBack;
        Assert.True(RoadWake.WakeWithin - travel > seen + camera,
            $"a trap let go {RoadWake.WakeWithin} m out could be seen still held: the view reaches {seen} m");
        Assert.True(RoadWake.HoldBeyond > RoadWake.WakeWithin);
    }
}
