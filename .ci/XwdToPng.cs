// Saves the screen of a virtual X display as a PNG. Xvfb started with "-fbdir DIR" keeps its screen in the X window
// dump file DIR/Xvfb_screen0; this reads that file (32-bit TrueColor, either byte order) and writes an RGB PNG.
// Usage: dotnet run --file .ci/XwdToPng.cs -- DIR/Xvfb_screen0 OUT.png
using System.Buffers.Binary;
using System.IO.Compression;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: XwdToPng XWD_FILE OUT.png");
    return 2;
}
byte[] xwd;
try
{
    xwd = File.ReadAllBytes(args[0]);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"xwd-to-png: cannot read {args[0]}: {e.Message}");
    return 1;
}
// 100 bytes hold 25 header fields of 4 bytes; the highest one read below is number 19, at bytes 76
// to 79.
if (xwd.Length < 100)
{
    Console.Error.WriteLine("xwd-to-png: the file is too short for a window dump");
    return 1;
}
// The index counts 32-bit fields, not bytes. The header is read big-endian whatever byte order the
// pixels have.
uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(xwd.AsSpan(i * 4));
int headerSize = (int)Field(0), width = (int)Field(4), height = (int)Field(5), byteOrder = (int)Field(7);
int bitsPerPixel = (int)Field(11), bytesPerLine = (int)Field(12), colours = (int)Field(19);
uint redMask = Field(14), greenMask = Field(15), blueMask = Field(16);
// The pixels follow the header and a colour table of 12-byte entries: a 160-byte header and 256
// entries put them at 160 + 3072 = 3232.
long dataStart = headerSize + 12L * colours;
if (bitsPerPixel != 32 || width <= 0 || height <= 0 || dataStart + (long)bytesPerLine * height > xwd.Length)
{
    Console.Error.WriteLine($"xwd-to-png: unsupported dump ({width}x{height}, {bitsPerPixel} bits per pixel)");
    return 1;
}
// Distance from the mask's lowest set bit to bit 0: 0xFF0000 gives 16. An empty mask gives 0, and
// its channel then comes out as 0.
static int Shift(uint mask) => mask == 0 ? 0 : System.Numerics.BitOperations.TrailingZeroCount(mask);
int rs = Shift(redMask), gs = Shift(greenMask), bs = Shift(blueMask);

var raw = new MemoryStream();
// Disposing the compressor writes the end of the stream, so this block must close before raw is
// copied into IDAT.
using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
{
    // Byte 0 is the PNG filter type and stays 0, no filter, so pixel x starts at 1 + x * 3.
    var row = new byte[1 + width * 3];
    for (int y = 0; y < height; y++)
    {
        // Rows lie bytesPerLine apart, but only width * 4 bytes are pixels; any padding is
        // skipped.
        var line = xwd.AsSpan((int)(dataStart + (long)y * bytesPerLine), width * 4);
        for (int x = 0; x < width; x++)
        {
            uint p = byteOrder == 0 ? BinaryPrimitives.ReadUInt32LittleEndian(line[(x * 4)..]) : BinaryPrimitives.ReadUInt32BigEndian(line[(x * 4)..]);
            row[1 + x * 3] = (byte)((p & redMask) >> rs);
            row[2 + x * 3] = (byte)((p & greenMask) >> gs);
            row[3 + x * 3] = (byte)((p & blueMask) >> bs);
        }
        z.Write(row);
    }
}

// CRC-32 remainders for each byte value, which let Chunk process a byte per lookup.
var crcTable = new uint[256];
for (uint n = 0; n < 256; n++)
{
    uint c = n;
    for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
    crcTable[n] = c;
}
using var png = File.Create(args[1]);
png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
// The length counts the data alone, while the checksum covers type and data. It uses png and
// crcTable, so both must be set before the first call.
void Chunk(string type, ReadOnlySpan<byte> data)
{
    Span<byte> four = stackalloc byte[4];
    BinaryPrimitives.WriteInt32BigEndian(four, data.Length);
    png.Write(four);
    var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
    png.Write(typeBytes);
    png.Write(data);
    uint crc = 0xFFFFFFFFu;
    foreach (byte b in typeBytes) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
    foreach (byte b in data) crc = crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
    BinaryPrimitives.WriteUInt32BigEndian(four, crc ^ 0xFFFFFFFFu);
    png.Write(four);
}
// The last three bytes stay 0: standard compression, standard filtering, no interlacing.
var ihdr = new byte[13];
BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
ihdr[8] = 8; // bit depth
ihdr[9] = 2; // RGB
Chunk("IHDR", ihdr);
Chunk("IDAT", raw.ToArray());
Chunk("IEND", ReadOnlySpan<byte>.Empty);
return 0;
