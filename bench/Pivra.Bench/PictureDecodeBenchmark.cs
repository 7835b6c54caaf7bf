/*
 * Feeds the picture decoder damaged copies of three small generated pictures and records how long
 * each call takes, whether it decodes or refuses. Run builds the cut and changed inputs for one
 * sample at a time, times them all and reports the worst call against a 50 ms goal. It then times
 * two large intact pictures for throughput. One seeded Random supplies all noise and damage in
 * sequence, so the same argument gives the same inputs, while another number of changes also
 * alters everything drawn later.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Pivra.Engine;
using Pivra.Engine.Pictures;

namespace Pivra.Bench;

/// <summary>
/// The picture decoder on hostile input: every cut and thousands of random byte changes of a PNG, a JPEG
/// and a JPEG with a 30 KB EXIF block, each decoded or refused; prints how many of each and the median,
/// 99th percentile and worst time of one call. Then a good 4096 × 4096 JPEG and PNG for throughput.
/// </summary>
public sealed class PictureDecodeBenchmark : IBenchmark
{
    public string Name => "picture-decode";

    public string[] QuickArgs => ["1000"];

    public string Description => "decode or refusal time of cut and byte-changed PNG/JPEG pictures (goal: worst call < 50 ms), and 4096^2 decode time";

    public int Run(string[] args)
    {
        var flips = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 3000;
        var random = new Random(5);
        var samples = new (string Name, byte[] Bytes)[]
        {
            ("png", ImageEncoding.EncodePng(Noise(96, 64, random))),
            ("jpeg", ImageEncoding.EncodeJpeg(Noise(96, 64, random))),
            ("exif-jpeg", WithExif(ImageEncoding.EncodeJpeg(Noise(320, 240, random)), random)),
        };

        // Warm the decoder and the JIT so the first call's set-up counts for no input.
        PictureDecoder.Decode(samples[0].Bytes, PictureLimits.Default);
        PictureDecoder.Decode(samples[1].Bytes, PictureLimits.Default);
        foreach (var (name, good) in samples)
        {
            var inputs = new List<byte[]>();
            // Cuts start at the empty input and stop short of the whole file. Files under 4,000
            // bytes are cut at every length; one of 100,000 bytes is cut every 50 bytes, giving
            // 2,000 cuts.
            for (var length = 0; length < good.Length; length += Math.Max(1, good.Length / 2000))
            {
                inputs.Add(good[..length]);
            }

            for (var i = 0; i < flips; i++)
            {
                // Works on a copy, since the good bytes are the base for every later change.
                var changed = (byte[])good.Clone();
                // Makes one to four changes, as the upper bound of Next is exclusive.
                for (var k = random.Next(1, 5); k > 0; k--)
                {
                    // About half the changes are aimed at the first 2,048 bytes, where the headers
                    // lie, and the rest fall anywhere. A new byte may happen to equal the old one.
                    changed[random.Next(2) == 0 ? random.Next(Math.Min(2048, good.Length)) : random.Next(good.Length)] = (byte)random.Next(256);
                }

                inputs.Add(changed);
            }

            var times = new List<double>(inputs.Count);
            int decoded = 0, refused = 0;
            foreach (var input in inputs)
            {
                var clock = Stopwatch.StartNew();
                try
                {
                    PictureDecoder.Decode(input, PictureLimits.Default);
                    decoded++;
                }
                catch (PictureRefusedException)
                {
                    // Only this exception counts as a refusal; any other leaves Run and ends the
                    // benchmark.
                    refused++;
                }

                // Refused inputs are timed too, including the cost of throwing and catching.
                times.Add(clock.Elapsed.TotalMilliseconds);
            }

            times.Sort();
            Console.WriteLine($"{name}: {inputs.Count} inputs, {decoded} decoded, {refused} refused; median {times[times.Count / 2]:F3} ms, p99 {times[(int)(times.Count * 0.99)]:F3} ms, worst {times[^1]:F2} ms");
            BenchTable.Add(new BenchFigure("picture-decode", $"{name}: worst call", times[^1], "ms", $"median {times[times.Count / 2]:F3} ms over {inputs.Count} inputs", GoalKind.AtMost, 50));
        }

        // Both formats encode the same pixels, so their times compare like with like.
        var big = Noise(4096, 4096, random);
        foreach (var (name, bytes) in new[] { ("4096^2 jpeg", ImageEncoding.EncodeJpeg(big)), ("4096^2 png", ImageEncoding.EncodePng(big)) })
        {
            var best = double.MaxValue;
            for (var i = 0; i < 3; i++)
            {
                var clock = Stopwatch.StartNew();
                PictureDecoder.Decode(bytes, PictureLimits.Default);
                // The best of three is the run least disturbed by other work on the machine.
                best = Math.Min(best, clock.Elapsed.TotalMilliseconds);
            }

            Console.WriteLine($"{name}: {bytes.Length / 1024} KiB, decoded in {best:F0} ms (best of 3)");
            BenchTable.Add(new BenchFigure("picture-decode", $"{name} decode (best of 3)", best, "ms", $"{bytes.Length / 1024} KiB", GoalKind.None, 0));
        }

        return 0;
    }

    private static Texture Noise(int width, int height, Random random)
    {
        var texture = new Texture(width, height);
        random.NextBytes(texture.Pixels);
        // Every fourth byte is alpha; setting it to 255 makes the noise opaque.
        for (var i = 3; i < texture.Pixels.Length; i += 4)
        {
            texture.Pixels[i] = 255;
        }

        return texture;
    }

    /// <summary>
    /// Inserts an APP1 segment directly after the two-byte start marker, where a JPEG reader
    /// expects its metadata. The random fill comes first, because the marker, length and Exif
    /// identifier then overwrite the start of it.
    /// </summary>
    private static byte[] WithExif(byte[] jpeg, Random random)
    {
        var segment = new byte[4 + (30 * 1024)];
        random.NextBytes(segment);
        segment[0] = 0xFF;
        segment[1] = 0xE1;
        // The length field counts itself and the payload but not the two marker bytes: 30,724 - 2
        // = 30,722. It has 16 bits, so the segment can't grow beyond 65,537 bytes in all.
        BinaryPrimitives.WriteUInt16BigEndian(segment.AsSpan(2), (ushort)(segment.Length - 2));
        "Exif\0\0"u8.CopyTo(segment.AsSpan(4));
        return [.. jpeg.AsSpan(0, 2), .. segment, .. jpeg.AsSpan(2)];
    }
}
