namespace Pivra.Ar.Cameras.Desk;

/// <summary>Lays cards out on the desk in rows with a little turn each, as cards dropped on a table lie.</summary>
public static class DeskLayout
{
    private const double Gap = 0.06;
    private const int Columns = 3;

    /// <summary>
    /// Places cards whose position is still the origin; returns them with the desk's half-extents that hold them.
    /// </summary>
    public static (IReadOnlyList<DeskCard> Cards, double HalfWidth, double HalfDepth) Arrange(IReadOnlyList<(string Name, byte[] Image, double Width, double Height)> cards)
    {
        var placed = new List<DeskCard>();
        var rows = (cards.Count + Columns - 1) / Columns;
        var cellW = cards.Count == 0 ? 0.15 : cards.Max(c => Math.Max(c.Width, c.Height)) + Gap;
        var cellH = cellW;
        for (var i = 0; i < cards.Count; i++)
        {
            var row = i / Columns;
            var inRow = Math.Min(Columns, cards.Count - row * Columns);
            var col = i % Columns;
            var x = (col - (inRow - 1) / 2.0) * cellW;
            var y = ((rows - 1) / 2.0 - row) * cellH;
            var angle = ((i * 7919) % 13 - 6) * 1.2;
            placed.Add(new DeskCard(cards[i].Name, cards[i].Image, cards[i].Width, x, y, angle));
        }

        var halfWidth = Math.Max(0.6, Columns * cellW / 2 + 0.3);
        var halfDepth = Math.Max(0.4, rows * cellH / 2 + 0.3);
        return (placed, halfWidth, halfDepth);
    }
}
