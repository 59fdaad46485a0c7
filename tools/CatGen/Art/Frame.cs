using ArtGen.Atlas;
using ArtGen.Raster;

namespace CatGen.Art;

/// <summary>
/// The picture of one part, laid out in skeleton units around its pivot (x right, y up). Shapes and
/// paints are given in units and land on a supersampled canvas in pixels (y down).
/// </summary>
public sealed class Frame
{
    public const int Ppu = 160;

    private readonly float left;
    private readonly float top;

    /// <summary>A picture covering <paramref name="left"/>..<paramref name="right"/> and <paramref name="bottom"/>..<paramref name="top"/> units around the pivot.</summary>
    public Frame(float left, float bottom, float right, float top)
    {
        this.left = left;
        this.top = top;
        Width = (int)MathF.Ceiling((right - left) * Ppu);
        Height = (int)MathF.Ceiling((top - bottom) * Ppu);
        Canvas = new Canvas(Width, Height);
    }

    public int Width { get; }

    public int Height { get; }

    public Canvas Canvas { get; }

    public float Px(float x) => (x - left) * Ppu;

    public float Py(float y) => (top - y) * Ppu;

    public static float L(float units) => units * Ppu;

    public Shape Circle(float x, float y, float r) => Shape.Circle(Px(x), Py(y), L(r));

    public Shape Ellipse(float x, float y, float rx, float ry) => Shape.Ellipse(Px(x), Py(y), L(rx), L(ry));

    public Shape Capsule(float ax, float ay, float bx, float by, float r) => Shape.Capsule(Px(ax), Py(ay), Px(bx), Py(by), L(r));

    public Shape Box(float x, float y, float w, float h, float radius) => Shape.RoundRect(Px(x - (w / 2)), Py(y + (h / 2)), L(w), L(h), L(radius));

    public Shape Poly(float rounding, params (float X, float Y)[] points) =>
        Shape.Polygon(points.Select(p => (Px(p.X), Py(p.Y))).ToArray(), L(rounding));

    /// <summary>An arc stroke around (x, y); angles in degrees counter-clockwise from +x, as in the skeleton.</summary>
    public Shape Arc(float x, float y, float radius, float thickness, float fromDegrees, float toDegrees) =>
        Shape.Arc(Px(x), Py(y), L(radius), L(thickness), -toDegrees, -fromDegrees);

    /// <summary>Turns <paramref name="shape"/> counter-clockwise by <paramref name="degrees"/> about (x, y).</summary>
    public Shape Turn(Shape shape, float degrees, float x, float y) => shape.Rotate(-degrees, Px(x), Py(y));

    /// <summary>A paint given in units.</summary>
    public Func<float, float, Rgba> Paint(Func<float, float, Rgba> unitPaint) =>
        (px, py) => unitPaint(left + (px / Ppu), top - (py / Ppu));

    public void Fill(Shape shape, Rgba colour) => Canvas.Fill(shape, colour);

    public void Fill(Shape shape, Func<float, float, Rgba> unitPaint) => Canvas.Fill(shape, Paint(unitPaint));

    /// <summary>A soft-edged fill, for blush and shading; <paramref name="blur"/> in units.</summary>
    public void Soft(Shape shape, Rgba colour, float blur) => Canvas.Soft(shape, colour, L(blur));

    /// <summary>The finished sprite, its pivot at the frame's origin.</summary>
    public SpriteArt ToSprite(string name) =>
        new(name, Canvas.Resolve(), Px(0) / Width, 1f - (Py(0) / Height), Ppu);
}
