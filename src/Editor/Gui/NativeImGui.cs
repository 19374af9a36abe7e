using System.Buffers.Binary;
using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using ImGuiNET;

namespace OreIsles.Editor.Gui;

/// <summary>
/// Finds the native Dear ImGui library for ImGui.NET. The linux-x64 build in the package is linked
/// against glibc 2.38 only for two symbols (<c>__isoc23_sscanf</c>, the C23 spelling of
/// <c>sscanf</c>, and a newer version tag of <c>fmodf</c>), so on older distributions (Debian 12
/// ships glibc 2.36) it refuses to load although nothing in it needs the newer C library. There we
/// load a copy whose symbol table asks for the long-standing versions of those two functions
/// instead; the machine code is untouched. Everywhere else the package's library loads as it is.
/// </summary>
public static class NativeImGui
{
    private const string LibraryName = "cimgui";
    private static readonly object gate = new();
    private static bool installed;
    private static IntPtr handle;
    private static string? failure;

    /// <summary>Why the library could not be loaded, or null once it is loaded.</summary>
    public static string? Failure => failure;

    /// <summary>Loads the native library (patched where the C library is too old) and points
    /// ImGui.NET at it. Returns false with <see cref="Failure"/> set when it cannot be had.</summary>
    public static bool Load()
    {
        lock (gate)
        {
            if (handle != IntPtr.Zero) return true;
            var original = PackagedLibrary();
            if (original == null)
            {
                // Not a layout we know (another OS): let the runtime's own search find it.
                if (NativeLibrary.TryLoad(LibraryName, typeof(ImGui).Assembly, null, out handle)) { failure = null; return true; }
                failure = "the Dear ImGui native library (cimgui) was not found next to the program";
                return false;
            }
            if (NativeLibrary.TryLoad(original, out handle)) return Install();
            if (!OperatingSystem.IsLinux())
            {
                failure = $"the Dear ImGui native library {original} could not be loaded";
                return false;
            }
            try
            {
                var patched = CompatibleCopy(original);
                if (NativeLibrary.TryLoad(patched, out handle)) return Install();
                failure = $"the Dear ImGui native library could not be loaded ({original}, nor its compatible copy {patched})";
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                failure = $"the Dear ImGui native library could not be loaded ({original}): {e.Message}";
            }
            return false;
        }
    }

    private static bool Install()
    {
        failure = null;
        if (!installed)
        {
            installed = true;
            NativeLibrary.SetDllImportResolver(typeof(ImGui).Assembly, Resolve);
        }
        return true;
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == LibraryName ? handle : IntPtr.Zero;

    private static string? PackagedLibrary()
    {
        string rid = RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "arm64" : "x64";
        string file;
        if (OperatingSystem.IsLinux()) file = Path.Combine("runtimes", "linux-" + rid, "native", "libcimgui.so");
        else if (OperatingSystem.IsWindows()) file = Path.Combine("runtimes", "win-" + rid, "native", "cimgui.dll");
        else if (OperatingSystem.IsMacOS()) file = Path.Combine("runtimes", "osx", "native", "libcimgui.dylib");
        else return null;
        var full = Path.Combine(AppContext.BaseDirectory, file);
        return File.Exists(full) ? full : null;
    }

    /// <summary>The patched copy, written once per library version into the user's cache folder.</summary>
    private static string CompatibleCopy(string original)
    {
        var bytes = File.ReadAllBytes(original);
        var hash = Convert.ToHexString(SHA256.HashData(bytes))[..16].ToLowerInvariant();
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        if (string.IsNullOrEmpty(cache)) cache = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        var folder = Path.Combine(cache, "OreIsles", "native");
        var target = Path.Combine(folder, $"libcimgui-{hash}-glibc-compat.so");
        if (File.Exists(target)) return target;
        if (!ElfGlibcCompat.Patch(bytes)) throw new InvalidDataException("it needs a newer C library for more than the two functions a copy can redirect");
        Directory.CreateDirectory(folder);
        var temp = target + "." + Environment.ProcessId + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, target, overwrite: true);
        return target;
    }
}

/// <summary>
/// Rewrites the dynamic symbol requirements of a 64-bit little-endian ELF shared library so that it
/// loads with glibc 2.36: requirements of version GLIBC_2.38 become GLIBC_2.2.5, and C23-named
/// imports (<c>__isoc23_sscanf</c>) take their classic names. Only tables are edited, in place.
/// </summary>
internal static class ElfGlibcCompat
{
    private const string NewVersion = "GLIBC_2.38";
    private const string OldVersion = "GLIBC_2.2.5";
    private const string C23Prefix = "__isoc23_";
    private static readonly string[] Redirectable = ["sscanf", "fmodf"];

