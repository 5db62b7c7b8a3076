using System.Numerics;
using Engine;

namespace Game.Tests.sync;

/// <summary>
/// A copy following a car through a lossy, jittery link, with and without the lead: the snapshots leave every
/// 20 ms, a fifth are lost, one in twenty arrives twice, each arrives 10 to 50 ms late (so some overtake others),
/// and the copy closes a tenth of the gap each step toward its target, as the real part does.
/// </summary>
public class CopyLeadTests
{
    private sealed record Run(List<(double t, float car, float copy)> Samples);

    /// <summary>The car's z over time; the copy's z at each physics step.</summary>
    private static Run Follow(Func<double, float> car, double seconds, bool lead, int seed = 7) =>
        new(Follow(t => new Vector3(0, 0, car(t)), seconds, lead, seed).Select(s => (s.t, s.car.Z, s.copy.Z)).ToList());

    /// <summary>The car's position over time; the copy's at each physics step.</summary>
    private static List<(double t, Vector3 car, Vector3 copy)> Follow(Func<double, Vector3> car, double seconds, bool lead, int seed = 7)
    {
        var rng = new Random(seed);
        var arrivals = new List<(double at, Vector3 p)>();
        for (double sent = 0; sent < seconds; sent += 0.02)
        {
            if (rng.NextDouble() < 0.2) continue;
            arrivals.Add((sent + 0.01 + rng.NextDouble() * 0.04, car(sent)));
            if (rng.NextDouble() < 0.05) arrivals.Add((sent + 0.01 + rng.NextDouble() * 0.04, car(sent))); // doubled
        }
        arrivals.Sort((a, b) => a.at.CompareTo(b.at));

        var part = new CopyLead();
        var target = car(0);
        var copy = car(0);
        var samples = new List<(double, Vector3, Vector3)>();
        int next = 0;
        for (double t = 0; t < seconds; t += Time.fixedDeltaTime)
        {
            while (next < arrivals.Count && arrivals[next].at <= t)
            {
                target = arrivals[next].p;
                part.Take(target, arrivals[next].at);
                next++;
            }
            copy = TongBuBase.Toward(copy, lead ? target + part.Offset(t) : target, TongBuBase.Follow);
            samples.Add((t, car(t), copy));
        }
        return samples;
    }

    private const float Speed = 26f; // near the car's top speed

    [Fact]
    public void AtSpeedTheLeadKeepsTheCopyWithTheCarWhereWithoutItTrailsACarLength()
    {
        float Gap(bool lead) => Follow(t => (float)(t * Speed), 10, lead).Samples.Where(s => s.t > 2)
            .Select(s => MathF.Abs(s.car - s.copy)).OrderBy(g => g).ElementAt(95 * 400 / 100); // p95 of 400 steps
        float off = Gap(false), on = Gap(true);
        Assert.True(off > 5f, $"without the lead the copy trails by {off:0.00} m at the 95th percentile");
        Assert.True(on < 2.5f, $"with the lead the copy is {on:0.00} m off at the 95th percentile");
    }

    [Theory]
    // A crash, standstill within two steps: the copy learns of it a snapshot or two late, and with a fifth of
    // them lost that can be 50 ms of a car at speed.
    [InlineData(1000f, 2.5f)]
    [InlineData(30f, 1.0f)] // braking into another car
    [InlineData(8f, 0.3f)]  // hard braking
    public void AStopDoesNotCarryTheCopyVisiblyPastTheCar(float deceleration, float allowed)
    {
        const double stopAt = 4;
        float stopZ = (float)(stopAt * Speed), brake = Speed / deceleration;
        float Car(double t) => t < stopAt ? (float)(t * Speed)
            : stopZ + (float)(Speed * Math.Min(t - stopAt, brake) - 0.5 * deceleration * Math.Pow(Math.Min(t - stopAt, brake), 2));
        float final = Car(100);
        var run = Follow(Car, stopAt + brake + 3, lead: true);
        float overshoot = run.Samples.Max(s => s.copy) - final;
        Assert.True(overshoot < allowed, $"the copy went {overshoot:0.00} m past where the car stopped");
        Assert.InRange(run.Samples[^1].copy, final - 0.05f, final + 0.05f);
    }

