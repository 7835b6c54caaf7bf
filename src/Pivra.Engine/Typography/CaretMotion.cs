namespace Pivra.Engine.Typography;

/// <summary>
/// Caret moves in one line of text by grapheme cluster, in the order the clusters are seen: Right goes to
/// the cluster boundary to the right on screen, whichever direction the text there reads. The caret at a
/// boundary stands at the leading edge of the cluster after it (at the trailing edge of the last cluster at
/// the end), the same place the drawn caret is put.
/// </summary>
public static class CaretMotion
{
    /// <summary>The boundary one cluster to the right (<paramref name="direction"/> 1) or to the left (-1) of <paramref name="caret"/> on screen.</summary>
    public static int Move(string text, int caret, int direction, byte? baseLevel = null)
    {
        var line = Clusters.Of(text, baseLevel);
        if (line.Count == 0)
        {
            return 0;
        }

        caret = Graphemes.Snap(text, caret);
        var slot = line.SlotOf(caret);
        for (var s = slot + Math.Sign(direction); s >= 0 && s <= line.Count; s += Math.Sign(direction))
        {
            // A boundary where the direction changes stands for two places on screen; the caret goes where it is drawn.
            var b = line.BoundaryAt(s);
            if (b != caret && line.SlotOf(b) == s)
            {
                return b;
            }
        }

        return caret;
    }

    /// <summary>The clusters of a line with their levels and their places in visual order.</summary>
    private sealed class Clusters
    {
        private readonly int[] _bounds;
        private readonly byte[] _levels;
        private readonly int[] _visual;
        private readonly int[] _place;

        private Clusters(int[] bounds, byte[] levels)
        {
            _bounds = bounds;
            _levels = levels;
            _visual = BidiParagraph.Reorder(levels);
            _place = new int[_visual.Length];
            for (var k = 0; k < _visual.Length; k++)
            {
                _place[_visual[k]] = k;
            }
        }

        public int Count => _levels.Length;

        public static Clusters Of(string text, byte? baseLevel)
        {
            var bounds = Graphemes.Boundaries(text);
            var unitLevels = BidiParagraph.Resolve(text, baseLevel).LineLevels(0, text.Length);
            var levels = new byte[bounds.Length - 1];
            for (var j = 0; j < levels.Length; j++)
            {
                levels[j] = unitLevels[bounds[j]];
            }

            return new Clusters(bounds, levels);
        }

        /// <summary>The visual slot (0 at the left end, <see cref="Count"/> at the right) of the caret at boundary <paramref name="caret"/>.</summary>
        public int SlotOf(int caret)
        {
            var j = Array.IndexOf(_bounds, caret);
            if (j < Count)
            {
                return Rtl(j) ? _place[j] + 1 : _place[j];
            }

            return Rtl(Count - 1) ? _place[Count - 1] : _place[Count - 1] + 1;
        }

        /// <summary>
        /// The boundary a caret in visual slot <paramref name="slot"/> stands for: the left edge of the cluster to its
        /// right, or the right edge of the cluster to its left, whichever is drawn in this slot.
        /// </summary>
        public int BoundaryAt(int slot)
        {
            var right = -1;
            if (slot < Count)
            {
                var j = _visual[slot];
                right = Rtl(j) ? _bounds[j + 1] : _bounds[j];
                if (slot == 0 || SlotOf(right) == slot)
                {
                    return right;
                }
            }

            var k = _visual[slot - 1];
            var left = Rtl(k) ? _bounds[k] : _bounds[k + 1];
            return right < 0 || SlotOf(left) == slot ? left : right;
        }

        private bool Rtl(int cluster) => (_levels[cluster] & 1) == 1;
    }
}
