using System.Numerics;
using Velmora.Engine.Graphics;
using Velmora.Engine.Scenes;

namespace Velmora.Play;

/// <summary>The burst where a block clears: small squares of the block's colour fly out and fade within half a second.</summary>
public sealed class BreakBurst : Component
{
    public const float Seconds = 0.5f;
    public const int FewestPieces = 8;
    public const int MostPieces = 12;

    private const float SlowestSpeed = 2.5f;
    private const float FastestSpeed = 5f;
    private const int SortingOrder = 20;

    public Sprite? particle;
    public Color tint = Color.White;

    private SpriteRenderer[] pieces = [];
    private Vector3[] velocities = [];
    private float age;

    /// <summary>Number of squares of this burst.</summary>
    public int PieceCount => pieces.Length;

    protected override void OnCreated()
    {
        var random = Engine.Random;
        var count = random.Range(FewestPieces, MostPieces + 1);
        pieces = new SpriteRenderer[count];
        velocities = new Vector3[count];
        for (var k = 0; k < count; k++)
        {
            var renderer = GameObject.CreateChild("Piece").AddComponent<SpriteRenderer>();
            renderer.Sprite = particle;
            renderer.Color = tint;
            renderer.SortingOrder = SortingOrder;
            renderer.Transform.LocalScale = new Vector3(0.6f + (0.6f * random.Value()));
            var angle = (k + random.Value()) * (2 * MathF.PI / count);
            var speed = SlowestSpeed + ((FastestSpeed - SlowestSpeed) * random.Value());
            velocities[k] = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0) * speed;
            pieces[k] = renderer;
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
        var left = 1 - (age / Seconds);
        for (var k = 0; k < pieces.Length; k++)
        {
            var transform = pieces[k].Transform;
            transform.LocalPosition += velocities[k] * (dt * left);
            pieces[k].Color = tint.WithAlpha(tint.A * left);
        }
    }
}