    /// <summary>A car falling off the road, as far as the air slows it: 63 m/s at most.</summary>
    private static Vector3 Falling(double t) => t < 1 ? new Vector3(0, 0, (float)(t * Speed))
        : new Vector3(0, -(float)Math.Min(4.9 * (t - 1) * (t - 1), 63 * (t - 1) - 202), (float)(Speed + (t - 1) * 20));

    [Fact]
    public void TheLeadKeepsUpWithACarFallingOffTheRoadWhereWithoutItTrailsFarAbove()
    {
        float Gap(bool lead) => Follow(Falling, 10, lead).Where(s => s.t > 5).Select(s => Vector3.Distance(s.car, s.copy))
            .OrderBy(g => g).ElementAt(95 * 250 / 100); // p95 of 250 steps
        float off = Gap(false), on = Gap(true);
        Assert.True(off > 15f, $"without the lead the copy trails a falling car by {off:0.0} m at the 95th percentile");
        Assert.True(on < CarLength, $"with the lead the copy is {on:0.0} m from a falling car at the 95th percentile");
    }

    [Theory]
    // A car that jumps at speed and lands still rolling on: the lead down must end at the landing, or the copy
    // sinks into the road.
    [InlineData(5f, 0.4f)]
    [InlineData(12f, 0.6f)]
    // Thrown back by a wall at a third of its speed: a crash, heard of a snapshot or two late.
    [InlineData(-1f, 2.5f)]
    public void ALandingOrAWallEndsTheLeadThatWay(float sink, float allowed)
    {
        const double at = 3;
        Vector3 Car(double t)
        {
            if (t < at) return new Vector3(0, sink > 0 ? sink * (float)(at - t) : 0, (float)(t * Speed));
            float z = (float)(at * Speed);
            return sink > 0 ? new Vector3(0, 0, z + (float)((t - at) * Speed)) : new Vector3(0, 0, z - (float)((t - at) * Speed / 3));
        }
        var run = Follow(Car, at + 3, lead: true);
        if (sink > 0)
        {
            float below = -run.Where(s => s.t > at).Min(s => s.copy.Y);
            Assert.True(below < allowed, $"the copy sank {below:0.00} m into the road at the landing");
        }
        else
        {
            float past = run.Max(s => s.copy.Z) - (float)(at * Speed);
            Assert.True(past < allowed, $"the copy went {past:0.00} m into the wall");
        }
    }

    private const float CarLength = 4.3f;

    [Fact]
    public void AJumpIsNoVelocityAndSilenceEndsTheLead()
    {
        var lead = new CopyLead();
        for (int i = 0; i <= 10; i++) lead.Take(new Vector3(0, 0, i * 0.5f), i * 0.02);
        Assert.InRange(lead.Offset(0.2).Z, 5.4f, 5.6f); // 25 m/s for 0.18 s, 0.04 s of pipeline and the 0 s since
        lead.Take(new Vector3(0, 0, -400), 0.22); // revived far behind
        Assert.Equal(Vector3.Zero, lead.Offset(0.22));
        lead.Take(new Vector3(0, 0, -399.5f), 0.24);
        lead.Take(new Vector3(0, 0, -399f), 0.26);
        Assert.True(lead.Offset(0.26).Z > 0);
        Assert.Equal(Vector3.Zero, lead.Offset(0.26 + CopyLead.Stale + 0.01));
    }

