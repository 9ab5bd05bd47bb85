using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Tavirel.Engine.Raylib;

/// <summary>
/// Counts the left button's presses and releases as the window system reports them. Raylib keeps only the
/// button's state at the end of each event poll, so a press and its release in one poll (a synthetic click,
/// a quick tap on a touchpad) leave no trace there; here each one is counted. The counting sits in front of
/// Raylib's own handler, which still runs. Where it cannot be put in place (a Raylib build without its
/// symbol table, another system), the counts stay at zero and Raylib's state alone is read.
/// </summary>
internal static unsafe class MouseButtonEvents
{
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_raylibHandler;
    private static int s_presses;
    private static int s_releases;

    public static bool Hooked { get; private set; }

    /// <summary>Puts the counter in front of the window's button handler (main thread, after the window opened); why not, or null.</summary>
    public static string? Hook(IntPtr window)
    {
        if (Hooked)
        {
            return null;
        }

        if (window == IntPtr.Zero)
        {
            return "no window handle";
        }

        if (!OperatingSystem.IsLinux())
        {
            return "only on Linux";
        }

        var library = LoadedLibraryPath("libraylib.so");
        if (library is null || !NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow))
        {
            return "the Raylib library was not found";
        }

        var symbols = ElfSymbols.Read(library, "InitWindow", "glfwSetMouseButtonCallback");
        if (symbols is null || !symbols.TryGetValue("InitWindow", out var initAt) || !symbols.TryGetValue("glfwSetMouseButtonCallback", out var setAt))
        {
            return "the Raylib library has no symbol table";
        }

        var set = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)(initWindow + (nint)(setAt - initAt));
        var counter = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)&OnButton;
        var previous = set(window, (IntPtr)counter);
        s_raylibHandler = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
        Hooked = true;
        return null;
    }

    /// <summary>The presses and releases of the left button since the last call.</summary>
    public static (int Presses, int Releases) Take()
    {
        var taken = (s_presses, s_releases);
        s_presses = 0;
        s_releases = 0;
        return taken;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            if (action == Press)
            {
                s_presses++;
            }
            else if (action == Release)
            {
                s_releases++;
            }
        }

        if (s_raylibHandler != null)
        {
            s_raylibHandler(window, button, action, mods);
        }
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var at = line.IndexOf('/');
                if (at >= 0 && Path.GetFileName(line.AsSpan(at)).SequenceEqual(fileName))
                {
                    return line[at..];
                }
            }
        }
        catch (IOException)
        {
        }

        return null;
    }

    /// <summary>The values of named symbols in a 64-bit little-endian ELF file's symbol table.</summary>
    private static class ElfSymbols
    {
        private const int SymbolTable = 2;

        public static Dictionary<string, ulong>? Read(string path, params string[] names)
        {
            byte[] file;
            try
            {
                file = File.ReadAllBytes(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }

            var span = file.AsSpan();
            // "\x7fELF", 64-bit, little-endian.
            if (file.Length < 64 || BinaryPrimitives.ReadUInt32LittleEndian(span) != 0x464C457F || file[4] != 2 || file[5] != 1)
            {
                return null;
            }

            var sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
            int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
            int count = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
            var found = new Dictionary<string, ulong>();
            var wanted = names.Select(n => Encoding.ASCII.GetBytes(n)).ToArray();
            for (var i = 0; i < count; i++)
            {
                var header = Slice(file, sections + ((long)i * entrySize), 64);
                if (header.IsEmpty || BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable)
                {
                    continue;
                }

                var table = Slice(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]));
                var link = (long)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
                var stringsHeader = Slice(file, sections + (link * entrySize), 64);
                if (table.IsEmpty || stringsHeader.IsEmpty)
                {
                    return null;
                }

                var strings = Slice(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
                for (var at = 0; at + 24 <= table.Length; at += 24)
                {
                    var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(table[at..]);
                    if (nameAt <= 0 || nameAt >= strings.Length)
                    {
                        continue;
                    }

                    var name = strings[nameAt..];
                    var end = name.IndexOf((byte)0);
                    name = end >= 0 ? name[..end] : name;
                    for (var w = 0; w < wanted.Length; w++)
                    {
                        if (name.SequenceEqual(wanted[w]))
                        {
                            var value = BinaryPrimitives.ReadUInt64LittleEndian(table[(at + 8)..]);
                            if (value != 0)
                            {
                                found[names[w]] = value;
                            }
                        }
                    }
                }
            }

            return found;
        }

        private static ReadOnlySpan<byte> Slice(byte[] file, long offset, long length) =>
            offset < 0 || length < 0 || offset + length > file.Length ? ReadOnlySpan<byte>.Empty : file.AsSpan((int)offset, (int)length);
    }
}
