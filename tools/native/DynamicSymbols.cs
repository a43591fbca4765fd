using System.Buffers.Binary;
using System.Text;

namespace Tolvane.NativeExports;

/// <summary>
/// The dynamic symbol table of a 64-bit little-endian ELF shared library, read from and written back into the
/// file's bytes. A symbol made local and hidden here is found by nobody else's lookup, while the library's own
/// references to it still resolve to itself (the loader binds a hidden or local symbol within its own object).
/// </summary>
public sealed class DynamicSymbols
{
    private const int SymbolSize = 24;
    private const byte BindLocal = 0, BindGlobal = 1, VisibilityHidden = 2;
    private readonly byte[] image;
    private readonly long tableOffset, stringsOffset;
    private readonly int count;

    private DynamicSymbols(byte[] image, long tableOffset, int count, long stringsOffset)
    {
        this.image = image;
        this.tableOffset = tableOffset;
        this.count = count;
        this.stringsOffset = stringsOffset;
    }

    /// <summary>Reads the table; throws <see cref="InvalidDataException"/> for anything but a 64-bit little-endian ELF file with one.</summary>
    public static DynamicSymbols Read(byte[] image)
    {
        if (image.Length < 64 || image[0] != 0x7f || image[1] != 'E' || image[2] != 'L' || image[3] != 'F')
            throw new InvalidDataException("not an ELF file");
        if (image[4] != 2 || image[5] != 1) throw new InvalidDataException("not a 64-bit little-endian ELF file");
        long sectionsAt = (long)U64(image, 0x28);
        int sectionSize = U16(image, 0x3A), sectionCount = U16(image, 0x3C);
        if (sectionSize < 64 || sectionsAt <= 0 || sectionsAt + (long)sectionSize * sectionCount > image.Length)
            throw new InvalidDataException("the section table lies outside the file");
        for (int i = 0; i < sectionCount; i++)
        {
            long at = sectionsAt + (long)i * sectionSize;
            if (U32(image, at + 4) != 11) continue; // SHT_DYNSYM
            long offset = (long)U64(image, at + 24), size = (long)U64(image, at + 32);
            int link = (int)U32(image, at + 40);
            if (offset + size > image.Length || link >= sectionCount) throw new InvalidDataException("the dynamic symbol table lies outside the file");
            long strings = (long)U64(image, sectionsAt + (long)link * sectionSize + 24);
            return new DynamicSymbols(image, offset, (int)(size / SymbolSize), strings);
        }
        throw new InvalidDataException("the file has no dynamic symbol table");
    }

    /// <summary>The names of the symbols the library defines and lets others find (global or weak, default or protected visibility).</summary>
    public IEnumerable<string> Exported()
    {
        for (int i = 1; i < count; i++)
            if (IsExported(i)) yield return Name(i);
    }

    /// <summary>
    /// Hides every global symbol the library defines for which <paramref name="hide"/> holds: made local and hidden,
    /// so that only the library's own references bind to it. Returns how many were hidden.
    /// </summary>
    public int Hide(Func<string, bool> hide)
    {
        int hidden = 0;
        for (int i = 1; i < count; i++)
        {
            long at = tableOffset + (long)i * SymbolSize;
            if (!IsExported(i) || image[at + 4] >> 4 != BindGlobal || !hide(Name(i))) continue;
            image[at + 4] = (byte)((BindLocal << 4) | (image[at + 4] & 0xf));
            image[at + 5] = (byte)((image[at + 5] & ~3) | VisibilityHidden);
            hidden++;
        }
        return hidden;
    }

    private bool IsExported(int i)
    {
        long at = tableOffset + (long)i * SymbolSize;
        int bind = image[at + 4] >> 4, visibility = image[at + 5] & 3;
        bool defined = U16(image, at + 6) != 0;
        return defined && (bind == BindGlobal || bind == 2 || bind == 10) && visibility is 0 or 3;
    }

    private string Name(int i)
    {
        long start = stringsOffset + U32(image, tableOffset + (long)i * SymbolSize);
        long end = start;
        while (end < image.Length && image[end] != 0) end++;
        return Encoding.ASCII.GetString(image, (int)start, (int)(end - start));
    }

    private static ushort U16(byte[] b, long at) => BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan((int)at, 2));
    private static uint U32(byte[] b, long at) => BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan((int)at, 4));
    private static ulong U64(byte[] b, long at) => BinaryPrimitives.ReadUInt64LittleEndian(b.AsSpan((int)at, 8));
}
