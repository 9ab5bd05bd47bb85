/*
 * Locates GLFW functions inside the already loaded libraylib.so and swaps window callbacks through
 * them. SetCallback asks Find for an address, and Find combines InitWindow's live address with
 * symbol values parsed from the library file, both gathered once by Load. Symbols of one image
 * keep their distances when it is loaded, so the gap between two symbol values leads from
 * InitWindow to the wanted function. A failure comes back as a text saying why, with the out
 * parameter at zero, so test the returned string first.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Tavirel.Engine.Raylib;

/// <summary>
/// Finds functions of the window library (GLFW) built into libraylib.so, which Raylib-cs does not bind:
/// through the library's symbol table, measured from a function Raylib does export.
/// </summary>
internal static unsafe class GlfwFunctions
{
    /// <summary>
    /// Calls the window library's <paramref name="setter"/> (a glfwSet...Callback) to put <paramref name="handler"/>
    /// in place for the open window; <paramref name="previous"/> is the handler it replaced, to be called on.
    /// Why it cannot be done, or null.
    /// </summary>
    public static string? SetCallback(IntPtr window, string setter, IntPtr handler, out IntPtr previous)
    {
        previous = IntPtr.Zero;
        if (Find(window, setter, out var at) is { } missing)
        {
            return missing;
        }

        // The address is called as a C function that takes the window and the new handler and
        // returns the old one. The handler must itself be the address of a Cdecl function, and
        // previous is zero when none was set.
        previous = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)at)(window, handler);
        return null;
    }

    // The setters the window host uses, looked up together: the library file is read and parsed once.
    private static readonly string[] Setters = ["glfwSetMouseButtonCallback", "glfwSetWindowRefreshCallback"];

    /// <summary>
    /// Load runs at the first lookup that has a window on Linux. Its outcome is kept, a failure
    /// included, so later calls get the same answer without reading the file again.
    /// </summary>
    private static readonly Lazy<(string? Missing, IntPtr InitWindow, Dictionary<string, ulong>? Symbols)> s_library = new(Load);

    /// <summary>The address of <paramref name="name"/> for the open window; why it cannot be found, or null.</summary>
    private static string? Find(IntPtr window, string name, out IntPtr address)
    {
        address = IntPtr.Zero;
        if (window == IntPtr.Zero)
        {
            return "no window handle";
        }

        if (!OperatingSystem.IsLinux())
        {
            return "only on Linux";
        }

        var (missing, initWindow, symbols) = s_library.Value;
        if (missing is not null)
        {
            return missing;
        }

        // A name absent from Setters ends here too, because Load searches only for those and
        // InitWindow.
        if (!symbols!.TryGetValue("InitWindow", out var initAt) || !symbols.TryGetValue(name, out var at))
        {
            return "the Raylib library has no symbol table";
        }

        // If the table has InitWindow at 0x2000 and the setter at 0x5000, and InitWindow is loaded
        // at 0x7F0000002000, the setter is at 0x7F0000005000.
        address = initWindow + (nint)(at - initAt);
        return null;
    }

    private static (string? Missing, IntPtr InitWindow, Dictionary<string, ulong>? Symbols) Load()
    {
        // The path comes from the process's own mappings, so that the file parsed below is the one
        // whose InitWindow is running; offsets from another build would give wrong addresses.
        var library = LoadedLibraryPath("libraylib.so");
        if (library is null || !NativeLibrary.TryLoad(library, out var handle) || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow))
        {
            return ("the Raylib library was not found", IntPtr.Zero, null);
        }

        var symbols = ElfSymbols.Read(library, ["InitWindow", .. Setters]);
        return symbols is null ? ("the Raylib library has no symbol table", IntPtr.Zero, null) : (null, initWindow, symbols);
    }

    private static string? LoadedLibraryPath(string fileName)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // The path comes last on a maps line, and the fields before it (addresses,
                // permissions, offset, device, inode) hold no slash.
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

            // The ELF header gives the section table's file offset, the size of one section header
            // and the number of headers.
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
                // The symbol table's link field is the index of the section that holds its names.
                var link = (long)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
                var stringsHeader = Slice(file, sections + (link * entrySize), 64);
                if (table.IsEmpty || stringsHeader.IsEmpty)
                {
                    return null;
                }

                var strings = Slice(file, (long)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
                // Each symbol takes 24 bytes: the name's offset in the string section comes first,
                // the value at byte 8.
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
                            // A zero value marks a symbol this file does not define, so it is left
                            // out rather than turned into an address.
                            var value = BinaryPrimitives.ReadUInt64LittleEndian(table[(at + 8)..]);
                            if (value != 0)
                            {
                                found[names[w]] = value;
                            }
                        }
                    }
                }
            }

            // Names that were not found are simply absent, which Find checks for.
            return found;
        }

        private static ReadOnlySpan<byte> Slice(byte[] file, long offset, long length) =>
            offset < 0 || length < 0 || offset + length > file.Length ? ReadOnlySpan<byte>.Empty : file.AsSpan((int)offset, (int)length);
    }
}
