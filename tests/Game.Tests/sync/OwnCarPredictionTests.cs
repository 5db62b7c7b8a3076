using System.Numerics;

namespace Game.Tests.Sync;

/// <summary>
/// The reconciliation of a predicted car with the host's poses of it. The car's own motion is a path over time; the
/// host drives the same keys a link's delay later (or something else), its poses sent every 20 ms and arriving
/// late, lost, doubled and out of order; the predicted car is its own path plus every correction taken, as a free
/// car moved by them would be.
/// </summary>
public class OwnCarPredictionTests
{
    private const double Step = 0.02;

    private sealed record Run(float Lag, List<float> Moves, List<(double t, OwnCarReconciler.Verdict v)> Verdicts, List<(double t, Vector3 car, Vector3 host)> Samples)
    {
        public List<(double t, Vector3 move)> Taken { get; } = new();
    }

    /// <summary>The predicted car follows <paramref name="own"/> plus its corrections; the host's car is at
    /// <paramref name="host"/>; its poses reach this device <paramref name="delay"/> later, give or take
    /// <paramref name="jitter"/>, a share <paramref name="loss"/> of them lost.</summary>
    /// <summary>With <paramref name="late"/> each pose's trip is drawn from it instead, and with
    /// <paramref name="clock"/> the host stamps its poses with its own clock, which started 500 s before this one.
    /// The host sends every <paramref name="period"/> seconds; its car is turned by <paramref name="hostTurn"/>, and
    /// this one is turned as the host's once put where the host has it.</summary>
    private static Run Drive(Func<double, Vector3> own, Func<double, Vector3> host, double seconds,
        double delay = 0.03, double jitter = 0, double loss = 0, int seed = 3, Func<Random, double> late = null, bool clock = false,
        double period = Step, Func<double, Quaternion> hostTurn = null)
    {
        var rng = new Random(seed);
        // The link's one way and what the two pipelines add, the wait for the step that takes it included: the
        // sends fall anywhere between two of this device's steps.
        late ??= rng => delay + OwnCarReconciler.DefaultPipeline - Step / 2 + (rng.NextDouble() - 0.5) * Step + (rng.NextDouble() * 2 - 1) * jitter;
        var arrivals = new List<(double at, double sent, Vector3 p)>();
        for (double sent = 0; sent < seconds; sent += period)
        {
            if (rng.NextDouble() < loss) continue;
            double trip = late(rng);
            arrivals.Add((sent + trip, sent, host(sent)));
            // A doubled one the host's clock tells apart from a new one, as the client's snapshot clock drops it.
            if (!clock && rng.NextDouble() < 0.05) arrivals.Add((sent + trip + 0.01, sent, host(sent)));
        }
        arrivals.Sort((a, b) => a.at.CompareTo(b.at));

        // The client times the round trip; here it is the link's, without the jitter.
        var r = new OwnCarReconciler { RoundTrip = (float)(2 * delay), RoundTripLeast = (float)(2 * delay) };
        var offset = Vector3.Zero;
        var turn = Quaternion.Identity;
        hostTurn ??= _ => Quaternion.Identity;
        var run = new Run(0, new(), new(), new());
        int next = 0;
        double newest = double.NegativeInfinity;
        for (double t = 0; t < seconds; t += Step)
        {
            var car = own(t) + offset;
            while (next < arrivals.Count && arrivals[next].at <= t)
            {
                // Overtaken on the way: the snapshot clock drops it.
                if (clock && arrivals[next].sent <= newest) { next++; continue; }
                newest = Math.Max(newest, arrivals[next].sent);
                var q = hostTurn(arrivals[next].sent);
                var v = r.Host(t, arrivals[next].p, q, clock ? 500 + arrivals[next].sent : double.NaN, out _);
                run.Verdicts.Add((t, v));
                if (v == OwnCarReconciler.Verdict.Snap)
                {
                    // Put where the host has it by now: from now on the car goes on from there.
                    offset += r.SnapTo - car;
                    car = r.SnapTo;
                    turn = q;
                }
                next++;
            }
            var (move, _) = r.Step();
            offset += move;
            car += move;
            run.Moves.Add(move.Length());
            run.Taken.Add((t, move));
            r.Record(t, car, turn);
            run.Samples.Add((t, car, host(t)));
        }
        return run with { Lag = r.Lag };
    }

    private static Vector3 Accelerating(double t) => new(0, 0, (float)(t <= 0.5 ? 0 : 4 * (t - 0.5) * (t - 0.5)));

    public static TheoryData<string, double, double, double> Links => new()
    {
        { "loopback", 0.005, 0, 0 },
        { "the lossy relay", 0.03, 0.02, 0.2 },
        { "a slow link", 0.1, 0.03, 0.1 },
    };

