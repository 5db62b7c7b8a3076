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
        byte[] bytes;
        try
        {
            var path = PathOf(directory, track);
            if (!File.Exists(path) || new FileInfo(path).Length != HeaderBytes + 2L * samples) return null;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (bytes.Length != HeaderBytes + 2L * samples) return null;
        ReadOnlySpan<byte> b = bytes;
        if (!b[..4].SequenceEqual(Magic) || BinaryPrimitives.ReadInt32LittleEndian(b[4..]) != Version) return null;
        if (!b.Slice(8, 32).SequenceEqual(Key(track))) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(b[40..]) != samples) return null;
        var data = b[HeaderBytes..];
        if (!b.Slice(44, 32).SequenceEqual(SHA256.HashData(data))) return null;
        var pcm = new short[samples];
        for (int i = 0; i < samples; i++) pcm[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(2 * i)..]);
        return pcm;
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
