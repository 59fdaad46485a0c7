using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;

namespace Velmora.Play;

/// <summary>The atlas pictures of a break burst; a missing one leaves its part of the burst undrawn.</summary>
public sealed record BurstSprites(Sprite? Chip, Sprite? Glow, Sprite? Spark);

/// <summary>
/// The burst where a block clears, all gone within half a second: a flash of the block's colour
/// swells and fades, small shards of it fly out turning, each of its own size and spin, and a
/// few sparkles twinkle around them.
/// </summary>
public sealed class BreakBurst : Component
{
    public const float Seconds = 0.5f;
    public const int FewestPieces = 8;
    public const int MostPieces = 12;
    public const int FewestSparks = 3;
    public const int MostSparks = 5;

    private const float SlowestSpeed = 2.5f;
    private const float FastestSpeed = 5f;
    private const float SmallestPiece = 0.55f;
    private const float LargestPiece = 1.3f;
    private const float FastestSpin = 540f;
    // The flash is over in the first half: it covers the most pixels of the burst.
    private const float GlowSeconds = 0.2f;
    private const float GlowStart = 0.6f;
    private const float GlowEnd = 1.1f;
    private const float GlowAlpha = 1f;
    private const float SparkDistance = 0.55f;
    private const float SparkSize = 0.9f;

    // Shards and sparkles are lightened towards white, so that they read bright on the dark board.
    private const float PieceLight = 0.25f;
    private const float SparkLight = 0.6f;
    private const int GlowSortingOrder = 19;
    private const int SortingOrder = 20;

    public BurstSprites sprites = new(null, null, null);
    public Color tint = Color.White;

    // Made once with room for the most parts; every show of a pooled burst uses some of them.
    private readonly Part[] pieces = new Part[MostPieces];
    private readonly Part[] sparks = new Part[MostSparks];
    private int pieceCount;
    private int sparkCount;
    private SpriteRenderer? glow;
    private float age;

    /// <summary>Number of shards of this burst.</summary>
    public int PieceCount => pieceCount;

    /// <summary>Number of sparkles of this burst.</summary>
    public int SparkCount => sparkCount;

    protected override void OnCreated()
    {
        if (sprites.Glow is not null)
        {
            glow = AddPart("Glow", sprites.Glow, GlowSortingOrder);
        }

        for (var k = 0; k < pieces.Length; k++)
        {
            pieces[k] = new Part(AddPart("Piece", sprites.Chip, SortingOrder), Vector3.Zero, 0, 0);
        }

        var sparkParts = sprites.Spark is null ? 0 : sparks.Length;
        for (var k = 0; k < sparkParts; k++)
        {
            sparks[k] = new Part(AddPart("Spark", sprites.Spark, SortingOrder), Vector3.Zero, 0, 0);
        }
    }

