namespace SoundGen;

/// <summary>
/// Second-order filter section over coefficients already divided by a0. The state carries on
/// when the coefficients change, so a design may move every sample. The designs live with their
/// users: the generator's cookbook filters (Filters.cs) and the meter's K-weighting (Loudness.cs);
/// this file is linked on its own with the meter into the tests and the sound check.
/// </summary>
internal sealed partial class Biquad
{
    private double b0, b1, b2, a1, a2;
    private double x1, x2, y1, y2;

    public Biquad()
    {
    }

    public Biquad(double b0, double b1, double b2, double a1, double a2) => Set(b0, b1, b2, a1, a2);

    public void Set(double b0, double b1, double b2, double a1, double a2)
    {
        this.b0 = b0;
        this.b1 = b1;
        this.b2 = b2;
        this.a1 = a1;
        this.a2 = a2;
    }

    public double Process(double x)
    {
        var y = (b0 * x) + (b1 * x1) + (b2 * x2) - (a1 * y1) - (a2 * y2);
        x2 = x1;
        x1 = x;
        y2 = y1;
        y1 = y;
        return y;
    }
}
