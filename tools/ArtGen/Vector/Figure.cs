using System.Globalization;
using ArtGen.Raster;

namespace ArtGen.Vector;

/// <summary>
/// A primitive of a drawing in design units (y down) that renders both as a distance field and as an
/// SVG element. Growing a figure by g is exact in both: the field moves out by g, and the SVG element
/// gains a stroke of its own paint 2g wide with round joins, which is the same offset outline.
/// </summary>
public abstract record Figure
{
    /// <summary>True when the SVG element's fill alone is the whole figure, so it can serve in a clip path (which ignores strokes).</summary>
    public abstract bool IsPlainArea { get; }

    /// <summary>The figure grown by <paramref name="grow"/> design units, in pixels of a picture <paramref name="scale"/> pixels per unit.</summary>
    public abstract Shape ToShape(float scale, float grow);

    /// <summary>The SVG element grown by <paramref name="grow"/> units, painted with <paramref name="paint"/> (a colour or a url reference).</summary>
    public abstract string ToSvg(float grow, string paint);

    public abstract Figure Move(float dx, float dy);

    protected static string N(float value) => MathF.Round(value, 2).ToString(CultureInfo.InvariantCulture);

    protected static string Stroke(string paint, float width, string joins = "stroke-linejoin=\"round\"") =>
        width > 0 ? $" stroke=\"{paint}\" stroke-width=\"{N(width)}\" {joins}" : string.Empty;
}

public sealed record Ellipse(float Cx, float Cy, float Rx, float Ry) : Figure
{
    public override bool IsPlainArea => true;

    public override Figure Move(float dx, float dy) => this with { Cx = Cx + dx, Cy = Cy + dy };

    public static Ellipse Circle(float cx, float cy, float r) => new(cx, cy, r, r);

    public override Shape ToShape(float scale, float grow) =>
        Shape.Ellipse(Cx * scale, Cy * scale, Rx * scale, Ry * scale).Grow(grow * scale);

    public override string ToSvg(float grow, string paint) =>
        $"<ellipse cx=\"{N(Cx)}\" cy=\"{N(Cy)}\" rx=\"{N(Rx)}\" ry=\"{N(Ry)}\" fill=\"{paint}\"{Stroke(paint, 2 * grow)}/>";
}

/// <summary>A rectangle from its top-left corner and size with round corners.</summary>
public sealed record RoundRect(float X, float Y, float W, float H, float Radius) : Figure
{
    public override bool IsPlainArea => true;

    public override Figure Move(float dx, float dy) => this with { X = X + dx, Y = Y + dy };

    public override Shape ToShape(float scale, float grow) =>
        Shape.RoundRect((X - grow) * scale, (Y - grow) * scale, (W + (2 * grow)) * scale, (H + (2 * grow)) * scale, (Radius + grow) * scale);

    public override string ToSvg(float grow, string paint) =>
        $"<rect x=\"{N(X - grow)}\" y=\"{N(Y - grow)}\" width=\"{N(W + (2 * grow))}\" height=\"{N(H + (2 * grow))}\" rx=\"{N(Radius + grow)}\" fill=\"{paint}\"/>";
}

/// <summary>A closed polygon rounded by growing it outward by <paramref name="Rounding"/>.</summary>
public sealed record Polygon(IReadOnlyList<(float X, float Y)> Points, float Rounding) : Figure
{
    public override bool IsPlainArea => Rounding == 0;

    public override Figure Move(float dx, float dy) => this with { Points = Points.Select(p => (p.X + dx, p.Y + dy)).ToList() };

    public override Shape ToShape(float scale, float grow) =>
        Shape.Polygon(Points.Select(p => (p.X * scale, p.Y * scale)).ToList(), (Rounding + grow) * scale);

    public override string ToSvg(float grow, string paint) =>
        $"<polygon points=\"{string.Join(' ', Points.Select(p => $"{N(p.X)},{N(p.Y)}"))}\" fill=\"{paint}\"{Stroke(paint, 2 * (Rounding + grow))}/>";
}

/// <summary>A stroke of round ends from (Ax, Ay) to (Bx, By), <paramref name="R"/> units either side.</summary>
public sealed record Capsule(float Ax, float Ay, float Bx, float By, float R) : Figure
{
    public override bool IsPlainArea => false;

    public override Figure Move(float dx, float dy) => this with { Ax = Ax + dx, Ay = Ay + dy, Bx = Bx + dx, By = By + dy };

    public override Shape ToShape(float scale, float grow) =>
        Shape.Capsule(Ax * scale, Ay * scale, Bx * scale, By * scale, (R + grow) * scale);

    public override string ToSvg(float grow, string paint) =>
        $"<line x1=\"{N(Ax)}\" y1=\"{N(Ay)}\" x2=\"{N(Bx)}\" y2=\"{N(By)}\"{Stroke(paint, 2 * (R + grow), "stroke-linecap=\"round\"")}/>";
}

/// <summary>A ring sector of round ends; angles in degrees, clockwise from +x (y points down), <paramref name="From"/> below <paramref name="To"/>.</summary>
public sealed record Arc(float Cx, float Cy, float Radius, float Thickness, float From, float To) : Figure
{
    public override bool IsPlainArea => false;

    public override Figure Move(float dx, float dy) => this with { Cx = Cx + dx, Cy = Cy + dy };

    public override Shape ToShape(float scale, float grow) =>
        Shape.Arc(Cx * scale, Cy * scale, Radius * scale, (Thickness + (2 * grow)) * scale, From, To);

    public override string ToSvg(float grow, string paint)
    {
        var (x0, y0) = PointAt(From);
        var (x1, y1) = PointAt(To);
        var large = To - From > 180 ? 1 : 0;
        return $"<path d=\"M{N(x0)} {N(y0)}A{N(Radius)} {N(Radius)} 0 {large} 1 {N(x1)} {N(y1)}\" fill=\"none\"{Stroke(paint, Thickness + (2 * grow), "stroke-linecap=\"round\"")}/>";
    }

    private (float X, float Y) PointAt(float degrees)
    {
        var a = degrees * MathF.PI / 180f;
        return (Cx + (MathF.Cos(a) * Radius), Cy + (MathF.Sin(a) * Radius));
    }
}
