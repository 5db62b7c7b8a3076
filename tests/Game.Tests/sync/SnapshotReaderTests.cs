/*
 * Checks SnapshotReader against a second reading of the same grammar built on string.Split. Walk
 * and Model each turn a snapshot into one descriptive text, and the two texts must be equal;
 * ModelOwnZ does the same job for OwnCarGuard.TryOwnZ. The inputs are the well-formed snapshot
 * from Good and 50,000 texts made by SnapshotFuzzTests.Next. Both sides parse poses with
 * TongBuText.TryParsePose, so what is compared is the splitting, not the number parsing.
 */
using System.Text;

namespace Game.Tests.sync;

public class SnapshotReaderTests
{
    private const string Own = "127.0.0.123450";

    /// <summary>A snapshot as a host writes one: two cars of four parts, a scene object, a bare id.</summary>
    private static string Good()
    {
        var sb = new StringBuilder();
        foreach (var (id, tag, z) in new[] { (Own, "Car", 2f), ("127.0.0.223451", "Car", -7.5f), ("0", "", 1f) })
        {
            if (sb.Length > 0) sb.Append(TongBuText.Record);
            sb.Append(id).Append('<').Append(tag).Append('<');
            for (int i = 0; i < 4; i++)
            {
                if (i > 0) sb.Append('*');
                sb.Append(i).Append('t').Append(i).Append("t=").Append($"{i}.000+1.000+{z + i:0.000}+0.00+0.00+0.00+1.00");
            }
        }
        return sb.Append("`1").ToString();
    }

    [Fact]
    public void ReaderWalksWhatTheSplittingGrammarDescribesAndTheOwnCarGuardAgrees()
    {
        var good = Good();
        Assert.Equal(Model(good), Walk(good));
        Assert.True(OwnCarGuard.TryOwnZ(good, Own, out float gz));
        // The own car's parts stand at z 2, 3, 4 and 5, and the guard reports the greatest.
        Assert.Equal(5f, gz);

        var rng = new Random(4242);
        for (int n = 0; n < 50_000; n++)
        {
            var s = SnapshotFuzzTests.Next(rng, good);
            Assert.Equal(Model(s), Walk(s));
            bool want = ModelOwnZ(s, out float wz);
            Assert.Equal(want, OwnCarGuard.TryOwnZ(s, Own, out float z));
            // The z values are compared only when one was found, as the two sides need not agree
            // on the out value otherwise.
            if (want) Assert.Equal(wz, z);
        }
    }

    /// <summary>Every record, its (id, tag, value) groups and each value's accepted poses, by the reader.</summary>
    private static string Walk(string s)
    {
        var sb = new StringBuilder();
        var records = new SnapshotReader.Records(s);
        while (records.Next(out var record))
        {
            sb.Append("R|");
            while (true)
            {
                // NextField takes the field off the front of record and reports whether a
                // separator followed. An id is read even from an empty record, matching Split,
                // which gives one empty field for empty text.
                var id = SnapshotReader.NextField(ref record, out bool more);
                sb.Append("id:").Append(id).Append('|');
                if (!more) break;
                sb.Append("tag:").Append(SnapshotReader.NextField(ref record, out more)).Append('|');
                if (!more) break;
                var value = SnapshotReader.NextField(ref record, out more);
                var parts = new SnapshotReader.Parts(value);
                while (parts.Next(out var partId, out var pose))
                    sb.Append("p:").Append(partId).Append('=').Append(Pose(pose)).Append('|');
                if (!more) break;
            }
        }
        return sb.ToString();
    }

    /// <summary>The same grammar written with plain splitting.</summary>
    private static string Model(string s)
    {
        var sb = new StringBuilder();
        foreach (var record in s.Split('`'))
        {
            sb.Append("R|");
            var f = record.Split('<');
            // A group cut short still counts: "A<Car" gives an id and a tag, and "A<Car<v<B" gives
            // a full group and then the id B alone.
            for (int i = 0; i < f.Length; i += 3)
            {
                sb.Append("id:").Append(f[i]).Append('|');
                if (i + 1 < f.Length) sb.Append("tag:").Append(f[i + 1]).Append('|');
                if (i + 2 < f.Length) ModelParts(sb, f[i + 2]);
            }
        }
        return sb.ToString();
    }

    private static void ModelParts(StringBuilder sb, string value)
    {
        foreach (var entry in value.Split('*'))
        {
            var f = entry.Split('=');
            // Names and values alternate, so "a=p=b=q" gives two parts, while a last name without
            // a value is dropped.
            for (int k = 0; k + 1 < f.Length; k += 2) sb.Append("p:").Append(f[k]).Append('=').Append(Pose(f[k + 1])).Append('|');
        }
    }

    private static bool ModelOwnZ(string s, out float z)
    {
        z = float.NegativeInfinity;
        // Only the first record that begins with the own id and a separator counts; a bare id, or
        // a longer id starting the same way, does not match.
        var record = s.Split('`').FirstOrDefault(r => r.StartsWith(Own + "<", StringComparison.Ordinal));
        if (record is null) return false;
        var f = record[(Own.Length + 1)..].Split('<');
        if (f.Length < 2) return false;
        bool any = false;
        foreach (var entry in f[1].Split('*'))
        {
            // Starting from negative infinity lets a car at negative z be found; if no pose can be
            // read, any stays false.
            var p = entry.Split('=');
            for (int k = 1; k < p.Length; k += 2)
                if (TongBuText.TryParsePose(p[k], out var pos, out _) && pos.Z > z) { z = pos.Z; any = true; }
        }
        return any;
    }

    /// <summary>
    /// A refused pose leaves a mark in the text instead of vanishing, so both readings must also
    /// agree on which values were refused.
    /// </summary>
    private static string Pose(ReadOnlySpan<char> pose) =>
        TongBuText.TryParsePose(pose, out var p, out var q) ? $"{p}{q}" : "refused";
}