    /// <summary>The host drives the same keys a one-way trip later, so its car is that much behind this one at every
    /// moment: the predicted car is brought to the host's car at the same moment, smoothly, and stays there. Compared
    /// with a stretch of its path around the expected moment, as before, a gap along the road of up to the stretch's
    /// length went unseen: metres at speed.</summary>
    [Theory]
    [MemberData(nameof(Links))]
    public void TheCarIsKeptWhereTheHostHasItAtTheSameMoment(string link, double delay, double jitter, double loss)
    {
        const float speed = 40;
        // From rest at 10 m/s² to 40 m/s, then on at that speed.
        Vector3 Fast(double t) => new(0, 0, (float)(t <= 0.5 ? 0 : t <= 4.5 ? 5 * (t - 0.5) * (t - 0.5) : 80 + speed * (t - 4.5)));
        var run = Drive(Fast, t => Fast(t - delay), 6, delay, jitter, loss);
        var late = run.Samples.Where(s => s.t > 3).Select(s => (s.car - s.host).Length()).ToList();
        // Each pose's wait for a step and the link's jitter make its age uncertain by that much, which the blend
        // averages; the one way itself, 1.2 m through the relay at this speed, must not stay.
        Assert.True(late.Max() < 0.45f + speed * (float)jitter / 2, $"{link}: up to {late.Max():0.000} m from the host's car (lag taken {run.Lag * 1000:0} ms)");
        Assert.True(run.Moves.Max() <= OwnCarReconciler.MaxStep + 1e-5f);
        Assert.DoesNotContain(run.Verdicts, v => v.v == OwnCarReconciler.Verdict.Snap);
    }

    /// <summary>
    /// Poses that arrive in bursts: each trip is the link's, a step for the host to render the pose, and up to 60 ms
    /// more of waits (the host's frames, its sender's and the worker's ticks, this device's frames), now and then all
    /// at once. Dated by arrival, every pose's wait shows as a gap along the road, at 40 m/s 0.4 m for each 10 ms;
    /// dated by the host's clock, only the offset between the clocks is learnt, from the luckiest poses.
    /// </summary>
    [Theory]
    [InlineData(0.002)]
    [InlineData(0.03)]
    public void TheHostsClockDatesPosesThatArriveInBursts(double delay)
    {
        const float speed = 40;
        Vector3 Fast(double t) => new(0, 0, (float)(t <= 0.5 ? 0 : t <= 4.5 ? 5 * (t - 0.5) * (t - 0.5) : 80 + speed * (t - 4.5)));
        double Trip(Random rng) => delay + OwnCarReconciler.DefaultClockPipeline + rng.NextDouble() * 0.03 + (rng.NextDouble() < 0.2 ? 0.03 : 0);
        // The host's steps slide past this device's: the two machines' frames keep no step with each other.
        List<float> Gaps(bool clock) => Drive(Fast, t => Fast(t - delay), 8, delay, late: Trip, clock: clock, period: Step * 0.985)
            .Samples.Where(s => s.t > 3).Select(s => (s.car - s.host).Length()).OrderBy(g => g).ToList();
        var byArrival = Gaps(clock: false);
        var byClock = Gaps(clock: true);
        float p95Arrival = byArrival[(int)(0.95 * byArrival.Count)], p95Clock = byClock[(int)(0.95 * byClock.Count)];
        Assert.True(byClock[^1] < 0.2f, $"by the host's clock up to {byClock[^1]:0.000} m from the host's car");
        Assert.True(p95Clock < p95Arrival / 2, $"p95 {p95Clock:0.000} m by the host's clock, {p95Arrival:0.000} m by arrival");
    }

