using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Graphics;
using static Raylib_cs.Raylib;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Presents the frame's draw list in the window, in order, inside the letterboxed screen.
/// Textures load on first use and stay. raylib batches consecutive quads of one texture, so the
/// number of draw calls follows the list's changes of texture (a shadowed text makes two).
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly EngineContext engine;
    private readonly FontFace[] fonts;
    private readonly RaylibOptions options;
    private readonly NineSlicePiece[] pieces = new NineSlicePiece[NineSlice.MaxPieces];
    private Texture2D[] textures = new Texture2D[16];
    private TextureState[] states = new TextureState[16];

    public RaylibRenderer(EngineContext engine, RaylibOptions options)
    {
        this.engine = engine;
        this.options = options;
        var folder = Path.Combine(AppContext.BaseDirectory, "fonts");
        fonts =
        [
            FontFace.Load(Path.Combine(folder, "OpenSans-SemiBold.ttf"), engine.Log),
            FontFace.Load(Path.Combine(folder, "OpenSans-ExtraBold.ttf"), engine.Log),
        ];
    }

    private enum TextureState : byte
    {
        NotLoaded,
        Loaded,
        Failed,
    }

    /// <summary>Clears the window, draws the bars around <paramref name="screen"/> and the list inside it.</summary>
    public void Draw(DrawList list, Letterbox screen)
    {
        // Only the bars are filled on top of the clear: a full-window fill costs a software renderer dearly.
        ClearBackground(RaylibColors.From(options.ClearColor));
        var bar = RaylibColors.From(options.BarColor);
        var windowWidth = GetScreenWidth();
        var windowHeight = GetScreenHeight();
        if (screen.Width < windowWidth)
        {
            DrawRectangle(0, 0, screen.X, windowHeight, bar);
            DrawRectangle(screen.X + screen.Width, 0, windowWidth - screen.X - screen.Width, windowHeight, bar);
        }

        if (screen.Height < windowHeight)
        {
            DrawRectangle(0, 0, windowWidth, screen.Y, bar);
            DrawRectangle(0, screen.Y + screen.Height, windowWidth, windowHeight - screen.Y - screen.Height, bar);
        }

        BeginScissorMode(screen.X, screen.Y, screen.Width, screen.Height);

        var offset = new Vector2(screen.X, screen.Y);
        foreach (ref readonly var command in list.Commands)
        {
            switch (command.Kind)
            {
                case DrawKind.Sprite:
                    DrawSprite(command, offset);
                    break;
                case DrawKind.NineSlice:
                    DrawNineSlice(command, offset);
                    break;
                case DrawKind.Text:
                    fonts[(uint)command.Font < (uint)fonts.Length ? command.Font : 0].Draw(command, offset);
                    break;
            }
        }

        EndScissorMode();
    }

    public void Dispose()
    {
        foreach (var font in fonts)
        {
            font.Dispose();
        }

        for (var i = 0; i < states.Length; i++)
        {
            if (states[i] == TextureState.Loaded)
            {
                UnloadTexture(textures[i]);
            }
        }
    }

    private static Rectangle ToRectangle(RectF rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    private void DrawSprite(in DrawCommand command, Vector2 offset)
    {
        if (TryGetTexture(command.Texture, out var texture))
        {
            var position = command.Position + offset;
            var destination = new Rectangle(position.X, position.Y, command.Size.X, command.Size.Y);
            DrawTexturePro(texture, ToRectangle(command.Source), destination, Vector2.Zero, command.Rotation, RaylibColors.From(command.Color));
        }
    }

    private void DrawNineSlice(in DrawCommand command, Vector2 offset)
    {
        if (!TryGetTexture(command.Texture, out var texture))
        {
            return;
        }

        var count = NineSlice.Layout(command.Source, command.Border, command.Size, command.BorderScale, pieces);
        var position = command.Position + offset;
        var tint = RaylibColors.From(command.Color);
        for (var i = 0; i < count; i++)
        {
            var piece = pieces[i];
            var destination = new Rectangle(position.X, position.Y, piece.Destination.Width, piece.Destination.Height);

            // Every piece turns about the command's corner: its place within the whole goes in the origin.
            var place = new Vector2(piece.Destination.X, piece.Destination.Y);
            DrawTexturePro(texture, ToRectangle(piece.Source), destination, -place, command.Rotation, tint);
        }
    }

    private bool TryGetTexture(int id, out Texture2D texture)
    {
        if ((uint)id >= (uint)engine.Textures.Paths.Count)
        {
            texture = default;
            return false;
        }

        if (id >= states.Length)
        {
            var size = Math.Max(id + 1, states.Length * 2);
            Array.Resize(ref textures, size);
            Array.Resize(ref states, size);
        }

        if (states[id] == TextureState.NotLoaded)
        {
            states[id] = Load(id, out textures[id]) ? TextureState.Loaded : TextureState.Failed;
        }

        texture = textures[id];
        return states[id] == TextureState.Loaded;
    }

    private bool Load(int id, out Texture2D texture)
    {
        var path = engine.Assets.PathOf(engine.Textures.Paths[id]);
        texture = File.Exists(path) ? LoadTexture(path) : default;
        if (texture.Id == 0)
        {
            engine.Log.Error($"missing or unreadable asset: {path}");
            return false;
        }

        SetTextureFilter(texture, TextureFilter.Bilinear);

        // Clamped, so that a region on the atlas's edge does not pick up the opposite edge.
        SetTextureWrap(texture, TextureWrap.Clamp);
        return true;
    }
}
