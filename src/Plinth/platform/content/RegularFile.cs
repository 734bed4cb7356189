using System.Buffers;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Plinth.Platform;

/// <summary>What a path names, told without opening it for reading (so a FIFO can't block the caller).</summary>
internal enum FileKind { Missing, Regular, Directory, LinkLoop, Other }

/// <summary>
/// Opens only regular files, and reads them only up to a size limit, so a FIFO, a device or a huge file among the
/// content or at the save path can't hang or exhaust the game.
/// </summary>
/// <remarks>
/// On Linux the file is opened non-blocking (opening a FIFO for reading would otherwise wait for a writer, before
/// any check could run) and its type is read from the open descriptor, so a file swapped between a check and the
/// open is still caught. Elsewhere the managed file APIs are used, which tell directories from files only.
/// </remarks>
internal static partial class RegularFile
{
    private const int ORdOnly = 0, ONonBlock = 0x800, OCloExec = 0x80000;
    private const int AtFdCwd = -100, AtEmptyPath = 0x1000, StatxType = 1;
    private const int SIfMt = 0xF000, SIfReg = 0x8000, SIfDir = 0x4000;
    private const int Enoent = 2, Enotdir = 20, Eloop = 40;

    /// <summary>The kind of file at <paramref name="path"/>, links followed.</summary>
    public static FileKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            Span<byte> statx = stackalloc byte[256];
            if (Statx(AtFdCwd, path, 0, StatxType, ref MemoryMarshal.GetReference(statx)) != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                return errno switch
                {
                    Enoent or Enotdir => FileKind.Missing,
                    Eloop => FileKind.LinkLoop,
                    _ => FileKind.Other,
                };
            }
            return ModeKind(statx);
        }
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// The whole text of a regular file (UTF-8, byte-order marks honoured).
    /// </summary>
    /// <exception cref="IOException">The path is not a regular file, is larger than <paramref name="maxBytes"/>, or can't be read.</exception>
    public static string ReadText(string path, long maxBytes)
    {
        var bytes = ReadBytes(path, maxBytes, out int length);
        try { return Decode(bytes, length); }
        finally { ArrayPool<byte>.Shared.Return(bytes); }
    }

    /// <summary>Text from the bytes of a file as <see cref="ReadText"/> reads it (UTF-8, byte-order marks honoured).</summary>
    public static string Decode(byte[] bytes, int length)
    {
        using var reader = OpenText(bytes, length);
        return reader.ReadToEnd();
    }

    /// <summary>A reader of the text in the bytes of a file, as <see cref="ReadText"/> decodes it.</summary>
    public static StreamReader OpenText(byte[] bytes, int length) =>
        new(new MemoryStream(bytes, 0, length, writable: false), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);

    /// <summary>
    /// The bytes of a regular file, in an array rented from <see cref="ArrayPool{T}.Shared"/> that the caller gives
    /// back; the file's are the first <paramref name="length"/>.
    /// </summary>
    /// <exception cref="IOException">The path is not a regular file, is larger than <paramref name="maxBytes"/>, or can't be read.</exception>
    public static byte[] ReadBytes(string path, long maxBytes, out int length)
    {
        using var stream = OpenRead(path);
        long size = stream.Length;
        if (size > maxBytes) throw new FileTooLargeException(size, maxBytes);
        // The length may grow while reading: read one byte past the limit to notice.
        var buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(size, maxBytes) + 1);
        int total = 0;
        try
        {
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes) throw new FileTooLargeException(total, maxBytes);
                    var bigger = ArrayPool<byte>.Shared.Rent((int)Math.Min(maxBytes + 1, Math.Max(4096, (long)buffer.Length * 2)));
                    buffer.AsSpan(0, total).CopyTo(bigger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = bigger;
                }
                int read = stream.Read(buffer, total, buffer.Length - total);
                if (read == 0) break;
                total += read;
            }
            if (total > maxBytes) throw new FileTooLargeException(total, maxBytes);
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
        length = total;
        return buffer;
    }

    /// <summary>A read stream on a regular file; anything else is refused without blocking.</summary>
    public static FileStream OpenRead(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            if (Directory.Exists(path)) throw new NotRegularFileException("a folder, not a regular file");
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.SequentialScan);
        }

        int fd = Open(path, ORdOnly | ONonBlock | OCloExec);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            if (errno is Enoent or Enotdir) throw new FileNotFoundException($"Could not find file '{path}'.", path);
            throw new IOException($"'{path}' can't be opened: {Marshal.GetPInvokeErrorMessage(errno)}");
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            Span<byte> statx = stackalloc byte[256];
            if (Statx(fd, "", AtEmptyPath, StatxType, ref MemoryMarshal.GetReference(statx)) != 0)
                throw new IOException($"'{path}' can't be examined: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            var kind = ModeKind(statx);
            if (kind != FileKind.Regular) throw new NotRegularFileException(kind == FileKind.Directory ? "a folder, not a regular file" : "a FIFO, socket or device, not a regular file");
            return new FileStream(handle, FileAccess.Read, 1);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    // struct statx keeps stx_mode (a 16-bit field) at byte 28 on every architecture.
    private static FileKind ModeKind(ReadOnlySpan<byte> statx)
    {
        int mode = statx[28] | (statx[29] << 8);
        return (mode & SIfMt) switch
        {
            SIfReg => FileKind.Regular,
            SIfDir => FileKind.Directory,
            _ => FileKind.Other,
        };
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int dirfd, string path, int flags, uint mask, ref byte buffer);
}

/// <summary>A path that names something other than a regular file.</summary>
internal sealed class NotRegularFileException(string what) : IOException($"it is {what}")
{
    public string What { get; } = what;
}

/// <summary>A file past the reader's size limit.</summary>
internal sealed class FileTooLargeException(long size, long limit)
    : IOException($"it is larger than the limit of {limit / 1024:N0} KB ({(size > limit ? size / 1024 : limit / 1024):N0} KB or more)")
{
}
