namespace Tools;

/// <summary>
/// Packs rectangles onto power-of-two pages with a skyline (each rectangle goes where its top
/// edge lands lowest, then leftmost). Every rectangle keeps <c>padding</c> pixels free on each
/// side, which the atlas fills with the image's own edge pixels so that filtering at the edge
/// of a region never samples a neighbour. A page is the smallest power-of-two size that holds
/// what is left, up to <see cref="MaxPageSize"/>; what does not fit starts a new page.
/// </summary>
public static class AtlasPacker
{
    public const int MaxPageSize = 2048;

    public readonly record struct Placement(int Index, int Page, int X, int Y);

    public readonly record struct Page(int Width, int Height);

    /// <summary>Places the sizes (in the order given for equal ones: the result is the same for the same input).</summary>
    public static (List<Placement> Placements, List<Page> Pages) Pack(IReadOnlyList<(int Width, int Height)> sizes, int padding, int maxPageSize = MaxPageSize)
    {
        var order = Enumerable.Range(0, sizes.Count)
            .OrderByDescending(i => sizes[i].Height).ThenByDescending(i => sizes[i].Width).ThenBy(i => i).ToList();
        foreach (var i in order)
            if (sizes[i].Width + 2 * padding > maxPageSize || sizes[i].Height + 2 * padding > maxPageSize)
                throw new PackerException($"An image of {sizes[i].Width}x{sizes[i].Height} does not fit on an atlas page of {maxPageSize}x{maxPageSize} with {padding} pixels of padding.");
        var placements = new List<Placement>();
        var pages = new List<Page>();
        while (order.Count > 0)
        {
            long area = order.Sum(i => (long)(sizes[i].Width + 2 * padding) * (sizes[i].Height + 2 * padding));
            List<(int Index, int X, int Y)>? best = null;
            Page bestPage = default;
            foreach (var (w, h) in Candidates(maxPageSize))
            {
                if ((long)w * h < area && !(w == maxPageSize && h == maxPageSize)) continue;
                var placed = TryFill(order, sizes, padding, w, h, requireAll: !(w == maxPageSize && h == maxPageSize));
                if (placed is null) continue;
                best = placed;
                bestPage = new Page(w, h);
                break;
            }
            if (best is null || best.Count == 0) throw new PackerException("The atlas packer could place no image on an empty page.");
            foreach (var (index, x, y) in best) placements.Add(new Placement(index, pages.Count, x + padding, y + padding));
            pages.Add(bestPage);
            var done = best.Select(b => b.Index).ToHashSet();
            order = order.Where(i => !done.Contains(i)).ToList();
        }
        placements.Sort((a, b) => a.Index.CompareTo(b.Index));
        return (placements, pages);
    }

    /// <summary>Power-of-two page sizes, smallest area first, squarer first among equal areas.</summary>
    static IEnumerable<(int, int)> Candidates(int max)
    {
        var list = new List<(int W, int H)>();
        for (int w = 16; w <= max; w *= 2)
            for (int h = 16; h <= max; h *= 2)
                if (w >= h && w <= h * 4) list.Add((w, h));
        return list.OrderBy(s => (long)s.W * s.H).ThenBy(s => s.W - s.H);
    }

    static List<(int, int, int)>? TryFill(List<int> order, IReadOnlyList<(int Width, int Height)> sizes, int padding, int width, int height, bool requireAll)
    {
        var skyline = new Skyline(width, height);
        var placed = new List<(int, int, int)>();
        foreach (var i in order)
        {
            int w = sizes[i].Width + 2 * padding, h = sizes[i].Height + 2 * padding;
            if (skyline.TryPlace(w, h, out int x, out int y)) placed.Add((i, x, y));
            else if (requireAll) return null;
        }
        return placed;
    }

    /// <summary>The top edge of what is placed, as runs of equal height from left to right (y grows downwards).</summary>
    sealed class Skyline(int width, int height)
    {
        readonly List<(int X, int Y, int Width)> _runs = [(0, 0, width)];

        public bool TryPlace(int w, int h, out int bestX, out int bestY)
        {
            bestX = bestY = -1;
            int bestIndex = -1;
            for (int i = 0; i < _runs.Count; i++)
            {
                int y = Fit(i, w, h);
                if (y < 0) continue;
                if (bestIndex < 0 || y < bestY || (y == bestY && _runs[i].X < bestX))
                {
                    bestIndex = i;
                    bestX = _runs[i].X;
                    bestY = y;
                }
            }
            if (bestIndex < 0) return false;
            Add(bestIndex, bestX, bestY + h, w);
            return true;
        }

        int Fit(int i, int w, int h)
        {
            int x = _runs[i].X;
            if (x + w > width) return -1;
            int y = 0, left = w;
            for (int j = i; left > 0; j++)
            {
                if (j >= _runs.Count) return -1;
                y = Math.Max(y, _runs[j].Y);
                if (y + h > height) return -1;
                left -= _runs[j].Width;
            }
            return y;
        }

        void Add(int index, int x, int top, int w)
        {
            _runs.Insert(index, (x, top, w));
            int end = x + w;
            for (int i = index + 1; i < _runs.Count;)
            {
                var r = _runs[i];
                if (r.X >= end) break;
                int rEnd = r.X + r.Width;
                if (rEnd <= end) _runs.RemoveAt(i);
                else
                {
                    _runs[i] = (end, r.Y, rEnd - end);
                    break;
                }
            }
            for (int i = 0; i + 1 < _runs.Count;)
            {
                if (_runs[i].Y == _runs[i + 1].Y) { _runs[i] = (_runs[i].X, _runs[i].Y, _runs[i].Width + _runs[i + 1].Width); _runs.RemoveAt(i + 1); }
                else i++;
            }
        }
    }
}
