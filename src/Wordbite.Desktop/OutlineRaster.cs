namespace Wordbite.Desktop;

/// <summary>
/// Turns a glyph's outline into coverage: each edge adds the area it encloses to the cells it
/// crosses, and a running sum along each row gives every pixel's coverage (non-zero winding,
/// exact area anti-aliasing). Curves are cut into short straight pieces first.
/// </summary>
internal sealed class OutlineRaster
{
    private readonly float[] cells;
    private float startX, startY, lastX, lastY;

    public OutlineRaster(int width, int height)
    {
        Width = width;
        Height = height;
        // One spare cell a row: an edge on the right border spills its remainder there.
        cells = new float[(width + 2) * height + 2];
    }

    public int Width { get; }
    public int Height { get; }

    public void MoveTo(float x, float y)
    {
        Close();
        startX = lastX = x;
        startY = lastY = y;
    }

    public void LineTo(float x, float y)
    {
        Edge(lastX, lastY, x, y);
        lastX = x;
        lastY = y;
    }

    public void QuadraticTo(float cx, float cy, float x, float y)
    {
        float length = MathF.Abs(lastX - 2 * cx + x) + MathF.Abs(lastY - 2 * cy + y);
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(length * 2)), 1, 64);
        float x0 = lastX, y0 = lastY;
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps, u = 1 - t;
            LineTo(u * u * x0 + 2 * u * t * cx + t * t * x, u * u * y0 + 2 * u * t * cy + t * t * y);
        }
    }

    public void CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y)
    {
        float length = MathF.Abs(lastX - 2 * c1x + c2x) + MathF.Abs(lastY - 2 * c1y + c2y) + MathF.Abs(c1x - 2 * c2x + x) + MathF.Abs(c1y - 2 * c2y + y);
        int steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(length * 3)), 1, 96);
        float x0 = lastX, y0 = lastY;
        for (int i = 1; i <= steps; i++)
        {
            float t = (float)i / steps, u = 1 - t;
            LineTo(u * u * u * x0 + 3 * u * u * t * c1x + 3 * u * t * t * c2x + t * t * t * x,
                u * u * u * y0 + 3 * u * u * t * c1y + 3 * u * t * t * c2y + t * t * t * y);
        }
    }

    /// <summary>Closes the open contour with a straight edge back to its start.</summary>
    public void Close()
    {
        if (lastX != startX || lastY != startY) Edge(lastX, lastY, startX, startY);
        lastX = startX;
        lastY = startY;
    }

    /// <summary>Coverage of every pixel, rows from the top, 0 (empty) to 255 (covered).</summary>
    public byte[] Coverage()
    {
        Close();
        var result = new byte[Width * Height];
        int stride = Width + 2;
        for (int y = 0; y < Height; y++)
        {
            float sum = 0;
            for (int x = 0; x < Width; x++)
            {
                sum += cells[y * stride + x];
                result[y * Width + x] = (byte)(Math.Min(1f, MathF.Abs(sum)) * 255 + 0.5f);
            }
        }
        return result;
    }

    // The area rule: an edge going down adds, one going up takes away, the part of each cell to
    // its right that it encloses within each row it crosses.
    private void Edge(float x0, float y0, float x1, float y1)
    {
        if (MathF.Abs(y0 - y1) <= float.Epsilon) return;
        float direction = 1;
        if (y0 > y1)
        {
            (x0, x1) = (x1, x0);
            (y0, y1) = (y1, y0);
            direction = -1;
        }
        x0 = Math.Clamp(x0, 0, Width);
        x1 = Math.Clamp(x1, 0, Width);
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        if (y0 < 0) x -= y0 * dxdy;
        int stride = Width + 2;
        int rowEnd = Math.Min(Height, (int)MathF.Ceiling(y1));
        for (int row = Math.Max(0, (int)y0); row < rowEnd; row++)
        {
            int line = row * stride;
            float dy = MathF.Min(row + 1, y1) - MathF.Max(row, y0);
            float xNext = x + dxdy * dy;
            float d = dy * direction;
            float left = MathF.Min(x, xNext), right = MathF.Max(x, xNext);
            float leftFloor = MathF.Floor(left);
            int leftCell = (int)leftFloor;
            float rightCeil = MathF.Ceiling(right);
            int rightCell = (int)rightCeil;
            if (rightCell <= leftCell + 1)
            {
                // Within one cell: the edge's mean position splits its share between it and the next.
                float middle = 0.5f * (x + xNext) - leftFloor;
                cells[line + leftCell] += d - d * middle;
                cells[line + leftCell + 1] += d * middle;
            }
            else
            {
                float s = 1 / (right - left);
                float leftFraction = left - leftFloor;
                float first = 0.5f * s * (1 - leftFraction) * (1 - leftFraction);
                float rightFraction = right - rightCeil + 1;
                float last = 0.5f * s * rightFraction * rightFraction;
                cells[line + leftCell] += d * first;
                if (rightCell == leftCell + 2)
                {
                    cells[line + leftCell + 1] += d * (1 - first - last);
                }
                else
                {
                    float second = s * (1.5f - leftFraction);
                    cells[line + leftCell + 1] += d * (second - first);
                    for (int cell = leftCell + 2; cell < rightCell - 1; cell++) cells[line + cell] += d * s;
                    float beforeLast = second + (rightCell - leftCell - 3) * s;
                    cells[line + rightCell - 1] += d * (1 - beforeLast - last);
                }
                cells[line + rightCell] += d * last;
            }
            x = xNext;
        }
    }
}