    /// <summary>
    /// The whole way a pose goes, as the game runs it: the host steps its car in bursts of frames (16 to 40 ms
    /// apart), its sender wakes every 20.1 ms and sends the newest step's pose with the step's number, the link
    /// loses a fifth, doubles one in twenty and delays each 10 to 50 ms (so some overtake others), and the client's
    /// worker looks every 20.1 ms and takes the newest one waiting. Returns the copy's z at each client step.
    /// </summary>
    private static List<(double t, float car, float copy)> Pipeline(Func<double, float> car, double seconds, bool clock, int seed = 3)
    {
        var rng = new Random(seed);
        var sends = new List<(double at, long step)>();
        double frame = 0, nextSend = 0.005;
        long steps = 0;
        while (frame < seconds)
        {
            frame += rng.NextDouble() < 0.05 ? 0.04 : 0.016 + rng.NextDouble() * 0.004;
            long due = (long)(frame / 0.02);
            for (; nextSend < frame; nextSend += 0.0201) sends.Add((nextSend, steps));
            steps = due;
        }
        var arrivals = new List<(double at, long step)>();
        foreach (var (at, step) in sends)
        {
            if (rng.NextDouble() < 0.2) continue;
            arrivals.Add((at + 0.01 + rng.NextDouble() * 0.04, step));
            if (rng.NextDouble() < 0.05) arrivals.Add((at + 0.01 + rng.NextDouble() * 0.04, step));
        }
        arrivals.Sort((a, b) => a.at.CompareTo(b.at));

        var hostClock = new HostClock();
        var lead = new CopyLead();
        var target = new Vector3(0, 0, car(0));
        var copy = target;
        var samples = new List<(double, float, float)>();
        int next = 0;
        double look = 0.013;
        for (double t = 0; t < seconds; t += Time.fixedDeltaTime)
        {
            for (; look <= t; look += 0.0201)
            {
                int newest = -1;
                while (next < arrivals.Count && arrivals[next].at <= look) newest = next++;
                if (newest < 0) continue;
                long step = arrivals[newest].step;
                if (!hostClock.Judge(clock ? step : -1, look, out double posed)) continue;
                target = new Vector3(0, 0, car(step * 0.02));
                lead.Take(target, look, posed);
            }
            copy = TongBuBase.Toward(copy, target + lead.Offset(t), TongBuBase.Follow);
            samples.Add((t, car(t), copy.Z));
        }
        return samples;
    }

    /// <summary>Share of 0.24 s stretches after the first 2 s in which the copy's speed is over 2 m/s off the car's.</summary>
    private static float Wobble(List<(double t, float car, float copy)> s)
    {
        int n = 0, off = 0;
        for (int i = 100; i + 12 < s.Count; i += 6)
        {
            float copy = (s[i + 12].copy - s[i].copy) / 0.24f, truth = (s[i + 12].car - s[i].car) / 0.24f;
            n++;
            if (MathF.Abs(copy - truth) > 2f) off++;
        }
        return off * 100f / n;
    }

    [Fact]
    public void OnTheHostsClockALeadingCopyKeepsTheCarsSpeedWhereOnArrivalTimesItSwings()
    {
        float Run(bool clock) => Wobble(Pipeline(t => (float)(t * Speed), 20, clock));
        float arrival = Run(false), clocked = Run(true);
        Assert.True(arrival > 10f, $"on arrival times {arrival:0.0} % of stretches are over 2 m/s off: the rig no longer shows the swing");
        Assert.True(clocked < 2f, $"on the host's clock {clocked:0.0} % of stretches are over 2 m/s off the car's speed");
    }

    [Theory]
    // On arrival times these went 0.2, 0.3 and 0.5 m past. A crash is news a network delay late on either clock.
    [InlineData(8f, 0.1f)]
    [InlineData(15f, 0.1f)]
    [InlineData(30f, 0.1f)] // braking into another car
    public void OnTheHostsClockABrakingCarStopsTheCopyWhereItStops(float deceleration, float allowed)
    {
        const double stopAt = 4;
        float stopZ = (float)(stopAt * Speed), brake = Speed / deceleration;
        float Car(double t) => t < stopAt ? (float)(t * Speed)
            : stopZ + (float)(Speed * Math.Min(t - stopAt, brake) - 0.5 * deceleration * Math.Pow(Math.Min(t - stopAt, brake), 2));
        float final = Car(100);
        var run = Pipeline(Car, stopAt + brake + 3, clock: true);
        float overshoot = run.Max(s => s.copy) - final;
        Assert.True(overshoot < allowed, $"the copy went {overshoot:0.00} m past where the car stopped");
    }
}
