using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;

namespace Formrunner.Host;

/// <summary>
/// Finds a function that a loaded shared library holds but does not export, from the symbol
/// table in the library's file: raylib links its window library in and exports none of it. The
/// address is placed by an exported function of the same file, so the load address is never
/// guessed. Linux (ELF64) only; null when the file has no symbol table (a stripped build).
/// </summary>
internal static class LocalSymbols
{
    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public IntPtr FileName, FileBase, SymbolName, SymbolAddress;
    }

    [DllImport("libc.so.6", EntryPoint = "dladdr")]
    private static extern int DlAddr(IntPtr address, out DlInfo info);

    private const int SymbolTable = 2, FunctionType = 2, SymbolSize = 24;

    /// <summary>
    /// The address of each of <paramref name="names"/> in the file that holds the exported
    /// <paramref name="exported"/> (at <paramref name="exportedAddress"/>); why is set when none can be had.
    /// </summary>
    public static IntPtr[]? Find(IntPtr exportedAddress, string exported, string[] names, out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux()) { why = "not Linux"; return null; }
        var path = FileOf(exportedAddress);
        if (path == null) { why = "the library's file is not known"; return null; }
        var values = Values(File.ReadAllBytes(path), [exported, .. names]);
        if (values == null) { why = $"{path} has no symbol table"; return null; }
        if (values[0] == 0) { why = $"{path} does not list {exported}"; return null; }
        long bias = exportedAddress - (long)values[0];
        var found = new IntPtr[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            if (values[i + 1] == 0) { why = $"{path} does not list {names[i]}"; return null; }
            found[i] = (IntPtr)(bias + (long)values[i + 1]);
        }
        return found;
    }

    /// <summary>The file of the loaded library that holds <paramref name="address"/>, or null.</summary>
    internal static string? FileOf(IntPtr address)
    {
        string? path;
        try { path = DlAddr(address, out var info) != 0 ? Marshal.PtrToStringUTF8(info.FileName) : null; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { path = null; }
        return string.IsNullOrEmpty(path) || !File.Exists(path) ? null : path;
    }

    /// <summary>The value of each named function symbol (0 when absent), or null without a symbol table.</summary>
    internal static ulong[]? Values(ReadOnlySpan<byte> elf, string[] names)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[2] != (byte)'L' || elf[3] != (byte)'F' || elf[4] != 2 || elf[5] != 1)
            return null;
        long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        int entry = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        if (entry < 64 || sections <= 0 || sections + (long)entry * count > elf.Length) return null;
        var wanted = new byte[names.Length][];
        for (int i = 0; i < names.Length; i++) wanted[i] = Encoding.ASCII.GetBytes(names[i]);
        for (int s = 0; s < count; s++)
        {
            var header = elf.Slice((int)(sections + (long)s * entry), entry);
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != SymbolTable) continue;
            var symbols = Section(elf, header);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            if (link >= count) return null;
            var strings = Section(elf, elf.Slice((int)(sections + (long)link * entry), entry));
            var values = new ulong[names.Length];
            for (int at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
            {
                var sym = symbols.Slice(at, SymbolSize);
                if ((sym[4] & 0xf) != FunctionType) continue;
                int name = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                if (name >= strings.Length) continue;
                var text = strings[name..];
                int end = text.IndexOf((byte)0);
                if (end < 0) continue;
                text = text[..end];
                for (int i = 0; i < wanted.Length; i++)
                    if (text.SequenceEqual(wanted[i])) values[i] = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
            }
            return values;
        }
        return null;
    }

    private static ReadOnlySpan<byte> Section(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> header)
    {
        long offset = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
        long size = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
        return offset < 0 || size < 0 || offset + size > elf.Length ? default : elf.Slice((int)offset, (int)size);
    }
}
