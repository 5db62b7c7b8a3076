using System;
using System.Buffers.Binary;
using System.IO;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Game.Audio.Synth;

/// <summary>
/// Rendered music kept on disk, so a start does not spend seconds of CPU making what the last start made. A file
/// holds one track's 16-bit samples under a key hashed from everything the samples follow from: the track, the
/// sample rate and the build of the synthesiser itself (its assembly's version id changes with its code). A file
/// whose key, length or checksum does not match is never played: the track is rendered again and the file
/// rewritten.
/// </summary>
public static class MusicCache
{
    private static readonly byte[] Magic = "GRMU"u8.ToArray();
    private const int Version = 1;
    // Magic, version, key, sample count, checksum of the samples.
    private const int HeaderBytes = 4 + 4 + 32 + 4 + 32;

    /// <summary>The key of track <paramref name="track"/> as this build renders it.</summary>
    public static byte[] Key(int track) => SHA256.HashData(Encoding.UTF8.GetBytes(
        $"music v{Version} track {track} rate {SoundBank.SampleRate} synth {typeof(MusicCache).Assembly.ManifestModule.ModuleVersionId}"));

    /// <summary>The file track <paramref name="track"/> is kept in under <paramref name="directory"/>.</summary>
    public static string PathOf(string directory, int track) =>
        Path.Combine(directory, $"music-{track:00}.pcm");

    /// <summary>The samples kept for the track, when the file is whole and made by this build for
    /// <paramref name="samples"/> samples; otherwise null.</summary>
    public static short[]? TryLoad(string directory, int track, int samples)
    {
        try
        {
            using var f = Open(directory, track, samples, out bool fits);
            if (f == null || !fits) return null;
            // Read straight into the samples: a track is read back each time it plays, so no second copy.
            var pcm = new short[samples];
            var bytes = MemoryMarshal.AsBytes(pcm.AsSpan());
            f.ReadExactly(bytes);
            Span<byte> sum = stackalloc byte[32];
            f.Position = 44;
            f.ReadExactly(sum);
            if (!sum.SequenceEqual(SHA256.HashData(bytes))) return null;
            if (!BitConverter.IsLittleEndian)
                for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReverseEndianness(pcm[i]);
            return pcm;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    // The track's file positioned after its header; fits is false when the header or length is not this build's.
    private static FileStream? Open(string directory, int track, int samples, out bool fits)
    {
        fits = false;
        var path = PathOf(directory, track);
        if (!File.Exists(path)) return null;
        var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        if (f.Length != HeaderBytes + 2L * samples) return f;
        Span<byte> head = stackalloc byte[HeaderBytes];
        f.ReadExactly(head);
        fits = head[..4].SequenceEqual(Magic) && BinaryPrimitives.ReadInt32LittleEndian(head[4..]) == Version
            && head.Slice(8, 32).SequenceEqual(Key(track)) && BinaryPrimitives.ReadInt32LittleEndian(head[40..]) == samples;
        return f;
    }

    /// <summary>True when the file for the track is whole and made by this build for <paramref name="samples"/>
    /// samples: what <see cref="TryLoad"/> would accept, checked in small reads without holding the track.</summary>
    public static bool IsWhole(string directory, int track, int samples)
    {
        try
        {
            using var f = Open(directory, track, samples, out bool fits);
            if (f == null || !fits) return false;
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            var chunk = new byte[64 * 1024];
            int n;
            while ((n = f.Read(chunk)) > 0) hash.AppendData(chunk, 0, n);
            Span<byte> sum = stackalloc byte[32];
            f.Position = 44;
            f.ReadExactly(sum);
            return sum.SequenceEqual(hash.GetHashAndReset());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>Keeps the samples for the track, written whole or not at all; false when the disk refuses.</summary>
    public static bool Store(string directory, int track, ReadOnlySpan<short> pcm)
    {
        var bytes = new byte[HeaderBytes + 2 * pcm.Length];
        Span<byte> b = bytes;
        Magic.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], Version);
        Key(track).CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], pcm.Length);
        var data = b[HeaderBytes..];
        for (int i = 0; i < pcm.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data[(2 * i)..], pcm[i]);
        SHA256.HashData(data).CopyTo(b[44..]);
        var path = PathOf(directory, track);
        var temp = path + "." + Environment.ProcessId + ".tmp";
        try
        {
            Directory.CreateDirectory(directory);
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); } catch (Exception) { /* the temporary may never have been made */ }
            return false;
        }
    }
}
