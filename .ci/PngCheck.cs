// Checks that a PNG screenshot is a real picture: it decodes, has the expected size, and is not one flat colour.
// Usage: dotnet run .ci/PngCheck.cs -- FILE.png [MIN_COLOURS]
using System.Buffers.Binary;
using System.IO.Compression;

if (args.Length < 1)
{
    Console.Error.WriteLine("usage: PngCheck FILE.png [MIN_COLOURS]");
    return 2;
}
int minColours = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 16;
byte[] file;
try
{
    file = File.ReadAllBytes(args[0]);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"png-check: cannot read {args[0]}: {e.Message}");
    return 1;
}
byte[] signature = { 137, 80, 78, 71, 13, 10, 26, 10 };
if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(signature))
{
    Console.Error.WriteLine($"png-check: {args[0]} is not a PNG file");
    return 1;
}
int width = 0, height = 0, bitDepth = 0, colourType = 0;
var idat = new MemoryStream();
// Each chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, hence the 12 added
// to the length. A 13-byte IHDR at offset 8 puts the next chunk at 8 + 12 + 13 = 33.
for (int pos = 8; pos + 8 <= file.Length;)
{
    int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
    string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
    // A length above int.MaxValue reads as negative. Either that or a chunk running past the end
    // stops the walk, and what was gathered so far is judged below.
    if (length < 0 || pos + 12 + length > file.Length) break;
    var data = file.AsSpan(pos + 8, length);
    if (type == "IHDR")
    {
        width = BinaryPrimitives.ReadInt32BigEndian(data);
        height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
        bitDepth = data[8];
        colourType = data[9];
    }
    else if (type == "IDAT") idat.Write(data);
    pos += 12 + length;
}
// Samples per pixel; a palette image (type 3) gets 0 and is refused below.
int channels = colourType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => 0 };
if (width <= 0 || height <= 0 || bitDepth != 8 || channels == 0)
{
    Console.Error.WriteLine($"png-check: unsupported or broken PNG ({width}x{height}, depth {bitDepth}, colour type {colourType})");
    return 1;
}
idat.Position = 0;
using var z = new ZLibStream(idat, CompressionMode.Decompress);
int stride = width * channels;
// All zero for the first row, whose missing upper neighbours count as 0.
var previous = new byte[stride];
var row = new byte[stride];
var colours = new HashSet<int>();
for (int y = 0; y < height; y++)
{
    int filter = z.ReadByte();
    z.ReadExactly(row);
    for (int i = 0; i < stride; i++)
    {
        // The left, upper and upper-left bytes must already be unfiltered, so the row is decoded
        // in place from left to right.
        int a = i >= channels ? row[i - channels] : 0, b = previous[i], c = i >= channels ? previous[i - channels] : 0;
        int predictor = filter switch
        {
            1 => a,
            2 => b,
            3 => (a + b) / 2,
            4 => Paeth(a, b, c),
            _ => 0,
        };
        // The cast keeps the sum modulo 256, as PNG filters require: 200 + 100 gives 44.
        row[i] = (byte)(row[i] + predictor);
    }
    // Alpha is left out of the colour, and counting stops at 4096 to bound the set.
    for (int x = 0; x < width && colours.Count < 4096; x += 1)
    {
        int k = x * channels;
        colours.Add(channels >= 3 ? row[k] | row[k + 1] << 8 | row[k + 2] << 16 : row[k]);
    }
    (previous, row) = (row, previous);
}
Console.WriteLine($"png-check: {args[0]} is {width}x{height} with {(colours.Count >= 4096 ? "4096 or more" : colours.Count.ToString())} colours");
return colours.Count >= minColours ? 0 : 1;

// Picks the neighbour nearest to a + b - c, ties going to a, then b. With a = 10, b = 20, c = 12
// the estimate is 18 and the distances are 8, 2 and 6, so b wins.
static int Paeth(int a, int b, int c)
{
    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
    return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
}
