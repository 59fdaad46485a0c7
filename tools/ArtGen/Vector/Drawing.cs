using System.Globalization;
using System.Text;
using ArtGen.Raster;

namespace ArtGen.Vector;

/// <summary>
/// One step of a drawing: the union of <paramref name="Figures"/> grown by <paramref name="Grow"/>, painted
/// at <paramref name="Opacity"/>, blurred by <paramref name="Blur"/> units when it is a shadow, cut to
/// <paramref name="Clip"/> when given. Pictures smaller than <paramref name="FromSize"/> pixels leave it out
/// (details that would only smudge them), and pictures larger than <paramref name="UpToSize"/> too (the
/// bolder stand-ins that small pictures draw instead).
/// </summary>
public sealed record Layer(
    IReadOnlyList<Figure> Figures,
    Paint Paint,
    float Opacity = 1,
    float Grow = 0,
    float Blur = 0,
    int FromSize = 0,
    IReadOnlyList<Figure>? Clip = null,
    int UpToSize = int.MaxValue)
{
    public bool DrawnAt(float pixels) => pixels >= FromSize && pixels <= UpToSize;
}

/// <summary>A picture as layers in a square of <paramref name="size"/> design units, rendered to any pixel size or written as SVG.</summary>
public sealed class Drawing(float size, IReadOnlyList<Layer> layers)
{
    public float Size { get; } = size;

    public IReadOnlyList<Layer> Layers { get; } = layers;

    public Pixmap Render(int pixels, int supersample = 4)
    {
        var scale = pixels / Size;
        var canvas = new Canvas(pixels, pixels, supersample);
        foreach (var layer in Layers.Where(l => l.DrawnAt(pixels)))
        {
            var shape = Union(layer.Figures, scale, layer.Grow);
            if (layer.Clip is { } clip)
                shape = shape.Intersect(Union(clip, scale, 0));
            var paint = layer.Paint;
            var opacity = layer.Opacity;
            Func<float, float, Rgba> colour = (x, y) =>
            {
                var c = paint.At(x / scale, y / scale);
                return c.WithAlpha(c.A * opacity);
            };
            if (layer.Blur > 0)
                canvas.Soft(shape, colour(0, 0), layer.Blur * scale);
            else
                canvas.Fill(shape, colour);
        }

        return canvas.Resolve();
    }

    /// <summary>The drawing as a standalone SVG document, with the layers of its full size.</summary>
    public string ToSvg()
    {
        var defs = new StringBuilder();
        var body = new StringBuilder();
        for (var i = 0; i < Layers.Count; i++)
        {
            var layer = Layers[i];
            if (!layer.DrawnAt(Size))
                continue;
            var paintId = $"p{i}";
            if (layer.Paint.SvgDefinition(paintId) is { } gradient)
                defs.Append(gradient).Append('\n');
            var attributes = new StringBuilder();
            if (layer.Opacity < 1)
                attributes.Append(CultureInfo.InvariantCulture, $" opacity=\"{MathF.Round(layer.Opacity, 3)}\"");
            if (layer.Blur > 0)
            {
                // The distance-field shadow ramps over twice the blur; a Gaussian of half the blur spreads about as far.
                defs.Append(CultureInfo.InvariantCulture, $"<filter id=\"b{i}\" x=\"-25%\" y=\"-25%\" width=\"150%\" height=\"150%\"><feGaussianBlur stdDeviation=\"{MathF.Round(layer.Blur / 2, 2)}\"/></filter>\n");
                attributes.Append(CultureInfo.InvariantCulture, $" filter=\"url(#b{i})\"");
            }

            if (layer.Clip is { } clip)
            {
                if (clip.Any(f => !f.IsPlainArea))
                    throw new InvalidOperationException($"layer {i}: a clip path ignores strokes, so it takes only plain areas");
                defs.Append(CultureInfo.InvariantCulture, $"<clipPath id=\"c{i}\">{string.Concat(clip.Select(f => f.ToSvg(0, "#000")))}</clipPath>\n");
                attributes.Append(CultureInfo.InvariantCulture, $" clip-path=\"url(#c{i})\"");
            }

            var paint = layer.Paint.SvgReference(paintId);
            body.Append(CultureInfo.InvariantCulture, $"<g{attributes}>");
            foreach (var figure in layer.Figures)
                body.Append(figure.ToSvg(layer.Grow, paint));
            body.Append("</g>\n");
        }

        var size = Size.ToString(CultureInfo.InvariantCulture);
        return $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{size}\" height=\"{size}\" viewBox=\"0 0 {size} {size}\">\n<defs>\n{defs}</defs>\n{body}</svg>\n";
    }

    private static Shape Union(IReadOnlyList<Figure> figures, float scale, float grow) =>
        figures.Select(f => f.ToShape(scale, grow)).Aggregate((a, b) => a.Union(b));
}
