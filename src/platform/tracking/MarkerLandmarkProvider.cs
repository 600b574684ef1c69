namespace Orvane.Platform.Tracking;

/// <summary>
/// Finds the pose landmarks of the marker clip in the picture: each pixel is classed by colour
/// (<see cref="MarkerPalette"/>); per landmark, the densest cell of its class's pixels locates the marker and
/// the centre of the class's pixels around that cell is its position, so stray pixels at the edges of other
/// markers cannot pull it away. Visibility is the share of a whole marker's area found there. CPU only,
/// two passes: all pixels once, then only the classed ones.
/// </summary>
public sealed class MarkerLandmarkProvider : IInferenceProvider
{
    // Cells are about two marker diameters wide, so one marker's pixels fall in at most four.
    const int CELL_OF_RADIUS = 4;
    // More classed pixels than this in one frame is not the marker clip; the rest are not looked at.
    const int MAX_CLASSED_PIXELS = 1 << 18;

    int[] indexes_ = new int[4096];
    byte[] classOf_ = new byte[4096];
    readonly int[] classCounts_ = new int[PoseConnections.LANDMARK_COUNT];
    readonly int[] classStarts_ = new int[PoseConnections.LANDMARK_COUNT + 1];
    int[] sorted_ = Array.Empty<int>();
    int[] cellCounts_ = Array.Empty<int>();
    readonly List<int> touched_ = new();

    /// <inheritdoc />
    public string Name => "markers";

    /// <inheritdoc />
    public TrackingResult Process(TrackingFrame frame)
    {
        int width = frame.Width, height = frame.Height;
        if (frame.Pixels.Length < width * height * 4) throw new ArgumentException($"{frame.Pixels.Length} bytes for a {width}x{height} frame");
        var n = ClassifyPixels(frame.Pixels, width * height);
        SortByClass(n);

        var radius = Math.Max(1.5f, height * MarkerPalette.RADIUS_OF_HEIGHT);
        var area = MathF.PI * radius * radius;
        var cell = Math.Max(4, (int)(radius * CELL_OF_RADIUS));
        int cellsX = (width + cell - 1) / cell, cellsY = (height + cell - 1) / cell;
        if (cellCounts_.Length < cellsX * cellsY) cellCounts_ = new int[cellsX * cellsY];

        var landmarks = new NormalizedLandmark[PoseConnections.LANDMARK_COUNT];
        for (var c = 0; c < PoseConnections.LANDMARK_COUNT; c++)
        {
            int from = classStarts_[c], to = classStarts_[c + 1];
            if (from == to)
            {
                landmarks[c] = default;
                continue;
            }
            var best = DensestCell(from, to, width, cell, cellsX);
            int bx = best % cellsX, by = best / cellsX;
            // the densest cell and its neighbours hold the whole marker
            int x0 = (bx - 1) * cell, x1 = (bx + 2) * cell, y0 = (by - 1) * cell, y1 = (by + 2) * cell;
            long sx = 0, sy = 0;
            var count = 0;
            for (var i = from; i < to; i++)
            {
                var p = sorted_[i];
                int x = p % width, y = p / width;
                if (x < x0 || x >= x1 || y < y0 || y >= y1) continue;
                sx += x;
                sy += y;
                count++;
            }
            var cx = (sx / (double)count + 0.5) / width;
            // rows are bottom first; landmarks count from the top
            var cy = 1 - (sy / (double)count + 0.5) / height;
            var visibility = Math.Min(1f, count / area);
            landmarks[c] = new NormalizedLandmark((float)cx, (float)cy, 0f, visibility, visibility);
        }
        return new TrackingResult
        {
            PoseLandmarks = new NormalizedLandmarkList(landmarks),
            FrameNumber = frame.Number,
            TakenTicks = frame.TakenTicks,
        };
    }

    int ClassifyPixels(byte[] pixels, int count)
    {
        var classes = MarkerPalette.Classes;
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var o = i * 4;
            var c = classes[(pixels[o] >> 3) << 10 | (pixels[o + 1] >> 3) << 5 | pixels[o + 2] >> 3];
            if (c == MarkerPalette.NONE) continue;
            if (n == indexes_.Length)
            {
                if (n >= MAX_CLASSED_PIXELS) break;
                Array.Resize(ref indexes_, n * 2);
                Array.Resize(ref classOf_, n * 2);
            }
            indexes_[n] = i;
            classOf_[n] = c;
            n++;
        }
        return n;
    }

    void SortByClass(int n)
    {
        Array.Clear(classCounts_);
        for (var i = 0; i < n; i++) classCounts_[classOf_[i]]++;
        classStarts_[0] = 0;
        for (var c = 0; c < classCounts_.Length; c++) classStarts_[c + 1] = classStarts_[c] + classCounts_[c];
        if (sorted_.Length < n) sorted_ = new int[Math.Max(n, indexes_.Length)];
        Array.Copy(classStarts_, classCounts_, classCounts_.Length);
        for (var i = 0; i < n; i++) sorted_[classCounts_[classOf_[i]]++] = indexes_[i];
    }

    int DensestCell(int from, int to, int width, int cell, int cellsX)
    {
        var best = 0;
        var bestCount = 0;
        for (var i = from; i < to; i++)
        {
            var p = sorted_[i];
            var id = p / width / cell * cellsX + p % width / cell;
            if (cellCounts_[id]++ == 0) touched_.Add(id);
            if (cellCounts_[id] > bestCount)
            {
                bestCount = cellCounts_[id];
                best = id;
            }
        }
        foreach (var id in touched_) cellCounts_[id] = 0;
        touched_.Clear();
        return best;
    }
}
