namespace CatGen.Art;

/// <summary>Measures every cat shares, in skeleton units, so that the pictures and the bones agree.</summary>
public static class CatShape
{
    /// <summary>Height of the body bone above the feet.</summary>
    public const float BodyLift = 0.08f;

    /// <summary>Neck: where the head bone sits on the body.</summary>
    public const float NeckY = 0.98f;

    public const float ShoulderX = 0.32f;
    public const float ShoulderY = 0.76f;

    /// <summary>From the shoulder to the middle of the paw.</summary>
    public const float ArmLength = 0.44f;

    public const float FootX = 0.3f;
    public const float FootY = 0.07f;

    public const float TailSegment = 0.3f;

    public const float EarX = 0.54f;
    public const float EarY = 0.98f;
    public const float EarTilt = 20f;

    public const float EyeX = 0.36f;
    public const float EyeY = 0.5f;

    public const float MouthY = 0.25f;

    /// <summary>Radii of the three tail pieces, root to tip.</summary>
    public static readonly float[] TailRadius = [0.095f, 0.09f, 0.1f];
}
