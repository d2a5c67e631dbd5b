using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Engine;

/// <summary>What a path names, seen without following a link.</summary>
public enum EntryKind
{
    Missing,
    Regular,
    Folder,
    Link,
    Pipe,
    Device,
    Socket,
    Unknown,
}

/// <summary>A path of the data folder that names something other than a regular file, refused unopened.</summary>
public sealed class NotRegularFileException : IOException
{
    public NotRegularFileException(string path, EntryKind kind)
        : base($"it is {Describe(kind)}, not a regular file")
    {
        Path = path;
        Kind = kind;
    }

    public string Path { get; }

    public EntryKind Kind { get; }

    public static string Describe(EntryKind kind) => kind switch
    {
        EntryKind.Folder => "a folder",
        EntryKind.Link => "a link",
        EntryKind.Pipe => "a named pipe",
        EntryKind.Device => "a device",
        EntryKind.Socket => "a socket",
        _ => "something else",
    };
}

// Reading only regular files. Anything in the data folder may be something else: a named pipe blocks its reader
// until someone writes to it (a start-up that never ends), a device may never end (/dev/zero), and a link points
// anywhere. So what a path names is looked at without following a link before it is opened, and on Linux it is
// opened without waiting (O_NONBLOCK) and looked at again through the open handle, so a file swapped in between
// is refused too. Elsewhere links are told apart through the file system's attributes only.
public static partial class DataFile
{
    /// <summary>What <paramref name="path"/> names, without following a link and without opening it.</summary>
    public static EntryKind KindOf(string path)
    {
        if (OperatingSystem.IsLinux() && Linux.Stat(path, out var kind, out _)) return kind;
        return KindFromAttributes(path);
    }

    /// <summary>
    /// Opens a file for reading, but only a regular file: a named pipe, a device, a socket, a link or a folder is
    /// refused with <see cref="NotRegularFileException"/> (an <see cref="IOException"/> saying what it is) and is
    /// never opened in a way that could wait.
    /// </summary>
    /// <exception cref="FileNotFoundException">Nothing is there.</exception>
    public static FileStream OpenRead(string path)
    {
        if (OperatingSystem.IsLinux() && Linux.OpenRegular(path) is { } stream) return stream;
        var kind = KindFromAttributes(path);
        if (kind == EntryKind.Missing) throw new FileNotFoundException($"Could not find file '{path}'.", path);
        if (kind != EntryKind.Regular) throw new NotRegularFileException(path, kind);
        return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
    }