    /// <summary>
    /// Starts the burst afresh in the colour of <paramref name="blockTint"/>, as a clear shows it:
    /// one pool of bursts serves every block colour, so it stays as large as the most shown at
    /// once, and one built ahead draws nothing from the effects' random source until it is played.
    /// </summary>
    public void Play(Color blockTint)
    {
        tint = blockTint;
        var random = Engine.Random;
        age = 0;
        var pieceTint = Color.Lerp(tint, Color.White, PieceLight);
        if (glow is not null)
        {
            glow.GameObject.Show();
            glow.Color = pieceTint;
            glow.Transform.LocalScale = new Vector3(GlowStart);
        }

        pieceCount = random.Range(FewestPieces, MostPieces + 1);
        for (var k = 0; k < pieces.Length; k++)
        {
            var renderer = pieces[k].Renderer;
            renderer.Color = pieceTint;
            renderer.GameObject.SetActive(k < pieceCount);
            if (k >= pieceCount)
            {
                continue;
            }

            var angle = (k + random.Value()) * (2 * MathF.PI / pieceCount);
            var speed = SlowestSpeed + ((FastestSpeed - SlowestSpeed) * random.Value());
            var size = SmallestPiece + ((LargestPiece - SmallestPiece) * random.Value());
            var spin = FastestSpin * ((2 * random.Value()) - 1);
            pieces[k] = new Part(renderer, new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * speed, size, spin);
            renderer.Transform.LocalPosition = Vector3.Zero;
            renderer.Transform.LocalScale = new Vector3(size);
            renderer.Transform.LocalRotation = 360 * random.Value();
        }

        var sparkTint = Color.Lerp(tint, Color.White, SparkLight);
        sparkCount = sprites.Spark is null ? 0 : random.Range(FewestSparks, MostSparks + 1);
        for (var k = 0; k < sparkCount; k++)
        {
            var angle = (k + random.Value()) * (2 * MathF.PI / sparkCount);
            var distance = SparkDistance * (0.6f + (0.4f * random.Value()));

            // Each sparkle peaks at its own moment in the first half of the burst.
            var peak = 0.2f + (0.3f * random.Value());
            var renderer = sparks[k].Renderer;
            renderer.GameObject.Show();
            renderer.Color = sparkTint;
            renderer.Transform.LocalPosition = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * distance;
            renderer.Transform.LocalScale = Vector3.Zero;
            renderer.Transform.LocalRotation = 0;
            sparks[k] = new Part(renderer, Vector3.Zero, SparkSize * (0.7f + (0.3f * random.Value())), 180 * ((2 * random.Value()) - 1), peak);
        }

        for (var k = sparkCount; k < sparks.Length && sprites.Spark is not null; k++)
        {
            sparks[k].Renderer.Color = sparkTint;
            sparks[k].Renderer.GameObject.Hide();
        }
    }

    protected override void OnUpdate()
    {
        if (age >= Seconds)
        {
            return;
        }

        var dt = Engine.Clock.DeltaTime;
        age = Math.Min(age + dt, Seconds);
        var t = age / Seconds;
        var left = 1 - t;
        if (glow is not null && glow.GameObject.ActiveSelf)
        {
            var flash = Math.Max(0, 1 - (age / GlowSeconds));
            var swell = 1 - (flash * flash);
            glow.Transform.LocalScale = new Vector3(GlowStart + ((GlowEnd - GlowStart) * swell));
            glow.Color = glow.Color.WithAlpha(tint.A * GlowAlpha * flash * flash);
            if (flash == 0)
            {
                glow.GameObject.Hide();
            }
        }

        for (var k = 0; k < pieceCount; k++)
        {
            var piece = pieces[k];
            var transform = piece.Renderer.Transform;
            transform.LocalPosition += piece.Velocity * (dt * left);
            transform.LocalRotation += piece.Spin * dt * left;

            // Shards keep their full colour for the first third, then fade and shrink a little.
            var fade = Math.Min(1, left * 1.5f);
            transform.LocalScale = new Vector3(piece.Size * (0.6f + (0.4f * fade)));
            piece.Renderer.Color = piece.Renderer.Color.WithAlpha(tint.A * fade);
        }

        for (var k = 0; k < sparkCount; k++)
        {
            var spark = sparks[k];
            // Up to its peak and back to nothing by the end.
            var rise = t < spark.Peak ? t / spark.Peak : (1 - t) / (1 - spark.Peak);
            var transform = spark.Renderer.Transform;
            transform.LocalScale = new Vector3(spark.Size * rise);
            transform.LocalRotation += spark.Spin * dt;
        }
    }

    private SpriteRenderer AddPart(string name, Sprite? sprite, int sortingOrder)
    {
        var renderer = GameObject.CreateChild(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = sprite;
        renderer.SortingOrder = sortingOrder;
        return renderer;
    }

    private readonly record struct Part(SpriteRenderer Renderer, Vector3 Velocity, float Size, float Spin, float Peak = 0);
}
