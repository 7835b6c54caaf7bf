namespace Pivra.Engine;

/// <summary>Turns a held editing key into repeated presses, as desktop text entry does: once at once, then steadily after a pause.</summary>
internal sealed class KeyRepeat
{
    public const float Delay = 0.5f;
    public const float Interval = 0.05f;

    private readonly Dictionary<Key, float> _held = [];

    /// <summary>How many times the key acts in this frame.</summary>
    public int Presses(InputState input, Key key, float unscaledDelta)
    {
        if (input.GetKeyDown(key))
        {
            _held[key] = 0;
            return 1;
        }

        if (!input.GetKey(key) || !_held.TryGetValue(key, out var time))
        {
            _held.Remove(key);
            return 0;
        }

        var before = time;
        time += unscaledDelta;
        _held[key] = time;
        return Math.Max(0, Ticks(time) - Ticks(before));
    }

    public void Reset() => _held.Clear();

    private static int Ticks(float held) => held < Delay ? 0 : 1 + (int)((held - Delay) / Interval);
}
