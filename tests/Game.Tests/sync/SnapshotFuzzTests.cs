/*
 * Feeds damaged snapshot text to TongBuHR.SetTongBu on a worker thread while the main thread runs
 * frames, then checks that no exception came out, that the parts' numbers stayed finite and that a
 * good snapshot still lands. The input comes from Next, which works from a snapshot the test world
 * wrote itself; SnapshotReaderTests draws on the same generator. The threads meet in the parts'
 * targets, read here under TongBuHR.Suo, and in the done flag that ends the frame loop.
 */
using System.Numerics;
using System.Text;
using Engine;

namespace Game.Tests.sync;

public class SnapshotFuzzTests
{
    /// <summary>
    /// Holds the format's separators along with digits and the letters of "Car", "NaN" and
    /// "Infinity", so that random text can form near-valid records and numbers rather than only
    /// noise.
    /// </summary>
    private const string Alphabet = "`<*=+-.0123456789tCarK e\u00e9\0NaInfity\u221e,";

    [Fact]
    public void RandomAndMutatedSnapshotsNeverThrowAndLeaveEveryTargetAFinitePose()
    {
        var parts = new List<TongBuBase>();
        using var w = new SyncWorld(() =>
        {
            foreach (var id in new[] { "127.0.0.123450", "127.0.0.223451", "0", "1" })
            {
                var obj = SyncWorld.Object(id, id.Length > 2 ? "Car" : "");
                for (int i = 0; i < 3; i++) parts.Add(SyncWorld.Part(obj.transform, i, new Vector3(i, 1, 2)));
                // This part hangs under the object's third part, so its id in the text carries
                // both levels; the "2t2t=" assertion proves that nested ids are in the snapshot
                // being mutated.
                var inner = SyncWorld.Part(parts[^1].transform, 2);
                parts.Add(inner);
            }
        });
        w.Registered();
        var good = TongBuHR.This.GetTongBu();
        Assert.Contains("2t2t=", good);
        w.Hr.StarTongBu(true);

        const int Count = 100_000;
        var done = false;
        // An exception left unhandled on the worker would end the whole test process, so it is
        // kept here and asserted after the join.
        Exception escaped = null;
        int fed = 0;
        var worker = new Thread(() =>
        {
            // The fixed seed gives the same texts on each run, though how they fall between the
            // frames still varies.
            var rng = new Random(12345);
            try
            {
                // The counter stands outside the loop: if a text throws, fed is left at the index
                // of that text.
                for (; fed < Count; fed++) TongBuHR.This.SetTongBu(Next(rng, good));
            }
            catch (Exception e) { escaped = e; }
            finally { Volatile.Write(ref done, true); }
        })
        { Name = "fuzz worker" };
        worker.Start();
        int frames = 0;
        while (!Volatile.Read(ref done))
        {
            w.Frames(1);
            frames++;
            if (frames % 50 == 0) CheckFinite(parts);
        }
        // After the join, escaped and fed can be read without a lock, since the worker has
        // finished writing them.
        worker.Join();
        w.Frames(2);

        Assert.Null(escaped);
        Assert.Equal(Count, fed);
        Assert.True(frames > 1, "the main thread followed while the worker fed");
        CheckFinite(parts);
        // Shows that some mutated poses were accepted and handled by a step; without it the finite
        // checks would also pass if everything had been refused.
        Assert.Contains(parts, p => p.KeHudan == 2);
        // Unknown ids are remembered as pending, and random text keeps inventing new ones, so the
        // list has to stay bounded.
        Assert.True(SyncWorld.Pending().Count <= TongBuHR.MaxPending);

        // After all that, a good snapshot still goes where it should.
        TongBuHR.This.SetTongBu(good.Replace("0t=0.000+1.000+2.000", "0t=5.000+6.000+7.000"));
        Assert.Equal(new Vector3(5, 6, 7), parts[0].Vpoint);
    }

    private static void CheckFinite(List<TongBuBase> parts)
    {
        foreach (var p in parts)
        {
            Vector3 v;
            Quaternion q;
            // Position and rotation are copied under one lock because the worker may be writing
            // them; the transforms are read outside it, on the thread that runs the frames.
            lock (TongBuHR.Suo) { v = p.Vpoint; q = p.Q; }
            Assert.True(MathEx.IsFinite(v) && MathEx.IsFinite(q), $"{p.id}: {v} {q}");
            Assert.True(MathEx.IsFinite(p.transform.position) && MathEx.IsFinite(p.transform.rotation), $"{p.id} moved to {p.transform.position}");
        }
    }

    /// <summary>A random text, a mutated good snapshot, or a good one with numbers swapped for odd ones.</summary>
    internal static string Next(Random rng, string good)
    {
        switch (rng.Next(4))
        {
            case 0:
                {
                    var sb = new StringBuilder();
                    // Half the texts have at most 39 characters and the rest up to 2999; zero is
                    // possible and gives the empty text.
                    int n = rng.Next(0, rng.Next(2) == 0 ? 40 : 3000);
                    for (int i = 0; i < n; i++) sb.Append(Alphabet[rng.Next(Alphabet.Length)]);
                    return sb.ToString();
                }
            case 1:
                {
                    var chars = new StringBuilder(good);
                    int edits = rng.Next(1, 12);
                    // A removal can empty the text, and indexing it after that would throw, so the
                    // loop also stops at length zero.
                    for (int e = 0; e < edits && chars.Length > 0; e++)
                    {
                        int at = rng.Next(chars.Length);
                        switch (rng.Next(4))
                        {
                            case 0: chars[at] = Alphabet[rng.Next(Alphabet.Length)]; break;
                            case 1: chars.Remove(at, Math.Min(chars.Length - at, rng.Next(1, 30))); break;
                            case 2: chars.Insert(at, Alphabet[rng.Next(Alphabet.Length)]); break;
                            // Copies 1 to 59 characters starting in the first half of the good
                            // text, which must therefore have at least 116 characters for the
                            // slice to fit.
                            default: chars.Insert(at, good.Substring(rng.Next(good.Length / 2), rng.Next(1, 60))); break;
                        }
                    }
                    return chars.ToString();
                }
            case 2:
                {
                    string[] odd = { "NaN", "Infinity", "-Infinity", "1e39", "340282346638528859811704183484516925440.000",
                    "-340282346638528859811704183484516925440.000", new string('9', 50), "", "-", ".", "0.000", "-0.00" };
                    // Splitting at plus signs leaves fields that span a boundary, such as
                    // "1.00*1t=0.000", so a swap can swallow a part's id as well as a number.
                    var fields = good.Split('+');
                    for (int i = 0; i < fields.Length; i++)
                        if (rng.Next(3) == 0) fields[i] = odd[rng.Next(odd.Length)];
                    return string.Join("+", fields);
                }
            default:
                {
                    // Whole records shuffled, doubled and cut short.
                    var records = good.Split('`').ToList();
                    var picked = new List<string>();
                    int n = rng.Next(0, 12);
                    for (int i = 0; i < n; i++) picked.Add(records[rng.Next(records.Count)]);
                    var s = string.Join("`", picked);
                    // Half of the non-empty results are cut at a random point, which can fall
                    // inside an id, a tag or a number.
                    return s.Length > 0 && rng.Next(2) == 0 ? s[..rng.Next(s.Length)] : s;
                }
        }
    }
}
