using System.Numerics;
using Engine;

namespace Game.Tests.Sync;

/// <summary>
/// A copy following a car through a lossy, jittery link, with and without the lead: the snapshots leave every
/// 20 ms, a fifth are lost, one in twenty arrives twice, each arrives 10 to 50 ms late (so some overtake others),
/// and the copy closes a tenth of the gap each step toward its target, as the real part does.
/// </summary>
public class CopyLeadTests
{
    private sealed record Run(List<(double t, float car, float copy)> Samples);

    /// <summary>The car's z over time; the copy's z at each physics step.</summary>
    private static Run Follow(Func<double, float> car, double seconds, bool lead, int seed = 7)
    {
        var rng = new Random(seed);
        var arrivals = new List<(double at, float z)>();
        for (double sent = 0; sent < seconds; sent += 0.02)
        {
            if (rng.NextDouble() < 0.2) continue;
            arrivals.Add((sent + 0.01 + rng.NextDouble() * 0.04, car(sent)));
            if (rng.NextDouble() < 0.05) arrivals.Add((sent + 0.01 + rng.NextDouble() * 0.04, car(sent))); // doubled
        }
        arrivals.Sort((a, b) => a.at.CompareTo(b.at));

        var part = new CopyLead();
        var target = Vector3.Zero;
        var copy = new Vector3(0, 0, car(0));
        var samples = new List<(double, float, float)>();
        int next = 0;
        for (double t = 0; t < seconds; t += Time.fixedDeltaTime)
        {
            while (next < arrivals.Count && arrivals[next].at <= t)
            {
                target = new Vector3(0, 0, arrivals[next].z);
                part.Take(target, arrivals[next].at);
                next++;
            }
            copy = TongBuBase.Toward(copy, lead ? target + part.Offset(t) : target, TongBuBase.Follow);
            samples.Add((t, car(t), copy.Z));
        }
        return new Run(samples);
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
}
