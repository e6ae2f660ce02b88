/*
 * Walks the chunks once, taking size and format from IHDR and joining the IDAT data, which is one
 * compressed stream however many chunks it spans. It then inflates that stream and undoes the row
 * filters from top to bottom, since a row can depend on the one above. Every third pixel of a row
 * goes into a set whose size decides the result.
 */
using System.IO.Compression;

// Checks that a PNG screenshot is not blank: it must decode and hold more than a few colours.
if (args.Length != 1) { Console.Error.WriteLine("usage: PngCheck FILE.png"); return 2; }
byte[] data;
try { data = File.ReadAllBytes(args[0]); }
catch (IOException e) { Console.Error.WriteLine($"pngcheck: {e.Message}"); return 1; }

byte[] sig = { 137, 80, 78, 71, 13, 10, 26, 10 };
if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(sig)) { Console.Error.WriteLine("pngcheck: not a PNG"); return 1; }
int pos = 8, width = 0, height = 0, colorType = 0, bitDepth = 0;
var idat = new MemoryStream();
while (pos + 8 <= data.Length)
{
    int len = (data[pos] << 24) | (data[pos + 1] << 16) | (data[pos + 2] << 8) | data[pos + 3];
    string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
    if (type == "IHDR")
    {
        width = (data[pos + 8] << 24) | (data[pos + 9] << 16) | (data[pos + 10] << 8) | data[pos + 11];
        height = (data[pos + 12] << 24) | (data[pos + 13] << 16) | (data[pos + 14] << 8) | data[pos + 15];
        bitDepth = data[pos + 16];
        colorType = data[pos + 17];
    }
    else if (type == "IDAT") idat.Write(data, pos + 8, len);
    // Length, type and CRC take 12 bytes around the data, so a 13-byte IHDR at 8 puts the next
    // chunk at 33.
    pos += 12 + len;
}
int channels = colorType switch { 2 => 3, 6 => 4, 0 => 1, 4 => 2, _ => 0 };
if (bitDepth != 8 || channels == 0) { Console.Error.WriteLine($"pngcheck: unsupported format (depth {bitDepth}, type {colorType})"); return 1; }
idat.Position = 0;
using var z = new ZLibStream(idat, CompressionMode.Decompress);
var raw = new MemoryStream();
z.CopyTo(raw);
var bytes = raw.ToArray();
int stride = width * channels;
// The row above the first counts as zeros, which a new array already holds.
var prev = new byte[stride];
var cur = new byte[stride];
var colours = new HashSet<int>();
for (int y = 0; y < height; y++)
{
    // One filter byte leads each row: with a stride of 300, row 2 starts at 602.
    int rowStart = y * (stride + 1);
    int filter = bytes[rowStart];
    for (int i = 0; i < stride; i++)
    {
        int a = i >= channels ? cur[i - channels] : 0, b = prev[i], c = i >= channels ? prev[i - channels] : 0;
        int x = bytes[rowStart + 1 + i];
        int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        // The cast wraps modulo 256, as PNG filters require: x 200 plus a 100 gives 44.
        cur[i] = (byte)(filter switch
        {
            1 => x + a,
            2 => x + b,
            3 => x + ((a + b) >> 1),
            4 => x + (pa <= pb && pa <= pc ? a : pb <= pc ? b : c),
            _ => x,
        });
    }
    for (int px = 0; px < width; px += 3)
    {
        int o = px * channels;
        // Alpha is left out, so pixels differing only in opacity count as one colour.
        colours.Add(channels >= 3 ? (cur[o] << 16) | (cur[o + 1] << 8) | cur[o + 2] : cur[o]);
    }
    (prev, cur) = (cur, prev);
}
Console.WriteLine($"pngcheck: {width}x{height}, {colours.Count} colours");
if (colours.Count < 8) { Console.Error.WriteLine("pngcheck: the screenshot is blank"); return 1; }
return 0;