    /// <summary>Patches <paramref name="elf"/> in place; false when it is not an ELF this can mend
    /// (or needs more from the newer library than the redirectable functions).</summary>
    public static bool Patch(byte[] elf)
    {
        var b = elf.AsSpan();
        if (b.Length < 64 || b[0] != 0x7F || b[1] != (byte)'E' || b[2] != (byte)'L' || b[3] != (byte)'F' || b[4] != 2 || b[5] != 1) return false;
        long shoff = (long)BinaryPrimitives.ReadUInt64LittleEndian(b[0x28..]);
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(b[0x3A..]);
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(b[0x3C..]);
        int shstrndx = BinaryPrimitives.ReadUInt16LittleEndian(b[0x3E..]);
        if (shoff <= 0 || shoff + (long)shentsize * shnum > b.Length || shstrndx >= shnum) return false;

        var sections = new (uint Name, uint Type, long Offset, long Size)[shnum];
        for (int i = 0; i < shnum; i++)
        {
            var h = b.Slice((int)(shoff + (long)i * shentsize), shentsize);
            sections[i] = (BinaryPrimitives.ReadUInt32LittleEndian(h), BinaryPrimitives.ReadUInt32LittleEndian(h[4..]),
                (long)BinaryPrimitives.ReadUInt64LittleEndian(h[0x18..]), (long)BinaryPrimitives.ReadUInt64LittleEndian(h[0x20..]));
        }
        long shstr = sections[shstrndx].Offset;
        (long Offset, long Size)? Find(string name)
        {
            foreach (var s in sections)
                if (ReadString(elf, shstr + s.Name) == name) return (s.Offset, s.Size);
            return null;
        }
        var dynstr = Find(".dynstr");
        var dynsym = Find(".dynsym");
        var verneed = Find(".gnu.version_r");
        if (dynstr == null || dynsym == null || verneed == null) return false;

        int oldName = IndexOf(b.Slice((int)dynstr.Value.Offset, (int)dynstr.Value.Size), OldVersion);
        var versym = Find(".gnu.version");
        if (oldName < 0 || versym == null) return false;

        // The version entries asking for GLIBC_2.38, by their index in the symbol version table.
        var newer = new List<(long At, int Index)>();
        long entry = verneed.Value.Offset;
        while (true)
        {
            int count = BinaryPrimitives.ReadUInt16LittleEndian(b[(int)(entry + 2)..]);
            uint aux = BinaryPrimitives.ReadUInt32LittleEndian(b[(int)(entry + 8)..]);
            uint next = BinaryPrimitives.ReadUInt32LittleEndian(b[(int)(entry + 12)..]);
            long a = entry + aux;
            for (int k = 0; k < count; k++)
            {
                int other = BinaryPrimitives.ReadUInt16LittleEndian(b[(int)(a + 6)..]);
                uint vnaName = BinaryPrimitives.ReadUInt32LittleEndian(b[(int)(a + 8)..]);
                uint vnaNext = BinaryPrimitives.ReadUInt32LittleEndian(b[(int)(a + 12)..]);
                if (ReadString(elf, dynstr.Value.Offset + vnaName) == NewVersion) newer.Add((a, other));
                if (vnaNext == 0) break;
                a += vnaNext;
            }
            if (next == 0) break;
            entry += next;
        }

        // Every symbol tied to those entries must be one whose old version does the same job.
        int symbols = (int)(dynsym.Value.Size / 24);
        var renames = new List<(long At, string Classic)>();
        for (int i = 0; i < symbols; i++)
        {
            long at = dynsym.Value.Offset + i * 24L;
            uint nameOffset = BinaryPrimitives.ReadUInt32LittleEndian(b[(int)at..]);
            var name = ReadString(elf, dynstr.Value.Offset + nameOffset);
            int version = BinaryPrimitives.ReadUInt16LittleEndian(b[(int)(versym.Value.Offset + i * 2L)..]) & 0x7FFF;
            bool tied = newer.Exists(n => n.Index == version);
            var classic = name.StartsWith(C23Prefix, StringComparison.Ordinal) ? name[C23Prefix.Length..] : name;
            if (tied && Array.IndexOf(Redirectable, classic) < 0) return false;
            if (classic != name) renames.Add((dynstr.Value.Offset + nameOffset, classic));
        }

        foreach (var (at, classic) in renames) Encoding.ASCII.GetBytes(classic + "\0").CopyTo(b[(int)at..]);
        foreach (var (at, _) in newer)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(b[(int)at..], ElfHash(OldVersion));
            BinaryPrimitives.WriteUInt32LittleEndian(b[(int)(at + 8)..], (uint)oldName);
        }
        return true;
    }

    private static string ReadString(byte[] data, long offset)
    {
        if (offset < 0 || offset >= data.Length) return "";
        int end = Array.IndexOf(data, (byte)0, (int)offset);
        if (end < 0) end = data.Length;
        return Encoding.ASCII.GetString(data, (int)offset, end - (int)offset);
    }

    private static int IndexOf(ReadOnlySpan<byte> table, string text)
    {
        var needle = Encoding.ASCII.GetBytes(text + "\0");
        for (int i = 0; i + needle.Length <= table.Length; i++)
            if ((i == 0 || table[i - 1] == 0) && table.Slice(i, needle.Length).SequenceEqual(needle)) return i;
        return -1;
    }

    /// <summary>The System V ELF hash that version entries carry beside their names.</summary>
    internal static uint ElfHash(string name)
    {
        uint h = 0;
        foreach (char c in name)
        {
            h = (h << 4) + c;
            uint g = h & 0xF0000000;
            if (g != 0) h ^= g >> 24;
            h &= ~g;
        }
        return h;
    }
}
