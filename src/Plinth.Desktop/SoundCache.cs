using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Plinth.Platform;

namespace Plinth.Desktop;

/// <summary>
/// Keeps the synthesiser's rendered sounds in the per-user cache folder (beside the font atlas), so a start after
/// the first reads them instead of rendering them again, and the music can begin sooner.
/// </summary>
/// <remarks>
/// An entry belongs to one build of the engine (the assembly's module id is stored with it), so sounds changed in
/// code are rendered afresh. A file that does not read back whole and unchanged is ignored and replaced; it is
/// written beside its place and moved in, so a second game starting at the same time never reads half of one.
/// </remarks>
internal static class SoundCache
{
    private const uint Magic = 0x44534C50; // "PLSD"
    private const int Version = 1;

    private static readonly SynthSound[] Sounds = Enum.GetValues<SynthSound>();

    public static string EntryPath(string folder) => Path.Combine(folder, "sounds.cache");

    /// <summary>Every sound, indexed by <see cref="SynthSound"/>: from the cache when it holds this build's, else rendered (and cached).</summary>
    public static short[][] Load(string? folder)
    {
        if (folder is not null && TryRead(folder) is { } cached) return cached;
        var clips = new short[Sounds.Length][];
        foreach (var sound in Sounds) clips[(int)sound] = SoundSynth.Render(sound);
        if (folder is not null) Write(folder, clips);
        return clips;
    }

    public static short[][]? TryRead(string folder)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(EntryPath(folder)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        const int header = 4 + 4 + 16 + 4;
        if (bytes.Length < header + sizeof(ulong)) return null;
        var body = bytes.AsSpan(0, bytes.Length - sizeof(ulong));
        if (Fnv(body) != BinaryPrimitives.ReadUInt64LittleEndian(bytes.AsSpan(body.Length))) return null;
        if (BinaryPrimitives.ReadUInt32LittleEndian(body) != Magic || BinaryPrimitives.ReadInt32LittleEndian(body[4..]) != Version) return null;
        if (!body.Slice(8, 16).SequenceEqual(BuildId())) return null;
        if (BinaryPrimitives.ReadInt32LittleEndian(body[24..]) != Sounds.Length) return null;
        int at = header;
        var clips = new short[Sounds.Length][];
        foreach (var sound in Sounds)
        {
            if (body.Length - at < 4) return null;
            int count = BinaryPrimitives.ReadInt32LittleEndian(body[at..]);
            at += 4;
            if (count != SoundSynth.SampleCount(sound) || (long)count * 2 > body.Length - at) return null;
            var pcm = new short[count];
            MemoryMarshal.Cast<byte, short>(body.Slice(at, count * 2)).CopyTo(pcm);
            if (!BitConverter.IsLittleEndian) for (int i = 0; i < pcm.Length; i++) pcm[i] = BinaryPrimitives.ReverseEndianness(pcm[i]);
            at += count * 2;
            clips[(int)sound] = pcm;
        }
        return at == body.Length ? clips : null;
    }

    /// <summary>Stores the sounds; a cache that cannot be written is left alone.</summary>
    public static void Write(string folder, short[][] clips)
    {
        var stream = new MemoryStream();
        var writer = new BinaryWriter(stream);
        writer.Write(Magic);
        writer.Write(Version);
        writer.Write(BuildId());
        writer.Write(Sounds.Length);
        foreach (var sound in Sounds)
        {
            var pcm = clips[(int)sound];
            writer.Write(pcm.Length);
            foreach (var s in pcm) writer.Write(s);
        }
        writer.Write(Fnv(stream.GetBuffer().AsSpan(0, (int)stream.Length)));
        var path = EntryPath(folder);
        var temporary = $"{path}.{Environment.ProcessId}.tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(temporary, stream.ToArray());
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temporary); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { }
        }
    }

    private static byte[] BuildId() => typeof(SoundSynth).Assembly.ManifestModule.ModuleVersionId.ToByteArray();

    private static ulong Fnv(ReadOnlySpan<byte> data)
    {
        ulong hash = 14695981039346656037UL;
        foreach (var b in data) hash = (hash ^ b) * 1099511628211UL;
        return hash;
    }
}
