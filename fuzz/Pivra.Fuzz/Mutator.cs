/*
 * Makes fuzz inputs by changing copies of the seeds. Next picks a seed, lets Mutate edit it in
 * place one to four times, and cuts the result to the maximum length. Every choice comes from one
 * Random, so the output depends on the seeds, the tokens, the random seed and the number of
 * earlier calls.
 */
namespace Pivra.Fuzz;

/// <summary>
/// Deterministic input mutation for the in-process runs: from a fixed seed the same inputs every time. Stacks one to
/// four of bit flips, byte and number overwrites, the target's tokens, inserts, deletions, repeats, truncation and
/// splicing with another seed.
/// </summary>
public sealed class Mutator(IReadOnlyList<byte[]> seeds, IReadOnlyList<byte[]> tokens, int randomSeed, int maxLength = 256 * 1024)
{
    private static readonly byte[] _interesting = [0x00, 0x01, 0x7F, 0x80, 0xFF, 0xFE, 0x10, 0x20, 0x40];

    /// <summary>
    /// Adding, removing or reordering a draw changes every later input that a given random seed
    /// yields.
    /// </summary>
    private readonly Random _random = new(randomSeed);

    public byte[] Next()
    {
        // The list is a copy, so edits never reach the shared seed. Without seeds it starts empty
        // and the first round fills it.
        var data = new List<byte>(seeds.Count == 0 ? [] : seeds[_random.Next(seeds.Count)]);
        var rounds = 1 + _random.Next(4);
        for (var r = 0; r < rounds; r++)
        {
            Mutate(data);
        }

        return data.Count > maxLength ? data.GetRange(0, maxLength).ToArray() : data.ToArray();
    }

    private void Mutate(List<byte> data)
    {
        // An earlier round may have removed everything. The edits below need at least one byte to
        // index, so this round only supplies new content.
        if (data.Count == 0)
        {
            data.AddRange(tokens.Count > 0 ? tokens[_random.Next(tokens.Count)] : [(byte)_random.Next(256)]);
            return;
        }

        var at = _random.Next(data.Count);
        switch (_random.Next(10))
        {
            case 0:
                data[at] ^= (byte)(1 << _random.Next(8));
                break;
            case 1:
                data[at] = (byte)_random.Next(256);
                break;
            case 2:
                data[at] = _interesting[_random.Next(_interesting.Length)];
                break;
            case 3:
                // A 32-bit big- or little-endian number at an extreme: sizes, lengths and counts.
                uint[] numbers = [0, 1, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0x2000, 0x4000, 0x10000];
                var n = numbers[_random.Next(numbers.Length)];
                var bytes = _random.Next(2) == 0 ? BitConverter.GetBytes(n) : BitConverter.GetBytes(n).Reverse().ToArray();
                // Stops at the end of the data: in 10 bytes, a number placed at 8 writes only its
                // first two bytes.
                for (var i = 0; i < 4 && at + i < data.Count; i++)
                {
                    data[at + i] = bytes[i];
                }

                break;
            // Without tokens the guard fails and a draw of 4 goes to the default case, the splice.
            case 4 when tokens.Count > 0:
                var token = tokens[_random.Next(tokens.Count)];
                if (_random.Next(2) == 0)
                {
                    data.InsertRange(at, token);
                }
                else
                {
                    for (var i = 0; i < token.Length && at + i < data.Count; i++)
                    {
                        data[at + i] = token[i];
                    }
                }

                break;
            case 5:
                data.InsertRange(at, Enumerable.Range(0, 1 + _random.Next(16)).Select(_ => (byte)_random.Next(256)));
                break;
            case 6:
                data.RemoveRange(at, Math.Min(data.Count - at, 1 + _random.Next(64)));
                break;
            case 7:
                // Repeats a stretch: nested structures, long names, many entries.
                var length = Math.Min(data.Count - at, 1 + _random.Next(32));
                var stretch = data.GetRange(at, length);
                // One time in four up to 200 copies are added, otherwise up to 8; a 32-byte
                // stretch can thus add 6400 bytes.
                var times = 1 + _random.Next(_random.Next(4) == 0 ? 200 : 8);
                for (var i = 0; i < times; i++)
                {
                    // The original stays, so "AB" with three times becomes "ABABABAB".
                    data.InsertRange(at, stretch);
                }

                break;
            case 8:
                // Keeps what lies before the position; position 0 leaves nothing.
                data.RemoveRange(at, data.Count - at);
                break;
            default:
                if (seeds.Count > 0)
                {
                    var other = seeds[_random.Next(seeds.Count)];
                    // The extra 1 lets the tail be empty and keeps an empty seed valid.
                    var from = _random.Next(other.Length + 1);
                    data.RemoveRange(at, data.Count - at);
                    data.AddRange(other.AsSpan(from).ToArray());
                }

                break;
        }
    }
}