    /// <summary>The bytes of a regular file (see <see cref="OpenRead"/>), at most <paramref name="limit"/> of them.</summary>
    public static byte[] ReadAllBytes(string path, int limit = int.MaxValue)
    {
        using var stream = OpenRead(path);
        var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while (buffer.Length < limit && (read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, limit - buffer.Length))) > 0)
            buffer.Write(chunk, 0, read);
        return buffer.ToArray();
    }

    /// <summary>The text of a regular file (see <see cref="OpenRead"/>), read as File.ReadAllText reads it (UTF-8 unless a byte-order mark says otherwise).</summary>
    public static string ReadAllText(string path)
    {
        using var stream = OpenRead(path);
        using var reader = new StreamReader(stream, Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    private static EntryKind KindFromAttributes(string path)
    {
        var info = new FileInfo(path);
        FileAttributes attributes;
        try
        {
            attributes = info.Attributes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return EntryKind.Missing;
        }
        if ((int)attributes == -1) return EntryKind.Missing; // nothing there
        if (attributes.HasFlag(FileAttributes.ReparsePoint) || info.LinkTarget != null) return EntryKind.Link;
        if (attributes.HasFlag(FileAttributes.Directory)) return EntryKind.Folder;
        if (attributes.HasFlag(FileAttributes.Device)) return EntryKind.Device;
        return EntryKind.Regular;
    }

    /// <summary>The C library's statx and open: the one struct layout that is the same on every Linux machine.</summary>
    private static class Linux
    {
        private const int AtFdCwd = -100;
        private const int AtSymlinkNoFollow = 0x100;
        private const int AtEmptyPath = 0x1000;
        private const uint StatxType = 0x1;
        private const uint StatxIno = 0x100;
        private const int StatxSize = 256;
        private const int OpenReadOnly = 0;
        private const int OpenNonBlocking = 0x800;
        private const int OpenCloseOnExec = 0x80000;
        private const int SharedLock = 1;
        private const int LockNoWait = 4;
        private const int WouldBlock = 11;
        private const int NoSuchFile = 2;
        private const int AccessDenied = 13;
        private const int NotAFolder = 20;

        [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
        private static extern int StatX(int dirFd, string path, int flags, uint mask, [Out] byte[] buffer);

        [DllImport("libc", EntryPoint = "open", SetLastError = true)]
        private static extern int Open(string path, int flags);

        [DllImport("libc", EntryPoint = "flock", SetLastError = true)]
        private static extern int Flock(int fd, int operation);

        /// <summary>
        /// What the path names (a link itself, not what it points at) and its identity; false when statx cannot be
        /// called here (an older C library), so the caller falls back to the attributes.
        /// </summary>
        public static bool Stat(string path, out EntryKind kind, out (ulong Inode, ulong Device) identity) =>
            Call(AtFdCwd, path, AtSymlinkNoFollow, out kind, out identity, out _);

        /// <summary>The open regular file; null when statx cannot be called here (the caller falls back).</summary>
        public static FileStream? OpenRegular(string path)
        {
            if (!Call(AtFdCwd, path, AtSymlinkNoFollow, out var kind, out var before, out int error)) return null;
            if (error != 0) throw Failure(path, error);
            if (kind != EntryKind.Regular) throw new NotRegularFileException(path, kind);
            int fd = Open(path, OpenReadOnly | OpenNonBlocking | OpenCloseOnExec);
            if (fd < 0) throw Failure(path, Marshal.GetLastPInvokeError());
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            try
            {
                // What was opened is what was looked at: a regular file, and the same one.
                Call(fd, "", AtEmptyPath, out var opened, out var after, out error);
                if (opened != EntryKind.Regular || after != before)
                    throw new NotRegularFileException(path, opened == EntryKind.Regular ? EntryKind.Unknown : opened);
                // The shared lock FileStream takes when it opens a file to read: one another handle holds for itself
                // (FileShare.None) keeps this reader out, as it would keep out File.ReadAllText.
                if (Flock(fd, SharedLock | LockNoWait) != 0 && Marshal.GetLastPInvokeError() == WouldBlock)
                    throw new IOException($"The process cannot access the file '{path}' because it is being used by another process.");
                return new FileStream(handle, FileAccess.Read);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }

        private static bool Call(int dirFd, string path, int flags, out EntryKind kind, out (ulong, ulong) identity, out int error)
        {
            var buffer = new byte[StatxSize];
            kind = EntryKind.Missing;
            identity = default;
            int result;
            try
            {
                result = StatX(dirFd, path, flags, StatxType | StatxIno, buffer);
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
            {
                error = 0;
                return false;
            }
            error = result == 0 ? 0 : Marshal.GetLastPInvokeError();
            if (result != 0)
            {
                if (error is not (NoSuchFile or NotAFolder)) kind = EntryKind.Unknown; // there, but not to be looked at
                return true;
            }
            // struct statx: stx_mode (u16) at 0x1C, stx_ino (u64) at 0x20, stx_dev_major and _minor (u32) at 0x88 and 0x8C.
            int mode = BitConverter.ToUInt16(buffer, 0x1C);
            kind = (mode & 0xF000) switch
            {
                0x8000 => EntryKind.Regular,
                0x4000 => EntryKind.Folder,
                0xA000 => EntryKind.Link,
                0x1000 => EntryKind.Pipe,
                0x2000 or 0x6000 => EntryKind.Device,
                0xC000 => EntryKind.Socket,
                _ => EntryKind.Unknown,
            };
            ulong inode = BitConverter.ToUInt64(buffer, 0x20);
            ulong device = ((ulong)BitConverter.ToUInt32(buffer, 0x88) << 32) | BitConverter.ToUInt32(buffer, 0x8C);
            identity = (inode, device);
            return true;
        }

        private static Exception Failure(string path, int error) => error switch
        {
            NoSuchFile or NotAFolder => new FileNotFoundException($"Could not find file '{path}'.", path),
            AccessDenied => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
            _ => new IOException($"'{path}' could not be opened (error {error})"),
        };
    }
}
