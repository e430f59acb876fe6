using System.Runtime.InteropServices;

namespace Breachline.Engine;

/// <summary>What a path names, as far as reading it goes.</summary>
internal enum PathKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A device, named pipe or socket: /dev/zero never ends, and a pipe blocks its reader's open.</summary>
    Other,
}

internal enum SmallFileRead
{
    Read,
    Missing,
    NotRegular,
    TooLarge,
}

/// <summary>
/// Reads the small files a player can point the game at (settings, input scripts) without trusting the path:
/// anything but a regular file is refused before it is opened, and no read takes more than its bound.
/// </summary>
internal static partial class SmallFile
{
    /// <summary>
    /// Reads the whole file when it is a regular file of at most <paramref name="maxBytes"/>.
    /// </summary>
    /// <exception cref="IOException">The file exists but could not be read.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static SmallFileRead TryRead(string path, int maxBytes, out byte[] bytes)
    {
        bytes = [];
        switch (KindOf(path))
        {
            case PathKind.Missing: return SmallFileRead.Missing;
            case PathKind.Directory or PathKind.Other: return SmallFileRead.NotRegular;
        }
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete,
                bufferSize: 1);
            if (fs.Length > maxBytes) return SmallFileRead.TooLarge;
            // Read to the end, not to the length: a file may grow between the two. One byte past the bound tells.
            var buffer = new byte[(int)Math.Min(fs.Length, maxBytes) + 1];
            int total = 0;
            while (true)
            {
                if (total == buffer.Length)
                {
                    if (total > maxBytes) return SmallFileRead.TooLarge;
                    Array.Resize(ref buffer, (int)Math.Min(2L * buffer.Length, maxBytes + 1L));
                }
                int n = fs.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
            if (total > maxBytes) return SmallFileRead.TooLarge;
            bytes = total == buffer.Length ? buffer : buffer[..total];
            return SmallFileRead.Read;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return SmallFileRead.Missing; // removed between the look and the open
        }
    }

    /// <summary>What <paramref name="path"/> names, links followed, without opening it.</summary>
    public static PathKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && TryStatType(path, out var kind)) return kind;
        // Elsewhere only what .NET tells apart: a device there reads as a file, and the bounded read still
        // keeps one from eating memory.
        if (Directory.Exists(path)) return PathKind.Directory;
        return File.Exists(path) ? PathKind.Regular : PathKind.Missing;
    }

    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 0x1;
    private const int NoSuchEntry = 2, NotADirectory = 20;
    private const ushort FormatMask = 0xF000, FormatRegular = 0x8000, FormatDirectory = 0x4000;

    /// <summary>The start of Linux's <c>struct statx</c>, whose layout is the same on every architecture.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 256)]
    private struct StatxBuffer
    {
        [FieldOffset(0)] public uint Mask;
        [FieldOffset(28)] public ushort Mode;
    }

    [LibraryImport("libc", EntryPoint = "statx", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Statx(int directory, string path, int flags, uint mask, out StatxBuffer buffer);

    private static bool TryStatType(string path, out PathKind kind)
    {
        kind = PathKind.Missing;
        StatxBuffer buffer;
        try
        {
            if (Statx(AtCurrentDirectory, path, 0, StatxType, out buffer) != 0)
            {
                int error = Marshal.GetLastPInvokeError();
                // Any other failure (no access, no statx in an old kernel or a sandbox) is left to the open.
                return error is NoSuchEntry or NotADirectory;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
        if ((buffer.Mask & StatxType) == 0) return false;
        kind = (buffer.Mode & FormatMask) switch
        {
            FormatRegular => PathKind.Regular,
            FormatDirectory => PathKind.Directory,
            _ => PathKind.Other,
        };
        return true;
    }
}
