namespace Game;

/// <summary>
/// The one walk of the sync snapshot's structure, over spans so taking a snapshot in copies nothing: records split
/// at <see cref="TongBuText.Record"/>, each a run of fields split at <see cref="TongBuText.Field"/> read as
/// (id, tag, value) groups; an object value is entries split at <see cref="TongBuText.Entry"/>, each read as
/// (part id, part value) pairs split at <see cref="TongBuText.Pair"/>. Numbers are <see cref="TongBuText"/>'s.
/// </summary>
public static class SnapshotReader
{
    /// <summary>The records of a snapshot. Any text, the empty one too, has at least one record.</summary>
    public ref struct Records
    {
        private ReadOnlySpan<char> rest;
        private bool done;

        public Records(ReadOnlySpan<char> snapshot)
        {
            rest = snapshot;
            done = false;
        }

        public bool Next(out ReadOnlySpan<char> record)
        {
            if (done)
            {
                record = default;
                return false;
            }
            int cut = rest.IndexOf(TongBuText.Record);
            if (cut < 0)
            {
                record = rest;
                rest = default;
                done = true;
            }
            else
            {
                record = rest[..cut];
                rest = rest[(cut + 1)..];
            }
            return true;
        }
    }

    /// <summary>The next field of a record; <paramref name="more"/> says whether another follows it.</summary>
    public static ReadOnlySpan<char> NextField(ref ReadOnlySpan<char> record, out bool more)
    {
        int cut = record.IndexOf(TongBuText.Field);
        if (cut < 0)
        {
            var all = record;
            record = default;
            more = false;
            return all;
        }
        var field = record[..cut];
        record = record[(cut + 1)..];
        more = true;
        return field;
    }

    /// <summary>
    /// The (part id, part value) pairs of an object value. Each entry's fields pair up from its first; a field left
    /// without its value is dropped.
    /// </summary>
    public ref struct Parts
    {
        private ReadOnlySpan<char> rest;
        private ReadOnlySpan<char> entry;
        private bool inEntry;
        private bool lastEntry;

        public Parts(ReadOnlySpan<char> value)
        {
            rest = value;
            entry = default;
            inEntry = false;
            lastEntry = false;
        }

        public bool Next(out ReadOnlySpan<char> partId, out ReadOnlySpan<char> partValue)
        {
            while (true)
            {
                if (!inEntry)
                {
                    if (lastEntry) break;
                    int end = rest.IndexOf(TongBuText.Entry);
                    if (end < 0)
                    {
                        entry = rest;
                        lastEntry = true;
                    }
                    else
                    {
                        entry = rest[..end];
                        rest = rest[(end + 1)..];
                    }
                    inEntry = true;
                }
                int cut = entry.IndexOf(TongBuText.Pair);
                if (cut < 0)
                {
                    inEntry = false;
                    continue;
                }
                partId = entry[..cut];
                entry = entry[(cut + 1)..];
                int next = entry.IndexOf(TongBuText.Pair);
                if (next < 0)
                {
                    partValue = entry;
                    inEntry = false;
                }
                else
                {
                    partValue = entry[..next];
                    entry = entry[(next + 1)..];
                }
                return true;
            }
            partId = default;
            partValue = default;
            return false;
        }
    }
}
