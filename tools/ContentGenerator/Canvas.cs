using StbImageWriteSharp;

namespace Quillfen.ContentGenerator;

/// <summary>A colour with straight (not premultiplied) channels in 0..1.</summary>
public readonly record struct Col(float R, float G, float B, float A = 1f)
{
    public static Col Rgb(int r, int g, int b, float a = 1f) => new(r / 255f, g / 255f, b / 255f, a);
    public Col Mul(float k) => new(Math.Clamp(R * k, 0, 1), Math.Clamp(G * k, 0, 1), Math.Clamp(B * k, 0, 1), A);
    public Col Lerp(Col o, float t) => new(R + (o.R - R) * t, G + (o.G - G) * t, B + (o.B - B) * t, A + (o.A - A) * t);
    public Col WithA(float a) => this with { A = a };
    /// <summary>Mixes toward white (t above 0) or black (t below 0).</summary>
    public Col Shade(float t) => t >= 0 ? Lerp(new Col(1, 1, 1, A), t) : Lerp(new Col(0, 0, 0, A), -t);
}

/// <summary>A signed distance (pixels, negative inside) and the box it can be non-positive in.</summary>
public sealed record Shape(Func<float, float, float> Distance, float X0, float Y0, float X1, float Y1)
{
    public Shape Grow(float r) => new((x, y) => Distance(x, y) - r, X0 - r, Y0 - r, X1 + r, Y1 + r);
    public Shape Union(Shape o) => new((x, y) => MathF.Min(Distance(x, y), o.Distance(x, y)),
        MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Shape Cut(Shape o) => new((x, y) => MathF.Max(Distance(x, y), -o.Distance(x, y)), X0, Y0, X1, Y1);
    public Shape Intersect(Shape o) => new((x, y) => MathF.Max(Distance(x, y), o.Distance(x, y)),
        MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
    public Shape Ring(float halfWidth) => new((x, y) => MathF.Abs(Distance(x, y)) - halfWidth,
        X0 - halfWidth, Y0 - halfWidth, X1 + halfWidth, Y1 + halfWidth);

    public static Shape Circle(float cx, float cy, float r) =>
        new((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, cx - r, cy - r, cx + r, cy + r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        new((x, y) =>
        {
            float nx = (x - cx) / rx, ny = (y - cy) / ry;
            float k = MathF.Sqrt(nx * nx + ny * ny);
            // first-order distance estimate, good enough for anti-aliasing
            float gx = nx / rx, gy = ny / ry;
            float g = MathF.Sqrt(gx * gx + gy * gy);
            return g < 1e-6f ? -MathF.Min(rx, ry) : (k - 1) * k / g;
        }, cx - rx, cy - ry, cx + rx, cy + ry);

    /// <summary>A segment from a to b with radius ra at a and rb at b.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float ra, float rb)
    {
        float r = MathF.Max(ra, rb);
        return new((x, y) =>
        {
            float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
            float len2 = dx * dx + dy * dy;
            float h = len2 < 1e-6f ? 0 : Math.Clamp((px * dx + py * dy) / len2, 0, 1);
            float qx = px - dx * h, qy = py - dy * h;
            return MathF.Sqrt(qx * qx + qy * qy) - (ra + (rb - ra) * h);
        }, MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r);
    }

    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => Capsule(ax, ay, bx, by, r, r);

    /// <summary>A box of half sizes (hw, hh) about its centre, turned by angle radians, corners rounded by radius.</summary>
    public static Shape Box(float cx, float cy, float hw, float hh, float radius = 0, float angle = 0)
    {
        float c = MathF.Cos(angle), s = MathF.Sin(angle);
        float ext = MathF.Sqrt(hw * hw + hh * hh);
        return new((x, y) =>
        {
            float lx = (x - cx) * c + (y - cy) * s, ly = -(x - cx) * s + (y - cy) * c;
            float qx = MathF.Abs(lx) - hw + radius, qy = MathF.Abs(ly) - hh + radius;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        }, cx - ext, cy - ext, cx + ext, cy + ext);
    }

    /// <summary>A closed polygon of (x, y) pairs, any winding.</summary>
    public static Shape Poly(params float[] xy)
    {
        int n = xy.Length / 2;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < n; i++)
        {
            x0 = MathF.Min(x0, xy[2 * i]); x1 = MathF.Max(x1, xy[2 * i]);
            y0 = MathF.Min(y0, xy[2 * i + 1]); y1 = MathF.Max(y1, xy[2 * i + 1]);
        }
        return new((x, y) =>
        {
            float d = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = n - 1; i < n; j = i++)
            {
                float ax = xy[2 * j], ay = xy[2 * j + 1], bx = xy[2 * i], by = xy[2 * i + 1];
                float ex = bx - ax, ey = by - ay, wx = x - ax, wy = y - ay;
                float len2 = ex * ex + ey * ey;
                float h = len2 < 1e-9f ? 0 : Math.Clamp((wx * ex + wy * ey) / len2, 0, 1);
                float qx = wx - ex * h, qy = wy - ey * h;
                d = MathF.Min(d, qx * qx + qy * qy);
                if ((ay > y) != (by > y) && x < ax + (y - ay) * ex / ey) inside = !inside;
            }
            float dist = MathF.Sqrt(d);
            return inside ? -dist : dist;
        }, x0, y0, x1, y1);
    }

    /// <summary>A regular star of n points.</summary>
    public static Shape Star(float cx, float cy, float rOuter, float rInner, int n, float turn = -MathF.PI / 2)
    {
        var xy = new float[n * 4];
        for (int i = 0; i < n * 2; i++)
        {
            float a = turn + i * MathF.PI / n;
            float r = i % 2 == 0 ? rOuter : rInner;
            xy[2 * i] = cx + MathF.Cos(a) * r;
            xy[2 * i + 1] = cy + MathF.Sin(a) * r;
        }
        return Poly(xy);
    }
}

/// <summary>How a shape is filled: a vertical gradient over its box, lit from above, with a soft rim.</summary>
public readonly record struct Paint(Col Top, Col Bottom, float Rim = 0.18f)
{
    public static Paint Of(Col c, float light = 0.22f, float dark = -0.3f) => new(c.Shade(light), c.Shade(dark));
    public static Paint Flat(Col c) => new(c, c, 0);
}

/// <summary>
/// A floating-point RGBA image (premultiplied) drawn with anti-aliased distance shapes; written as
/// 8-bit straight RGBA PNG. Everything is plain arithmetic, so the same calls give the same bytes.
/// </summary>
public sealed class Canvas
{
    public readonly int Width, Height;
    readonly float[] _px;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    /// <summary>Offset added to every shape drawn (lets one drawing routine fill many cells).</summary>
    public float OffsetX, OffsetY;
    /// <summary>Drawing units per pixel scale (1: shapes are in pixels).</summary>
    public float Scale = 1;

    public static readonly Col Ink = Col.Rgb(26, 20, 30);

    /// <summary>Fills the shape with a dark outline of <paramref name="outline"/> pixels around it.</summary>
    public void Draw(Shape s, Paint paint, float outline = 1.6f, Col? ink = null) => Fill(s, paint, outline, ink ?? Ink);

    public void Draw(Shape s, Col c, float outline = 1.6f) => Draw(s, Paint.Of(c), outline);

    public void Fill(Shape s, Col c) => Fill(s, Paint.Flat(c));

    public void Fill(Shape s, Paint paint) => Fill(s, paint, 0, default);

    /// <summary>
    /// One pass over the shape's box: per pixel the outline ink (the shape grown by <paramref name="outline"/>)
    /// then the fill, so each distance is taken once.
    /// </summary>
    void Fill(Shape s, Paint paint, float outline, Col ink)
    {
        float k = Scale;
        float grow = outline;
        int x0 = Math.Max(0, (int)MathF.Floor((s.X0 - grow) * k + OffsetX - 1)), y0 = Math.Max(0, (int)MathF.Floor((s.Y0 - grow) * k + OffsetY - 1));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling((s.X1 + grow) * k + OffsetX + 1)), y1 = Math.Min(Height - 1, (int)MathF.Ceiling((s.Y1 + grow) * k + OffsetY + 1));
        float ow = outline * k;
        float h = MathF.Max(1, s.Y1 - s.Y0);
        for (int y = y0; y <= y1; y++)
        {
            float ly = (y + 0.5f - OffsetY) / k;
            float t = Math.Clamp((ly - s.Y0) / h, 0, 1);
            var baseCol = paint.Top.Lerp(paint.Bottom, t);
            for (int x = x0; x <= x1; x++)
            {
                float lx = (x + 0.5f - OffsetX) / k;
                float d = s.Distance(lx, ly) * k;
                if (ow > 0)
                {
                    float inked = Math.Clamp(0.5f - (d - ow), 0, 1);
                    if (inked > 0) Blend(x, y, ink, inked);
                }
                float cover = Math.Clamp(0.5f - d, 0, 1);
                if (cover <= 0) continue;
                var c = baseCol;
                if (paint.Rim > 0 && d > -2.5f * k) c = c.Shade(-paint.Rim * (1 - Math.Clamp(-d / (2.5f * k), 0, 1)));
                Blend(x, y, c, cover);
            }
        }
    }

    /// <summary>Paints every pixel of the box (pixels) by a function of its drawing position (gradients, noise, glows).</summary>
    public void FillBy(int x0, int y0, int x1, int y1, Func<float, float, Col> color)
    {
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var c = color((x + 0.5f - OffsetX) / Scale, (y + 0.5f - OffsetY) / Scale);
                if (c.A > 0) Blend(x, y, c, 1);
            }
    }

