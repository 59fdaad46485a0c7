using System.Globalization;
using ArtGen.Raster;

namespace ArtGen.Vector;

/// <summary>How a layer is coloured, in design units; gradients run linearly in both outputs.</summary>
public abstract record Paint
{
    /// <summary>The colour at a point in design units.</summary>
    public abstract Rgba At(float x, float y);

    /// <summary>The SVG gradient element with the given id, or null for a plain colour.</summary>
    public abstract string? SvgDefinition(string id);

    /// <summary>What a fill or stroke attribute holds: a colour, or a reference to the definition.</summary>
    public abstract string SvgReference(string id);

    public static implicit operator Paint(Rgba colour) => new Solid(colour);

    protected static string Hex(Rgba c) =>
        $"#{Byte(c.R):x2}{Byte(c.G):x2}{Byte(c.B):x2}";

    protected static string Stops(Rgba from, Rgba to) =>
        $"<stop offset=\"0\" stop-color=\"{Hex(from)}\"/><stop offset=\"1\" stop-color=\"{Hex(to)}\"/>";

    protected static string N(float value) => MathF.Round(value, 2).ToString(CultureInfo.InvariantCulture);

    private static int Byte(float v) => Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

public sealed record Solid(Rgba Colour) : Paint
{
    public override Rgba At(float x, float y) => Colour;

    public override string? SvgDefinition(string id) => null;

    public override string SvgReference(string id) => Hex(Colour);
}

/// <summary>From <paramref name="Top"/> at row <paramref name="Y0"/> to <paramref name="Bottom"/> at row <paramref name="Y1"/>.</summary>
public sealed record Vertical(float Y0, Rgba Top, float Y1, Rgba Bottom) : Paint
{
    public override Rgba At(float x, float y) => Top.Lerp(Bottom, Math.Clamp((y - Y0) / (Y1 - Y0), 0f, 1f));

    public override string? SvgDefinition(string id) =>
        $"<linearGradient id=\"{id}\" gradientUnits=\"userSpaceOnUse\" x1=\"0\" y1=\"{N(Y0)}\" x2=\"0\" y2=\"{N(Y1)}\">{Stops(Top, Bottom)}</linearGradient>";

    public override string SvgReference(string id) => $"url(#{id})";
}

/// <summary>Light from a point: <paramref name="Centre"/> colour at (Cx, Cy), <paramref name="Edge"/> colour <paramref name="Radius"/> units away.</summary>
public sealed record Radial(float Cx, float Cy, float Radius, Rgba Centre, Rgba Edge) : Paint
{
    public override Rgba At(float x, float y) =>
        Centre.Lerp(Edge, Math.Clamp(Shape.Length(x - Cx, y - Cy) / Radius, 0f, 1f));

    public override string? SvgDefinition(string id) =>
        $"<radialGradient id=\"{id}\" gradientUnits=\"userSpaceOnUse\" cx=\"{N(Cx)}\" cy=\"{N(Cy)}\" r=\"{N(Radius)}\">{Stops(Centre, Edge)}</radialGradient>";

    public override string SvgReference(string id) => $"url(#{id})";
}
