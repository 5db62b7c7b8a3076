/*
 * Feeds a guard hand-built snapshots with made-up clock values and checks which it accepts. Snap
 * builds the text around one z, At turns seconds into Stopwatch ticks, and the theory replays each
 * row of Sequences on a single guard, so a step's verdict depends on the steps before it.
 */
using System.Diagnostics;
using System.Globalization;

namespace Game.Tests.net;

/// <summary>The stale-snapshot guard on its own, with the time passed in: a table of snapshot sequences.</summary>
public class OwnCarGuardTests
{
    private const string Me = "127.0.0.340000";

    /// <summary>
    /// The key's car comes first, its two records at z and z - 1, so 100 gives 100.000 and 99.000.
    /// Car 9 stays at z 3 as a bystander. The invariant culture keeps the decimal point on any
    /// machine.
    /// </summary>
    private static string Snap(float z, string key = Me) =>
        key + "<Car<0t=0.000+0.500+" + z.ToString("0.000", CultureInfo.InvariantCulture) + "+1.00+0.00+0.00+0.00*1t=0.000+0.500+" +
        (z - 1).ToString("0.000", CultureInfo.InvariantCulture) + "+1.00+0.00+0.00+0.00`9<Car<0t=1+2+3+1+0+0+0";

    private static long At(double seconds) => (long)(seconds * Stopwatch.Frequency);

    // Each step: seconds, the own car's z in the snapshot (NaN: a snapshot without it), "R" for a revive asked
    // just before, and whether the snapshot is taken.
    public static TheoryData<string, (double t, float z, bool revive, bool taken)[]> Sequences => new()
    {
        { "a car driving on is taken", new[] { (0.0, 0f, false, true), (0.02, 0.5f, false, true), (0.04, 1f, false, true) } },
        { "a late snapshot a little back is jitter", new[] { (0.0, 10f, false, true), (0.02, 9f, false, true) } },
        { "a replayed old snapshot far back is refused", new[] { (0.0, 100f, false, true), (0.02, 0f, false, false), (0.04, 100.5f, false, true) } },
        { "as far back as a car can reverse in the time is taken", new[] { (0.0, 100f, false, true), (1.0, 100f - OwnCarGuard.Slack - OwnCarGuard.MaxBackSpeed + 0.5f, false, true) } },
        { "a revive may jump back, within its window", new[] { (0.0, 500f, false, true), (0.1, 0f, true, true) } },
        { "after the window a jump back is refused again", new[] { (0.0, 500f, true, true), (OwnCarGuard.ReviveWindow + 0.1, 0f, false, false) } },
        {
            "nothing but refusals for longer than believe-after: the host is believed",
            new[] { (0.0, 500f, false, true), (0.1, 0f, false, false), (0.1 + OwnCarGuard.BelieveAfter / 2, 0f, false, false), (0.1 + OwnCarGuard.BelieveAfter + 0.01, 0f, false, true), (0.1 + OwnCarGuard.BelieveAfter + 0.03, 0.2f, false, true) }
        },
        { "a snapshot without the own car is always taken", new[] { (0.0, 500f, false, true), (0.02, float.NaN, false, true), (0.04, 0f, false, false) } },
    };

    /// <summary>
    /// The reversing row goes back Slack + MaxBackSpeed - 0.5 in one second, half a unit inside
    /// that allowance.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void TheGuardRefusesOnlyWhatNoCarCouldHaveDone(string what, (double t, float z, bool revive, bool taken)[] steps)
    {
        var guard = new OwnCarGuard();
        long start = At(1000);
        long refused = 0;
        for (int i = 0; i < steps.Length; i++)
        {
            var (t, z, revive, taken) = steps[i];
            long now = start + At(t);
            // One tick before the snapshot, so the revive already counts when this step is judged.
            if (revive) guard.Revived(now - 1);
            // With NaN the car gets the key "other", so a lookup of Me finds nothing.
            string snap = float.IsNaN(z) ? Snap(0, "other") : Snap(z);
            Assert.True(taken == guard.Accept(snap, Me, now), $"{what}: step {i}");
            if (!taken) refused++;
        }
        // Accepted steps must leave the counter alone.
        Assert.Equal(refused, guard.Refused);
    }

    [Fact]
    public void AfterTheKeyChangesTheGuardStartsAfresh()
    {
        var guard = new OwnCarGuard();
        long now = At(1000);
        Assert.True(guard.Accept(Snap(500), Me, now));
        // Going from 500 to 0 in 0.02 s is the sort of jump the table refuses, so the old place
        // must be forgotten first.
        guard.Reset();
        // The car under the new key is another: its place says nothing about the old one.
        Assert.True(guard.Accept(Snap(0, "127.0.0.450000"), "127.0.0.450000", now + At(0.02)));
    }
}