    /// <summary>A soft radial glow about (cx, cy) in drawing units.</summary>
    public void Glow(float cx, float cy, float r, Col col)
    {
        float k = Scale;
        FillBy((int)((cx - r) * k + OffsetX) - 1, (int)((cy - r) * k + OffsetY) - 1, (int)((cx + r) * k + OffsetX) + 2, (int)((cy + r) * k + OffsetY) + 2, (x, y) =>
        {
            float d = MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r;
            float a = Math.Clamp(1 - d, 0, 1);
            return col.WithA(col.A * a * a * 0.8f);
        });
    }

    public void Blend(int x, int y, Col c, float cover)
    {
        float a = c.A * cover;
        if (a <= 0) return;
        int i = (y * Width + x) * 4;
        float k = 1 - a;
        _px[i] = c.R * a + _px[i] * k;
        _px[i + 1] = c.G * a + _px[i + 1] * k;
        _px[i + 2] = c.B * a + _px[i + 2] * k;
        _px[i + 3] = a + _px[i + 3] * k;
    }

    /// <summary>Copies a region of another canvas to (x, y), scaled by an integer-free bilinear resample.</summary>
    public void Stamp(Canvas src, int sx, int sy, int sw, int sh, float dx, float dy, float dw, float dh, float alpha = 1f)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(dx)), y0 = Math.Max(0, (int)MathF.Floor(dy));
        int x1 = Math.Min(Width, (int)MathF.Ceiling(dx + dw)), y1 = Math.Min(Height, (int)MathF.Ceiling(dy + dh));
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float u = (x + 0.5f - dx) / dw * sw + sx - 0.5f, v = (y + 0.5f - dy) / dh * sh + sy - 0.5f;
                var (r, g, b, a) = src.Sample(u, v, sx, sy, sx + sw - 1, sy + sh - 1);
                a *= alpha; r *= alpha; g *= alpha; b *= alpha;
                if (a <= 0) continue;
                int i = (y * Width + x) * 4;
                float k = 1 - a;
                _px[i] = r + _px[i] * k;
                _px[i + 1] = g + _px[i + 1] * k;
                _px[i + 2] = b + _px[i + 2] * k;
                _px[i + 3] = a + _px[i + 3] * k;
            }
    }

    (float, float, float, float) Sample(float u, float v, int minX, int minY, int maxX, int maxY)
    {
        int ux = (int)MathF.Floor(u), vy = (int)MathF.Floor(v);
        float fx = u - ux, fy = v - vy;
        float r = 0, g = 0, b = 0, a = 0;
        for (int j = 0; j < 2; j++)
            for (int i = 0; i < 2; i++)
            {
                float w = (i == 0 ? 1 - fx : fx) * (j == 0 ? 1 - fy : fy);
                int px = Math.Clamp(ux + i, minX, maxX), py = Math.Clamp(vy + j, minY, maxY);
                int k = (py * Width + px) * 4;
                r += _px[k] * w; g += _px[k + 1] * w; b += _px[k + 2] * w; a += _px[k + 3] * w;
            }
        return (r, g, b, a);
    }

    /// <summary>Copies this canvas's pixels unchanged into <paramref name="dest"/> at (x, y).</summary>
    public void CopyTo(Canvas dest, int x, int y)
    {
        for (int row = 0; row < Height; row++)
            Array.Copy(_px, row * Width * 4, dest._px, ((y + row) * dest.Width + x) * 4, Width * 4);
    }

    /// <summary>
    /// Puts a dark rim of <paramref name="width"/> pixels under the whole drawing's outer edge, so the silhouette
    /// reads against any ground whatever was drawn last at its border.
    /// </summary>
    public void OutlineOuter(float width, Col ink)
    {
        int r = (int)MathF.Ceiling(width + 0.5f);
        var cover = new float[Width * Height];
        int bx0 = Width, by0 = Height, bx1 = -1, by1 = -1;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (_px[(y * Width + x) * 4 + 3] > 0)
                {
                    bx0 = Math.Min(bx0, x); bx1 = Math.Max(bx1, x); by0 = Math.Min(by0, y); by1 = Math.Max(by1, y);
                }
        for (int y = Math.Max(0, by0 - r); y <= Math.Min(Height - 1, by1 + r); y++)
            for (int x = Math.Max(0, bx0 - r); x <= Math.Min(Width - 1, bx1 + r); x++)
            {
                if (_px[(y * Width + x) * 4 + 3] >= 0.999f) continue;
                float best = 0;
                for (int dy = -r; dy <= r; dy++)
                {
                    int yy = y + dy;
                    if (yy < 0 || yy >= Height) continue;
                    for (int dx = -r; dx <= r; dx++)
                    {
                        int xx = x + dx;
                        if (xx < 0 || xx >= Width) continue;
                        // faint glows and hazes get no rim: only what reads as solid does
                        float a = Math.Clamp((_px[(yy * Width + xx) * 4 + 3] - 0.35f) / 0.3f, 0, 1);
                        if (a <= best) continue;
                        float reach = Math.Clamp(width + 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                        best = MathF.Max(best, a * reach);
                    }
                }
                cover[y * Width + x] = best;
            }
        for (int i = 0; i < cover.Length; i++)
        {
            float under = cover[i] * ink.A * (1 - _px[i * 4 + 3]);
            if (under <= 0) continue;
            _px[i * 4] += ink.R * under;
            _px[i * 4 + 1] += ink.G * under;
            _px[i * 4 + 2] += ink.B * under;
            _px[i * 4 + 3] += under;
        }
    }

    /// <summary>Draws this canvas over <paramref name="dest"/> at (x, y), blending by alpha.</summary>
    public void CopyToBlend(Canvas dest, int x, int y) => dest.Stamp(this, 0, 0, Width, Height, x, y, Width, Height);

    public float AlphaAt(int x, int y) => _px[(y * Width + x) * 4 + 3];

    /// <summary>The straight-alpha 8-bit pixels, row by row from the top.</summary>
    public byte[] ToBytes()
    {
        var bytes = new byte[Width * Height * 4];
        for (int i = 0; i < Width * Height; i++)
        {
            float a = _px[i * 4 + 3];
            if (a <= 0.5f / 255f) continue;
            for (int c = 0; c < 3; c++) bytes[i * 4 + c] = ToByte(_px[i * 4 + c] / a);
            bytes[i * 4 + 3] = ToByte(a);
        }
        return bytes;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public byte[] EncodePng()
    {
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(ToBytes(), Width, Height, ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
