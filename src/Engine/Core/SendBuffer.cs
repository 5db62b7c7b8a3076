namespace Engine;

/// <summary>
/// Scratch arrays for sending an event to the behaviours of one object without allocating. The receivers are
/// listed before any is called, since handlers may add or remove components; sends nest (a handler may destroy
/// something, which raises exits at once), so each depth has an array of its own.
/// </summary>
internal static class SendBuffer
{
    [ThreadStatic] private static Behaviour[][]? buffers;
    [ThreadStatic] private static int depth;

    public static Behaviour[] Rent()
    {
        buffers ??= new Behaviour[8][];
        if (depth == buffers.Length) Array.Resize(ref buffers, depth * 2);
        return buffers[depth++] ??= new Behaviour[8];
    }

    /// <summary>Appends to a rented array; a full one is replaced by one twice the size, kept for later sends.</summary>
    public static void Add(ref Behaviour[] buf, ref int n, Behaviour b)
    {
        if (n == buf.Length)
        {
            Array.Resize(ref buf, n * 2);
            buffers![depth - 1] = buf; // a rented array exists, so the thread's buffers do
        }
        buf[n++] = b;
    }

    /// <summary>Hands the array back, letting go of the behaviours in it.</summary>
    public static void Return(Behaviour[] buf, int n)
    {
        Array.Clear(buf, 0, n);
        depth--;
    }
}
