/*
 * Turns a recording into a spectrogram: the samples become one spectrum per pixel column, coloured
 * into a shared RGB buffer that Line then draws on, and Png packs the buffer into a file. Grid and
 * markers must come after the spectrum, which writes every pixel. Exit code 2 means missing
 * arguments, 1 an unreadable WAV.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using Hoverkin.Engine.Audio;

// Draws the frequencies over time of a WAV the game recorded (--record-audio): time across, 0..4 kHz up, louder brighter,
// with grid lines every 500 Hz and every second, and prints the strongest frequency of each half second.
// Usage: dotnet run --project tools/FrequencyPlot -- in.wav out.png [marker Hz ...]
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: FrequencyPlot in.wav out.png [marker-hz ...]");
    return 2;
}

if (!WavFile.TryDecode(File.ReadAllBytes(args[0]), out var pcm, out int rate))
{
    Console.Error.WriteLine("not a 16-bit mono WAV: " + args[0]);
    return 1;
}

var samples = pcm.Select(s => s / 32768f).ToArray();
var markers = args.Skip(2).Select(a => float.Parse(a, CultureInfo.InvariantCulture)).ToArray();
const int window = 4096;
const float maxHz = 4000f;
// Long recordings get a wider step to keep the image near 1200 columns: 2,880,000 samples give a
// hop of 2400 and 1198 columns.
int hop = Math.Max(256, samples.Length / 1200);
int columns = Math.Max(1, (samples.Length - window) / hop);
int height = 400;
var image = new byte[columns * height * 3];
// At 48000 Hz a bin is about 11.7 Hz wide, so 4 kHz falls in bin 341.
double binHz = rate / (double)window;
for (int c = 0; c < columns; c++)
{
    var mags = SoundFrequencies.Magnitudes(samples, c * hop, window);
    for (int y = 0; y < height; y++)
    {
        // Row 0 is the top and stands for 4000 Hz, row 399 for 0 Hz.
        double hz = (height - 1 - y) / (double)(height - 1) * maxHz;
        int bin = Math.Clamp((int)Math.Round(hz / binHz), 0, mags.Length - 1);
        // The floor of 1e-6 (-120 dB) keeps the logarithm finite for an empty bin.
        double db = 20 * Math.Log10(Math.Max(1e-6, mags[bin]));
        // -90 dB black .. -10 dB white, through blue and orange.
        double t = Math.Clamp((db + 90) / 80, 0, 1);
        int i = (y * columns + c) * 3;
        // Blue rises first, red from t = 0.25 and green from about 0.36; t = 1 gives roughly 255,
        // 229, 102.
        image[i] = (byte)(255 * Math.Clamp(t * 1.6 - 0.4, 0, 1));
        image[i + 1] = (byte)(255 * Math.Clamp(t * 1.4 - 0.5, 0, 1));
        image[i + 2] = (byte)(255 * Math.Clamp(t * 2.2, 0, 1) * (1 - 0.6 * t));
    }
}

// Fills a box with both ends included, clipped to the image. A marker of 5000 Hz lands at row -100
// and draws nothing.
void Line(int x0, int y0, int x1, int y1, byte r, byte g, byte b)
{
    for (int y = Math.Max(0, y0); y <= Math.Min(height - 1, y1); y++)
    {
        for (int x = Math.Max(0, x0); x <= Math.Min(columns - 1, x1); x++)
        {
            int i = (y * columns + x) * 3;
            image[i] = r;
            image[i + 1] = g;
            image[i + 2] = b;
        }
    }
}

for (int hz = 500; hz < maxHz; hz += 500)
{
    int y = height - 1 - (int)Math.Round(hz / maxHz * (height - 1));
    for (int x = 0; x < columns; x += 6)
    {
        Line(x, y, x + 1, y, 90, 90, 90);
    }
}

for (int s = 1; s * rate / hop < columns; s++)
{
    int x = s * rate / hop;
    for (int y = 0; y < height; y += 6)
    {
        Line(x, y, x, y + 1, 90, 90, 90);
    }
}

foreach (float hz in markers)
{
    int y = height - 1 - (int)Math.Round(hz / maxHz * (height - 1));
    Line(0, y, 12, y, 80, 255, 120);
    Line(columns - 13, y, columns - 1, y, 80, 255, 120);
}

File.WriteAllBytes(args[1], Png(image, columns, height));
Console.WriteLine($"{args[1]}: {columns} x {height}, {samples.Length / (double)rate:0.00} s, grid every 500 Hz and 1 s");
// Each line measures only the first 8192 samples of its half second; a shorter tail is not
// reported.
for (int start = 0; start + 8192 <= samples.Length; start += rate / 2)
{
    var span = samples.AsSpan(start, 8192);
    float rms = SoundFrequencies.Rms(span);
    string peak = rms < 1e-4f ? "silent" : $"{SoundFrequencies.PeakFrequency(SoundFrequencies.Magnitudes(samples, start, 8192), rate, 8192, 100f, maxHz):0.0} Hz";
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{start / (double)rate,6:0.0} s  rms {rms:0.0000}  {peak}"));
}

return 0;

static byte[] Png(byte[] rgb, int width, int height)
{
    using var raw = new MemoryStream();
    // The compressor must be disposed before raw is read, since that writes its last block and
    // checksum.
    using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
    {
        for (int y = 0; y < height; y++)
        {
            // Each PNG row starts with a filter byte; 0 means unfiltered.
            z.WriteByte(0);
            z.Write(rgb, y * width * 3, width * 3);
        }
    }

    using var png = new MemoryStream();
    png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
    var header = new byte[13];
    BinaryPrimitives.WriteInt32BigEndian(header, width);
    BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
    // Eight bits per channel, then colour type 2, plain RGB.
    header[8] = 8;
    header[9] = 2;
    Chunk(png, "IHDR", header);
    Chunk(png, "IDAT", raw.ToArray());
    Chunk(png, "IEND", []);
    return png.ToArray();
}

// The length counts the data alone, but the checksum covers the type as well.
static void Chunk(Stream s, string type, byte[] data)
{
    var len = new byte[4];
    BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
    s.Write(len);
    var body = new byte[4 + data.Length];
    System.Text.Encoding.ASCII.GetBytes(type, body);
    data.CopyTo(body, 4);
    s.Write(body);
    var crc = new byte[4];
    BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(body));
    s.Write(crc);
}

// Bitwise CRC-32 with the reflected polynomial, as PNG requires.
static uint Crc32(byte[] data)
{
    uint crc = 0xFFFFFFFFu;
    foreach (byte b in data)
    {
        crc ^= b;
        for (int k = 0; k < 8; k++)
        {
            crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
    }

    return ~crc;
}
