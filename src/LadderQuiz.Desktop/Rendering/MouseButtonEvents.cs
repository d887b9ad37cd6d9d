using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace LadderQuiz.Desktop.Rendering;

/// <summary>
/// Every press and release of the left mouse button, in order, as the windowing layer reports them. raylib keeps
/// only the button's state at the end of each poll of events, so a click pressed and let go within one poll (a short
/// press while a frame takes longer than the press, under load) leaves no trace there. The windowing layer inside
/// raylib calls a mouse-button handler for each event, though: this puts a handler of ours in front of raylib's
/// (which it still calls first) and keeps the edges. The layer's function is found by name in the library's symbol
/// table, and the handler is put in only when the one it replaces is raylib's own; where either cannot be found (a
/// stripped library, another platform) nothing changes and <see cref="TryInstall"/> says why.
/// </summary>
internal sealed unsafe class MouseButtonEvents : IDisposable
{
    private const int LeftButton = 0;
    private const int Release = 0;
    private const int Press = 1;

    private readonly Action<bool> _edge;
    private readonly ButtonHandler _handler;
    private readonly nint _window;
    private readonly delegate* unmanaged<nint, nint, nint> _setCallback;
    private readonly delegate* unmanaged<nint, int, int, int, void> _raylibs;
    private bool _disposed;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void ButtonHandler(nint window, int button, int action, int mods);

    private MouseButtonEvents(nint window, delegate* unmanaged<nint, nint, nint> setCallback, nint raylibs, Action<bool> edge)
    {
        _window = window;
        _edge = edge;
        _setCallback = setCallback;
        _raylibs = (delegate* unmanaged<nint, int, int, int, void>)raylibs;
        _handler = OnButton;
    }

    /// <summary>
    /// Puts the handler in for raylib's open window, telling <paramref name="edge"/> of each press (true) and release
    /// (false) of the left button; null (and the reason) where it cannot be done safely.
    /// </summary>
    public static MouseButtonEvents? TryInstall(Action<bool> edge, out string? problem)
    {
        problem = null;
        try
        {
            var window = (nint)Raylib.GetWindowHandle();
            var path = LoadedLibraryPath("libraylib.so");
            if (window == 0 || path is null || !NativeLibrary.TryLoad(path, out var library))
            {
                problem = "raylib's library or window not found";
                return null;
            }

            var symbols = ElfSymbols.Read(path, ["GetWindowHandle", "glfwSetMouseButtonCallback", "MouseButtonCallback"]);
            if (symbols.Count < 3 || !NativeLibrary.TryGetExport(library, "GetWindowHandle", out var exported))
            {
                problem = "the windowing layer's symbols are not in raylib's library";
                return null;
            }

            var baseAddress = exported - (nint)symbols["GetWindowHandle"];
            var setCallback = (delegate* unmanaged<nint, nint, nint>)(baseAddress + (nint)symbols["glfwSetMouseButtonCallback"]);
            var raylibs = baseAddress + (nint)symbols["MouseButtonCallback"];
            var events = new MouseButtonEvents(window, setCallback, raylibs, edge);
            var previous = setCallback(window, Marshal.GetFunctionPointerForDelegate(events._handler));
            if (previous != raylibs)
            {
                // Not the handler we expected to stand in front of: put back whatever was there and leave it alone.
                setCallback(window, previous);
                problem = "the mouse-button handler in place is not raylib's";
                return null;
            }

            return events;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException or FormatException)
        {
            problem = exception.Message;
            return null;
        }
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            _setCallback(_window, (nint)_raylibs);
        }
    }

    // Called by the windowing layer on the main thread, inside raylib's poll of events: raylib's handler first.
    private void OnButton(nint window, int button, int action, int mods)
    {
        _raylibs(window, button, action, mods);
        if (button == LeftButton && action is Press or Release)
        {
            _edge(action == Press);
        }
    }

    // The file the process mapped a shared library from, read from its own memory map.
    private static string? LoadedLibraryPath(string name)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var slash = line.IndexOf('/', StringComparison.Ordinal);
            if (slash >= 0 && Path.GetFileName(line.AsSpan(slash)).StartsWith(name, StringComparison.Ordinal))
            {
                return line[slash..];
            }
        }

        return null;
    }

    /// <summary>The values of named symbols in an ELF file's full symbol table (local symbols included).</summary>
    private static class ElfSymbols
    {
        private const uint SymbolTable = 2;

        /// <summary>
        /// The addresses of these symbols in the library's symbol tables. Only the header, the section table and the
        /// symbol and name tables are read (the library is megabytes; they are a small part of it).
        /// </summary>
        public static Dictionary<string, ulong> Read(string path, IReadOnlyCollection<string> names)
        {
            using var handle = File.OpenHandle(path);
            var length = RandomAccess.GetLength(handle);
            byte[] Part(ulong offset, ulong count)
            {
                if (offset > (ulong)length || count > (ulong)length - offset || count > int.MaxValue)
                {
                    throw new FormatException("an ELF section lies outside the file");
                }

                var buffer = new byte[count];
                for (var done = 0; done < buffer.Length;)
                {
                    var read = RandomAccess.Read(handle, buffer.AsSpan(done), (long)offset + done);
                    done += read > 0 ? read : throw new FormatException($"{path} ends inside an ELF section");
                }

                return buffer;
            }

            if (length < 64)
            {
                throw new FormatException($"{path} is not a 64-bit little-endian ELF file");
            }

            var header = Part(0, 64);
            if (!header.AsSpan(0, 4).SequenceEqual("\u007fELF"u8) || header[4] != 2 || header[5] != 1)
            {
                throw new FormatException($"{path} is not a 64-bit little-endian ELF file");
            }

            var sectionsAt = BinaryPrimitives.ReadUInt64LittleEndian(header.AsSpan(0x28));
            var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3A));
            var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(0x3C));
            if (sectionSize < 64)
            {
                throw new FormatException("an ELF section lies outside the file");
            }

            var sections = Part(sectionsAt, (ulong)sectionSize * sectionCount);
            var wanted = names.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToList();
            var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
            for (var i = 0; i < sectionCount; i++)
            {
                var section = sections.AsSpan(i * sectionSize, 64);
                if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTable)
                {
                    continue;
                }

                var symbols = Part(BinaryPrimitives.ReadUInt64LittleEndian(section[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(section[0x20..]));
                var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[0x28..]);
                if (link >= sectionCount)
                {
                    throw new FormatException("an ELF section lies outside the file");
                }

                var stringsHeader = sections.AsSpan(link * sectionSize, 64);
                var strings = Part(BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x18..]), BinaryPrimitives.ReadUInt64LittleEndian(stringsHeader[0x20..]));
                for (var at = 0; at + 24 <= symbols.Length; at += 24)
                {
                    var nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(symbols.AsSpan(at));
                    var value = BinaryPrimitives.ReadUInt64LittleEndian(symbols.AsSpan(at + 8));
                    if (value == 0 || nameAt < 0 || nameAt >= strings.Length)
                    {
                        continue;
                    }

                    var rest = strings.AsSpan(nameAt);
                    var name = rest[..Math.Max(0, rest.IndexOf((byte)0))];
                    foreach (var (text, bytes) in wanted)
                    {
                        if (name.SequenceEqual(bytes))
                        {
                            found.TryAdd(text, value);
                        }
                    }
                }
            }

            return found;
        }
    }
}
