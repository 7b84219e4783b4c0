using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Coil.Desktop.Rendering;

/// <summary>
/// Reads the Inter typeface out of the font package's assembly, which is embedded in this one at build time.
/// The assembly is read as data (its resource table), never loaded as code.
/// </summary>
public static class InterFont
{
    const string EmbeddedAssembly = "Fonts/Avalonia.Fonts.Inter.dll";
    const string ResourceName = "!AvaloniaResources";

    /// <summary>The TrueType bytes of one weight ("Regular", "Bold", ...), or null when the font is not available.</summary>
    public static byte[]? Load(string weight = "Regular", Assembly? from = null)
    {
        using var stream = (from ?? typeof(InterFont).Assembly).GetManifestResourceStream(EmbeddedAssembly);
        if (stream is null) return null;
        using var pe = new PEReader(stream);
        byte[]? blob = ReadManifestResource(pe, ResourceName);
        return blob is null ? null : FindEntry(blob, "/Assets/Inter-" + weight + ".ttf");
    }

    static byte[]? ReadManifestResource(PEReader pe, string name)
    {
        if (!pe.HasMetadata || pe.PEHeaders.CorHeader is null) return null;
        var md = pe.GetMetadataReader();
        foreach (var handle in md.ManifestResources)
        {
            var res = md.GetManifestResource(handle);
            if (!res.Implementation.IsNil || md.GetString(res.Name) != name) continue;
            int rva = pe.PEHeaders.CorHeader.ResourcesDirectory.RelativeVirtualAddress;
            var section = pe.GetSectionData(rva);
            var reader = section.GetReader((int)res.Offset, section.Length - (int)res.Offset);
            int length = reader.ReadInt32();
            return reader.ReadBytes(length);
        }
        return null;
    }

    /// <summary>
    /// The resource blob: an Int32 index length L, the index (Int32 version, Int32 count, then per entry a
    /// length-prefixed path, Int32 offset and Int32 size), then the data, each entry at 4 + L + offset.
    /// </summary>
    internal static byte[]? FindEntry(byte[] blob, string path)
    {
        using var reader = new BinaryReader(new MemoryStream(blob), Encoding.UTF8);
        int indexLength = reader.ReadInt32();
        reader.ReadInt32();
        int count = reader.ReadInt32();
        for (int i = 0; i < count; i++)
        {
            string entry = reader.ReadString();
            int offset = reader.ReadInt32();
            int size = reader.ReadInt32();
            if (entry != path) continue;
            long start = 4L + indexLength + offset;
            if (offset < 0 || size < 0 || start + size > blob.Length) return null;
            return blob.AsSpan((int)start, size).ToArray();
        }
        return null;
    }
}
