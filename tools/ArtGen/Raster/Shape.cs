namespace ArtGen.Raster;

/// <summary>An axis-aligned rectangle in sprite pixels, y pointing down.</summary>
public readonly record struct Box(float X0, float Y0, float X1, float Y1)
{
    public Box Grow(float by) => new(X0 - by, Y0 - by, X1 + by, Y1 + by);

    public Box Union(Box other) =>
        new(MathF.Min(X0, other.X0), MathF.Min(Y0, other.Y0), MathF.Max(X1, other.X1), MathF.Max(Y1, other.Y1));

    public Box Move(float dx, float dy) => new(X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);
}

/// <summary>
/// A signed distance field in sprite pixels (negative inside) with the box that holds its inside.
/// Combinations keep the field exact outside and close enough inside for anti-aliased edges.
/// </summary>
public sealed class Shape(Func<float, float, float> distance, Box bounds)
{
    public Func<float, float, float> Distance { get; } = distance;

    public Box Bounds { get; } = bounds;

    public float this[float x, float y] => Distance(x, y);

    public static Shape Circle(float cx, float cy, float r) =>
        new((x, y) => Length(x - cx, y - cy) - r, new Box(cx - r, cy - r, cx + r, cy + r));

    /// <summary>A rectangle from its top-left corner and size, with round corners.</summary>
    public static Shape RoundRect(float x, float y, float w, float h, float radius)
    {
        var hx = w / 2;
        var hy = h / 2;
        var cx = x + hx;
        var cy = y + hy;
        var r = MathF.Min(radius, MathF.Min(hx, hy));
        return new Shape(
            (px, py) =>
            {
                var qx = MathF.Abs(px - cx) - hx + r;
                var qy = MathF.Abs(py - cy) - hy + r;
                return Length(MathF.Max(qx, 0), MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - r;
            },
            new Box(x, y, x + w, y + h));
    }

    /// <summary>A stroke of round ends from (ax, ay) to (bx, by).</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float r) =>
        new(
            (x, y) => SegmentDistance(x, y, ax, ay, bx, by) - r,
            new Box(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r));

    public static Shape Ellipse(float cx, float cy, float rx, float ry) =>
        new(
            (x, y) =>
            {
                var px = (x - cx) / rx;
                var py = (y - cy) / ry;
                var k0 = Length(px, py);
                if (k0 < 1e-4f)
                    return -MathF.Min(rx, ry);
                var k1 = Length(px / rx, py / ry);
                return k0 * (k0 - 1) / k1;
            },
            new Box(cx - rx, cy - ry, cx + rx, cy + ry));

    /// <summary>A closed polygon (either winding), optionally rounded by growing it outward.</summary>
    public static Shape Polygon(IReadOnlyList<(float X, float Y)> points, float rounding = 0)
    {
        var pts = points.ToArray();
        var bounds = new Box(pts.Min(p => p.X), pts.Min(p => p.Y), pts.Max(p => p.X), pts.Max(p => p.Y));
        return new Shape((x, y) => PolygonDistance(pts, x, y) - rounding, bounds.Grow(rounding));
    }

    /// <summary>A ring sector of round ends; angles in degrees, clockwise from the +x axis (y points down).</summary>
    public static Shape Arc(float cx, float cy, float radius, float thickness, float fromDeg, float toDeg)
    {
        var a0 = fromDeg * MathF.PI / 180f;
        var a1 = toDeg * MathF.PI / 180f;
        var half = thickness / 2;
        var ex0 = cx + (MathF.Cos(a0) * radius);
        var ey0 = cy + (MathF.Sin(a0) * radius);
        var ex1 = cx + (MathF.Cos(a1) * radius);
        var ey1 = cy + (MathF.Sin(a1) * radius);
        return new Shape(
            (x, y) =>
            {
                var a = MathF.Atan2(y - cy, x - cx);
                var rel = a - a0;
                rel -= MathF.Floor(rel / (2 * MathF.PI)) * 2 * MathF.PI;
                if (rel <= a1 - a0)
                    return MathF.Abs(Length(x - cx, y - cy) - radius) - half;
                return MathF.Min(Length(x - ex0, y - ey0), Length(x - ex1, y - ey1)) - half;
            },
            new Box(cx - radius - half, cy - radius - half, cx + radius + half, cy + radius + half));
    }

    /// <summary>A star of <paramref name="points"/> tips, the first tip straight up, its corners rounded.</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float rounding)
    {
        var pts = new List<(float, float)>();
        for (var i = 0; i < points * 2; i++)
        {
            var r = (i % 2 == 0 ? outer : inner) - rounding;
            var a = (-MathF.PI / 2) + (i * MathF.PI / points);
            pts.Add((cx + (MathF.Cos(a) * r), cy + (MathF.Sin(a) * r)));
        }

        return Polygon(pts, rounding);
    }

    /// <summary>
    /// A heart from a square turned on its corner with a round lobe on each upper side;
    /// its top is at <paramref name="top"/> and its tip <paramref name="size"/> pixels lower.
    /// </summary>
    public static Shape Heart(float cx, float top, float size, float rounding)
    {
        var h = size / 2.207f;
        var cy = top + (1.207f * h);
        var r = h * 0.7071f;
        var square = Polygon([(cx, cy - h + rounding), (cx + h - rounding, cy), (cx, cy + h - rounding), (cx - h + rounding, cy)], rounding);
        return square.Union(Circle(cx - (h / 2), cy - (h / 2), r)).Union(Circle(cx + (h / 2), cy - (h / 2), r));
    }

    public Shape Union(Shape other) =>
        new((x, y) => MathF.Min(Distance(x, y), other.Distance(x, y)), Bounds.Union(other.Bounds));

    /// <summary>A union that blends the joint over <paramref name="k"/> pixels, like soft clay.</summary>
    public Shape SmoothUnion(Shape other, float k) =>
        new(
            (x, y) =>
            {
                var a = Distance(x, y);
                var b = other.Distance(x, y);
                var h = Math.Clamp(0.5f + (0.5f * (b - a) / k), 0f, 1f);
                return b + ((a - b) * h) - (k * h * (1 - h));
            },
            Bounds.Union(other.Bounds).Grow(k / 4));

    public Shape Subtract(Shape other) =>
        new((x, y) => MathF.Max(Distance(x, y), -other.Distance(x, y)), Bounds);

    public Shape Intersect(Shape other) =>
        new((x, y) => MathF.Max(Distance(x, y), other.Distance(x, y)), Bounds);

    /// <summary>Grows the shape by <paramref name="by"/> pixels (shrinks when negative).</summary>
    public Shape Grow(float by) => new((x, y) => Distance(x, y) - by, Bounds.Grow(MathF.Max(by, 0)));

    /// <summary>A band of the given width centred on the outline.</summary>
    public Shape Outline(float width) =>
        new((x, y) => MathF.Abs(Distance(x, y)) - (width / 2), Bounds.Grow(width / 2));

    public Shape Move(float dx, float dy) => new((x, y) => Distance(x - dx, y - dy), Bounds.Move(dx, dy));

    /// <summary>Turns the shape clockwise by <paramref name="degrees"/> around (cx, cy).</summary>
    public Shape Rotate(float degrees, float cx, float cy)
    {
        var a = degrees * MathF.PI / 180f;
        var c = MathF.Cos(a);
        var s = MathF.Sin(a);
        var b = Bounds;
        var corners = new[] { (b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1) }
            .Select(p => (X: cx + ((p.Item1 - cx) * c) - ((p.Item2 - cy) * s), Y: cy + ((p.Item1 - cx) * s) + ((p.Item2 - cy) * c)))
            .ToArray();
        var rotated = new Box(corners.Min(p => p.X), corners.Min(p => p.Y), corners.Max(p => p.X), corners.Max(p => p.Y));
        return new Shape(
            (x, y) =>
            {
                var dx = x - cx;
                var dy = y - cy;
                return Distance(cx + (dx * c) + (dy * s), cy - (dx * s) + (dy * c));
            },
            rotated);
    }

    /// <summary>Scales the shape around (cx, cy); the distances scale with it.</summary>
    public Shape Scale(float factor, float cx, float cy)
    {
        var b = Bounds;
        return new Shape(
            (x, y) => Distance(cx + ((x - cx) / factor), cy + ((y - cy) / factor)) * factor,
            new Box(cx + ((b.X0 - cx) * factor), cy + ((b.Y0 - cy) * factor), cx + ((b.X1 - cx) * factor), cy + ((b.Y1 - cy) * factor)));
    }

    public static float Length(float x, float y) => MathF.Sqrt((x * x) + (y * y));

    private static float SegmentDistance(float x, float y, float ax, float ay, float bx, float by)
    {
        var pax = x - ax;
        var pay = y - ay;
        var bax = bx - ax;
        var bay = by - ay;
        var len = (bax * bax) + (bay * bay);
        var h = len <= 0 ? 0 : Math.Clamp(((pax * bax) + (pay * bay)) / len, 0f, 1f);
        return Length(pax - (bax * h), pay - (bay * h));
    }

    private static float PolygonDistance((float X, float Y)[] v, float x, float y)
    {
        var d = float.MaxValue;
        var inside = false;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            d = MathF.Min(d, SegmentDistance(x, y, v[j].X, v[j].Y, v[i].X, v[i].Y));
            if ((v[i].Y > y) != (v[j].Y > y) && x < v[j].X + ((y - v[j].Y) * (v[i].X - v[j].X) / (v[i].Y - v[j].Y)))
                inside = !inside;
        }

        return inside ? -d : d;
    }
}