    /// <summary>
    /// A car knocked round only on the host (it drives on turned across its way) is put where the host has it by
    /// now, led by its speed over the poses' age. The kept path starts again there: the poses after it, older than
    /// the snap, must wait for it to reach back to them. Compared with its first pose they read as the car being an
    /// age's driving ahead, and it was pulled back along the road and pushed on again. Poses dated by the host's
    /// clock, whose timing alone moves the car neither way.
    /// </summary>
    [Fact]
    public void AfterASnapTheCarIsNotPulledBackByPosesOlderThanTheSnap()
    {
        static Vector3 Cruise(double t) => new(0, 0, (float)(30 * t));
        var knocked = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f);
        var run = Drive(Cruise, t => Cruise(t - 0.035), 3, 0.035, late: rng => 0.035 + OwnCarReconciler.DefaultClockPipeline + rng.NextDouble() * 0.02, clock: true, period: Step * 0.985,
            hostTurn: t => t >= 1.5 ? knocked : Quaternion.Identity);
        // Two poses taken in one step snap once: the game takes the newest pose a step.
        var snaps = run.Verdicts.Where(v => v.v == OwnCarReconciler.Verdict.Snap && v.t > 1).Select(v => v.t).Distinct().ToList();
        Assert.True(snaps.Count == 1, "snapped at " + string.Join(", ", snaps.Select(t => t.ToString("0.00"))));
        var back = run.Taken.Where(m => m.t >= snaps[0]).Min(m => m.move.Z);
        Assert.True(back > -0.03f, $"pulled back {-back:0.000} m in a step after the snap");
        var late = run.Samples.Where(s => s.t > snaps[0] + 0.5).Max(s => (s.car - s.host).Length());
        Assert.True(late < 0.2f, $"{late:0.000} m from the host's car half a second after the snap");
    }

    /// <summary>
    /// The offset between the host's clock and this one, from arrivals 0-60 ms late: the least of them, and a clock
    /// that moves is followed: at once when poses come earlier (this device dropped steps), within a second when
    /// later (the host dropped steps), at once on another clock altogether (a host that started again).
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(-0.1, 0.05)]
    [InlineData(0.1, 1.0)]
    [InlineData(300.0, 0.05)]
    public void TheClockOffsetIsTheLeastTripAndFollowsAClockThatMoves(double shift, double within)
    {
        var rng = new Random(5);
        var o = new ClockOffset();
        double at = 100, offset = double.NaN;
        for (; at < 104; at += 0.02) offset = o.Take(at, 0.5 + rng.NextDouble() * 0.06);
        Assert.InRange(offset, 0.5, 0.505);
        double moved = at, settled = double.NaN;
        for (; at < moved + 3; at += 0.02)
        {
            offset = o.Take(at, 0.5 + shift + rng.NextDouble() * 0.06);
            if (double.IsNaN(settled) && Math.Abs(offset - (0.5 + shift)) < 0.01) settled = at - moved;
        }
        Assert.InRange(offset, 0.5 + shift, 0.5 + shift + 0.005);
        Assert.True(settled <= within, $"followed after {settled:0.00} s");
    }

    /// <summary>The several steps of one frame share its move budget: a frame moves the car half a metre at most.</summary>
    [Fact]
    public void OneFrameMovesTheCarHalfAMetreAtMost()
    {
        var r = new OwnCarReconciler { RoundTrip = 0.01f };
        for (double t = 0; t < 1; t += Step) r.Record(t, new Vector3(0, 0, (float)(20 * t)), Quaternion.Identity);
        // Three metres to the side, still within what is taken out smoothly.
        Assert.Equal(OwnCarReconciler.Verdict.Soft, r.Host(1.0, new Vector3(3, 0, 20 * (1f - r.Lag)), Quaternion.Identity, out _));
        float frame = 0;
        for (int step = 0; step < 5; step++) frame += r.Step(frameNumber: 7).move.Length();
        Assert.InRange(frame, OwnCarReconciler.MaxFrame - 1e-4f, OwnCarReconciler.MaxFrame + 1e-4f);
        Assert.True(r.Step(frameNumber: 8).move.Length() > 0, "the next frame moves it on");
    }

    /// <summary>A car put where the host has it goes on at the host's speed, though the host's poses arrive in
    /// bunches (two in one frame, then none for a frame): from the newest pair alone the speed reads zero or double.</summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.004)]
    public void ACarPutWhereTheHostHasItKeepsTheHostsSpeed(double pairApart)
    {
        var r = new OwnCarReconciler { RoundTrip = 0.01f };
        Vector3 Cruise(double t) => new(0, 0, (float)(20 * t));
        for (double t = 0; t < 1; t += 0.02) r.Record(t, Cruise(t), Quaternion.Identity);
        // Sends every 20 ms, received two at a time every 40 ms.
        Vector3 v = default;
        var verdict = OwnCarReconciler.Verdict.Soft;
        for (int n = 0; n < 20; n++)
        {
            double sent = 0.6 + 0.02 * n, got = 0.6 + 0.04 * (n / 2) + (n % 2) * pairApart;
            // In the last pose the host's car is turned across the road: a spin only the host saw.
            var q = n == 19 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.5f) : Quaternion.Identity;
            verdict = r.Host(got, Cruise(sent), q, out v);
        }
        Assert.Equal(OwnCarReconciler.Verdict.Snap, verdict);
        Assert.InRange(v.Z, 15f, 25f);
    }

    /// <summary>The host has the car 1.5 m to the side (it hit something here unseen): the car goes over smoothly,
    /// at most <see cref="OwnCarReconciler.MaxStep"/> a step, and is within a few centimetres of the host's path
    /// a second later.</summary>
    [Fact]
    public void ADisagreementIsTakenOutSmoothly()
    {
        var side = new Vector3(1.5f, 0, 0);
        var run = Drive(Accelerating, t => Accelerating(t - 0.03) + (t > 2 ? side : Vector3.Zero), 4, 0.03, 0.02, 0.2);
        Assert.True(run.Moves.Max() <= OwnCarReconciler.MaxStep + 1e-5f);
        var late = run.Samples.Where(s => s.t > 3.2).Select(s => MathF.Abs(s.car.X - s.host.X)).Max();
        Assert.True(late < 0.05f, $"still {late:0.000} m to the side");
        Assert.DoesNotContain(run.Verdicts, v => v.v == OwnCarReconciler.Verdict.Snap);
    }

    /// <summary>Jumps the host makes are not slid over: a revive 300 m back, and the host's car stopped dead where
    /// this one drove on (a crash seen only there) once the kept path has passed it.</summary>
    [Fact]
    public void AReviveOrACrashOnlyTheHostSawPutsTheCarWhereTheHostHasIt()
    {
        var cruise = (double t) => new Vector3(0, 0, (float)(300 + 20 * t));
        var revived = Drive(cruise, t => t < 2 ? cruise(t - 0.03) : new Vector3(0, 0, 10), 3);
        var jump = revived.Verdicts.First(v => v.t > 2 && v.v == OwnCarReconciler.Verdict.Snap);
        Assert.True(jump.t < 2.1, $"put back only at {jump.t:0.00} s");
        Assert.Equal(10f, revived.Samples.First(s => s.t >= jump.t).car.Z, 0.01f);

        var crashed = Drive(cruise, t => cruise(Math.Min(t, 1) - 0.03), 3);
        var snap = crashed.Verdicts.FirstOrDefault(v => v.v == OwnCarReconciler.Verdict.Snap);
        // Put right once the gap passes 1.5 m: the speeds tell a hit, and at 20 m/s waiting for 4 m is a fifth of a
        // second more of a car where none is.
        Assert.True(snap.t is > 1 and < 1.35, $"the car drove on through what stopped the host's ({snap.t:0.00} s)");
        // Every correction before that was a step's worth at most.
        Assert.True(crashed.Moves.Max() <= OwnCarReconciler.MaxStep + 1e-5f);
    }

    /// <summary>
    /// The host's car is held at 1 s (a well caught it there and not here, a board stood in its way) while this car,
    /// full throttle, would drive on at 20 m/s: it is slowed and held too, its gap kept under the snap distance,
    /// rather than driving off until it is put back and driving off again, as it did every two seconds. A car with
    /// an engine: it accelerates at 6 m/s² towards 20 m/s, and its speed takes what the host's poses ask.
    /// </summary>
    [Fact]
    public void ACarTheHostHoldsIsHeldHereTooWithoutSnaps()
    {
        var r = new OwnCarReconciler { RoundTrip = 0.02f };
        double age = r.Lag;
        // The host's car: the same engine from rest, stopped dead at 1 s, 3 m on.
        static Vector3 Host(double t) => new(0, 0, (float)(t < 1 ? 3 * t * t : 3));
        Vector3 car = Vector3.Zero, v = Vector3.Zero;
        int snaps = 0;
        var gaps = new List<float>();
        var settled = new List<float>();
        for (double t = 0; t < 4; t += Step)
        {
            // Its poses arrive one age late, one a step.
            if (t >= age && r.Host(t, Host(t - age), Quaternion.Identity, out var hv) == OwnCarReconciler.Verdict.Snap)
            {
                snaps++;
                car = r.SnapTo;
                v = hv;
            }
            v += r.VelocityError;
            car += r.Step().move;
            r.Record(t, car, Quaternion.Identity);
            v.Z = Math.Min(20, v.Z + 6 * (float)Step);
            car += v * (float)Step;
            if (t > 1.5) gaps.Add((car - Host(t)).Length());
            if (t > 2.5) settled.Add((car - Host(t)).Length());
        }
        Assert.True(snaps <= 1, $"{snaps} snaps"); // the first pose, before any path was kept
        Assert.True(gaps.Max() < 2.5f, $"up to {gaps.Max():0.00} m from the held car");
        // Once held, within a car's nose of it: a standing car's pose tells its place whatever its age (0.31 m with
        // the share for a moving car).
        Assert.True(settled.Max() < 0.2f, $"held {settled.Max():0.00} m from the host's car");
    }

    /// <summary>Two cars at rest 20 cm apart are both fine: nudging one against its ground only makes it tremble.</summary>
    [Fact]
    public void StandingCarsALittleApartAreNotNudged()
    {
        var run = Drive(_ => new Vector3(0, 0.5f, 0), _ => new Vector3(0.1f, 0.6f, 0.1f), 2);
        Assert.All(run.Moves, m => Assert.Equal(0f, m));
    }
}
