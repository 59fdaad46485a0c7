using System.Numerics;
using Raylib_cs;
using Velmora.Engine.Graphics;
using static Raylib_cs.Raylib;

namespace Velmora.Engine.Backends.Raylib;

/// <summary>
/// Presents the frame's draw list in the window, in order, inside the letterboxed screen. Only
/// the areas where the list changed are drawn again: straight into the window's back buffer when
/// it is known to hold an earlier frame, else into a canvas texture kept from frame to frame and
/// copied to the window. A frame that changes all over is drawn whole straight into the window.
/// A software renderer spends its time on the pixels drawn, and most of a frame's pixels are the
/// same as the last frame's. Textures load on first use, or from pictures read ahead, at the
/// size the screen draws them, and stay until the screen outgrows them or no command has named
/// them for ten seconds. Around the screen the window shows the screen's backdrop, or bars of
/// one colour without one.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    // Ten seconds at the game's rate: a panel shown again soon keeps its pictures.
    private const int IdleTextureFrames = 800;

    private readonly EngineContext engine;
    private FontFace[] fonts;
    private readonly RaylibOptions options;
    private readonly NineSlicePiece[] pieces = new NineSlicePiece[NineSlice.MaxPieces];
    private readonly FrameChanges changes;
    private readonly GlDriver gl = new();
    private readonly PresentedChanges history = new();
    private readonly UnderLayer under;
    private readonly TextureUse use = new(IdleTextureFrames);
    private (Letterbox Screen, int Width, int Height) drawnWindow;
    private Sprite? drawnBackdrop;
    private Graphics.Color drawnBackdropTint = Graphics.Color.White;
    private RenderTexture2D canvas;
    private bool canvasCurrent;
    private Texture2D[] textures = new Texture2D[16];
    private TextureState[] states = new TextureState[16];
    private Vector2[] scales = new Vector2[16];
    private OpaqueTexels?[] opacity = new OpaqueTexels?[16];
    private float pictureScale;
    private bool redrawWhole;
    private int framesDrawn;
    private uint targetFramebuffer;
    private int targetHeight;

    /// <summary>
    /// Uploads the faces. A texture is read when first drawn, at <paramref name="pictureScale"/>
    /// of its size, unless its picture was read ahead and handed over to be uploaded at once.
    /// </summary>
    public RaylibRenderer(EngineContext engine, RaylibOptions options, RasterisedFont[] faces, float pictureScale)
    {
        this.engine = engine;
        this.options = options;
        this.pictureScale = pictureScale;
        fonts = Array.ConvertAll(faces, face => FontFace.Load(face.Images, face.Failure, engine.Log));
        changes = new FrameChanges(BoundsOf);
        under = new UnderLayer(BoundsOf);
    }

    /// <summary>
    /// Reads the pictures of the textures <paramref name="list"/> draws, and the screen's
    /// backdrop's when <paramref name="withBackdrop"/>, side by side. Reading needs no window, so
    /// the first frame's pictures can be read while one opens.
    /// </summary>
    public static DecodedPicture[] DecodePictures(EngineContext engine, DrawList list, float scale, bool withBackdrop)
    {
        var drawn = new SortedSet<int>();
        if (withBackdrop && engine.Screen.Backdrop is { } backdrop && (uint)backdrop.Texture < (uint)engine.Textures.Paths.Count)
        {
            drawn.Add(backdrop.Texture);
        }

        foreach (ref readonly var command in list.Commands)
        {
            if (command.Kind != DrawKind.Text && (uint)command.Texture < (uint)engine.Textures.Paths.Count)
            {
                drawn.Add(command.Texture);
            }
        }

        var ids = drawn.ToArray();
        var pictures = new DecodedPicture[ids.Length];
        Parallel.For(0, ids.Length, i => pictures[i] = Decode(engine, ids[i], scale));
        return pictures;
    }

    /// <summary>
    /// Rasterises the game's faces, by font index, each with the supplements of its index, in
    /// their order; it needs no window, so it can run while one opens.
    /// </summary>
    public static RasterisedFont[] RasteriseFonts(IReadOnlyList<FontSupplement> supplements)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "fonts");
        string[] names = ["OpenSans-SemiBold.ttf", "OpenSans-ExtraBold.ttf"];
        return [.. names.Select((name, index) =>
            new RasterisedFont(FontFace.Rasterise(Path.Combine(folder, name), supplements.Where(supplement => supplement.Face == index), out var failure), failure))];
    }

    private enum TextureState : byte
    {
        NotLoaded,
        Loaded,
        Failed,
    }

    /// <summary>How the window's back buffer was found to keep its frames, for the log.</summary>
    public string BackBufferKeeping => gl.BackBufferKeeping;

    /// <summary>Brings the window up to date with the list and shows it in <paramref name="screen"/>, with bars around it.</summary>
    public void Draw(DrawList list, Letterbox screen)
    {
        DropRepointedTextures();
        DrawFrame(list, screen);
        gl.StampFrame();
    }

    /// <summary>Puts faces rasterised again (for another language's characters) in place of the ones drawn, which are freed; the next frame is drawn whole.</summary>
    public void ReplaceFonts(RasterisedFont[] faces)
    {
        var old = fonts;
        fonts = Array.ConvertAll(faces, face => FontFace.Load(face.Images, face.Failure, engine.Log));
        foreach (var font in old)
        {
            font.Dispose();
        }

        redrawWhole = true;
    }

    // A texture id pointed at another file lets its old picture go; the frame is drawn whole, as its commands did not change.
    private void DropRepointedTextures()
    {
        while (engine.Textures.TryTakeRepointed(out var id))
        {
            if (id < states.Length && states[id] == TextureState.Loaded)
            {
                UnloadTexture(textures[id]);
            }

            if (id < states.Length)
            {
                states[id] = TextureState.NotLoaded;
            }

            redrawWhole = true;
        }
    }

    /// <summary>Uploads textures whose pictures were read ahead of their first use.</summary>
    public void Upload(IEnumerable<DecodedPicture> pictures)
    {
        foreach (var picture in pictures)
        {
            Upload(picture);
        }
    }

    private void DrawFrame(DrawList list, Letterbox screen)
    {
        FitPictures(screen);
        ReleaseIdleTextures(list.Commands);
        var areas = changes.Compare(list.Commands, screen.Width, screen.Height);
        var whole = new PixelRect(0, 0, screen.Width, screen.Height);

        // A new or newly tinted backdrop is drawn around the screen in a frame drawn whole.
        var backdrop = engine.Screen.Backdrop;
        var tint = engine.Screen.BackdropTint;
        var all = redrawWhole || backdrop != drawnBackdrop || tint != drawnBackdropTint || (areas.Count == 1 && areas[0] == whole);
        drawnBackdrop = backdrop;
        drawnBackdropTint = tint;
        redrawWhole = false;
        var age = gl.BackBufferAge();
        var window = (Screen: screen, Width: GetRenderWidth(), Height: GetRenderHeight());
        var moved = window != drawnWindow;
        drawnWindow = window;
        if (++framesDrawn == 2)
        {
            ReadyUnderLayer(list.Commands, screen);
        }

        KeepUnderLayer(list.Commands, screen, age == 1 && !moved, window.Height);
        targetFramebuffer = 0;
        targetHeight = window.Height;
        if (all || (gl.KnowsAge && (age == 0 || moved || !history.Holds(age))))
        {
            // A frame that changes all over, the first one too, or one over a back buffer of no
            // known frame, is drawn whole straight into the window: through the canvas it would
            // cost a copy more.
            gl.ClearColor(options.BarColor);
            DrawBackdrop(screen, window.Width, window.Height);
            Redraw(list.Commands, whole, screen.X, screen.Y);
            history.RecordWhole(whole);
            canvasCurrent = false;
            return;
        }

        if (age > 0)
        {
            // The back buffer holds the frame presented age frames ago: only what changed since
            // is drawn, and the bars and everything else stay as they are.
            RedrawAll(list.Commands, areas, screen.X, screen.Y);
            for (var back = 1; back < age; back++)
            {
                RedrawAll(list.Commands, history.Back(back), screen.X, screen.Y);
            }

            history.Record(areas);
            return;
        }

        history.Forget();
        FitCanvas(screen);
        targetFramebuffer = canvas.Id;
        targetHeight = screen.Height;
        if (!canvasCurrent || areas.Count > 0)
        {
            BeginTextureMode(canvas);
            if (canvasCurrent)
            {
                RedrawAll(list.Commands, areas, 0, 0);
            }
            else
            {
                Redraw(list.Commands, whole, 0, 0);
            }

            EndTextureMode();
            canvasCurrent = true;
        }

        // Only the bars would need it, but clearing a whole window is cheap where filling a rectangle is not.
        gl.ClearColor(options.BarColor);
        DrawBackdrop(screen, window.Width, window.Height);
        FramebufferCopy.ToWindow(canvas, screen.X, screen.Y);
    }

    public void Dispose()
    {
        under.Dispose();
        if (canvas.Id != 0)
        {
            UnloadRenderTexture(canvas);
        }

        foreach (var font in fonts)
        {
            font.Dispose();
        }

        UnloadTextures();
    }

    // A screen grown past what the pictures were read for reads them again at full size; the
    // screen is then drawn whole, as none of it was drawn from these textures.
    private void FitPictures(Letterbox screen)
    {
        var wanted = PictureScale.For(screen.Height, options.ReferenceResolution.Y);
        if (wanted <= pictureScale)
        {
            return;
        }

        pictureScale = wanted;
        UnloadTextures();
        under.Forget();
        redrawWhole = true;
    }

    private void ReleaseIdleTextures(ReadOnlySpan<DrawCommand> commands)
    {
        use.Note(commands, engine.Screen.Backdrop?.Texture ?? -1);
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i] == TextureState.Loaded && use.IsIdle(i))
            {
                UnloadTexture(textures[i]);
                opacity[i] = null;
                states[i] = TextureState.NotLoaded;
            }
        }
    }

    private void UnloadTextures()
    {
        for (var i = 0; i < states.Length; i++)
        {
            if (states[i] == TextureState.Loaded)
            {
                UnloadTexture(textures[i]);
            }

            states[i] = TextureState.NotLoaded;
        }
    }

    // The second frame readies the driver for the picture beneath a panel, with one made for it
    // and let go after: drawing the screen's commands into a target and copying it each way
    // cost a software renderer tens of milliseconds the first time, which the first frame, the
    // start screen, does not wait for, nor the first frame a panel comes in.
    private void ReadyUnderLayer(ReadOnlySpan<DrawCommand> commands, Letterbox screen)
    {
        under.Fit(screen.Width, screen.Height);
        under.Ready();
        BeginTextureMode(under.Target);
        targetFramebuffer = under.Target.Id;
        targetHeight = screen.Height;
        Redraw(commands, new PixelRect(0, 0, screen.Width, screen.Height), 0, 0, overLayer: false);
        EndTextureMode();
        under.Dispose();
    }

    // Keeps the picture of the commands beneath the last cover while there is one: started from
    // the last frame when a cover came or changed place, from the window's back buffer when that
    // still holds the last frame (windowHoldsLast), else from the canvas when it is current; then
    // redrawn where needed. Without a cover no picture is kept.
    private void KeepUnderLayer(ReadOnlySpan<DrawCommand> commands, Letterbox screen, bool windowHoldsLast, int windowHeight)
    {
        var cover = changes.PreviousCount > 0 ? changes.LastCover() : 0;
        if (cover == 0)
        {
            under.Dispose();
            return;
        }

        if (under.Fit(screen.Width, screen.Height) || cover != under.Depth)
        {
            under.Forget();
            if (windowHoldsLast)
            {
                under.Keep(0, screen.X, windowHeight - screen.Y - screen.Height, cover, changes);
            }
            else if (canvasCurrent)
            {
                under.Keep(canvas.Id, 0, 0, cover, changes);
            }
            else
            {
                return;
            }
        }

        var beneath = commands[..cover];
        var areas = under.Changes.Compare(beneath, screen.Width, screen.Height);
        if (areas.Count == 0)
        {
            return;
        }

        BeginTextureMode(under.Target);
        targetFramebuffer = under.Target.Id;
        targetHeight = screen.Height;
        for (var i = 0; i < areas.Count; i++)
        {
            Redraw(beneath, areas[i], 0, 0, overLayer: false);
        }

        EndTextureMode();
    }

    private void FitCanvas(Letterbox screen)
    {
        if (canvas.Texture.Width == screen.Width && canvas.Texture.Height == screen.Height)
        {
            return;
        }

        if (canvas.Id != 0)
        {
            UnloadRenderTexture(canvas);
        }

        canvas = LoadColorTarget(screen.Width, screen.Height);
        canvasCurrent = false;
    }

    // A render target with colour only: raylib's own adds a depth buffer that 2D drawing never reads.
    internal static RenderTexture2D LoadColorTarget(int width, int height)
    {
        var target = new RenderTexture2D { Id = Rlgl.LoadFramebuffer() };
        target.Texture = new Texture2D
        {
            Id = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1),
            Width = width,
            Height = height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
        Rlgl.FramebufferAttach(target.Id, target.Texture.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (!Rlgl.FramebufferComplete(target.Id))
        {
            UnloadRenderTexture(target);
            return LoadRenderTexture(width, height);
        }

        return target;
    }

    private static DecodedPicture Decode(EngineContext engine, int id, float scale)
    {
        var path = engine.Assets.PathOf(engine.Textures.Paths[id]);
        var image = File.Exists(path) ? LoadImage(path) : default;
        var width = image.Width;
        var height = image.Height;
        if (image.Data is not null && scale < 1)
        {
            ImageResize(&image, Math.Max(1, (int)MathF.Round(width * scale)), Math.Max(1, (int)MathF.Round(height * scale)));
        }

        var read = image.Data is null ? Vector2.One : new Vector2(image.Width / (float)width, image.Height / (float)height);
        var opaque = image.Data is null ? null
            : image.Format == PixelFormat.UncompressedR8G8B8A8 ? new OpaqueTexels(image.Width, image.Height, new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4))
            : image.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedGrayscale ? OpaqueTexels.Whole(image.Width, image.Height)
            : null;
        return new DecodedPicture(id, path, image, read, opaque);
    }

    // A command's source rectangle is in the picture's own pixels; the texture may be a smaller copy.
    private static Rectangle ToRectangle(RectF rect, Vector2 scale) => new(rect.X * scale.X, rect.Y * scale.Y, rect.Width * scale.X, rect.Height * scale.Y);

    // The box of local rectangle turned by degrees clockwise about position, as raylib turns quads.
    private static RectF Turned(Vector2 position, RectF local, float degrees)
    {
        if (degrees == 0)
        {
            return new RectF(position.X + local.X, position.Y + local.Y, local.Width, local.Height);
        }

        var (sin, cos) = MathF.SinCos(degrees * MathF.PI / 180);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var corner in (ReadOnlySpan<Vector2>)[new(local.X, local.Y), new(local.Right, local.Y), new(local.X, local.Bottom), new(local.Right, local.Bottom)])
        {
            var turned = position + new Vector2((corner.X * cos) - (corner.Y * sin), (corner.X * sin) + (corner.Y * cos));
            min = Vector2.Min(min, turned);
            max = Vector2.Max(max, turned);
        }

        return new RectF(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }

    private RectF BoundsOf(in DrawCommand command)
    {
        var local = command.Kind == DrawKind.Text ? FontOf(command).Bounds(command) : new RectF(0, 0, command.Size.X, command.Size.Y);
        return Turned(command.Position, local, command.Rotation);
    }

    private FontFace FontOf(in DrawCommand command) => fonts[(uint)command.Font < (uint)fonts.Length ? command.Font : 0];

    // The area starts from the clear colour and gets every command that may reach into it, in
    // order, the screen's top-left drawn left and top pixels into the target.
    private void RedrawAll(ReadOnlySpan<DrawCommand> commands, IReadOnlyList<PixelRect> areas, int left, int top)
    {
        // Indexed: a foreach over the interface would box its enumerator every frame.
        for (var i = 0; i < areas.Count; i++)
        {
            Redraw(commands, areas[i], left, top);
        }
    }

    // Over the layer, the area starts from the picture beneath the cover instead, and gets the
    // commands from the cover on; where the cover is an even black veil, the picture is drawn
    // darkened and the commands from the one after it.
    private void Redraw(ReadOnlySpan<DrawCommand> commands, PixelRect area, int left, int top, bool overLayer = true)
    {
        var first = overLayer ? under.Depth : 0;
        var even = default(PixelRect);
        var alpha = first > 0 ? VeilAlpha(commands[first], out even) : -1;
        var folded = alpha >= 0 ? Intersection(area, even) : default;
        if (folded.IsEmpty)
        {
            RedrawFrom(commands, first, area, left, top, -1);
            return;
        }

        RedrawFrom(commands, first + 1, folded, left, top, alpha);
        ReadOnlySpan<PixelRect> rim =
        [
            new(area.X, area.Y, area.Width, folded.Y - area.Y),
            new(area.X, folded.Bottom, area.Width, area.Bottom - folded.Bottom),
            new(area.X, folded.Y, folded.X - area.X, folded.Height),
            new(folded.Right, folded.Y, area.Right - folded.Right, folded.Height),
        ];
        foreach (var part in rim)
        {
            if (!part.IsEmpty)
            {
                RedrawFrom(commands, first, part, left, top, -1);
            }
        }
    }

    private static PixelRect Intersection(PixelRect a, PixelRect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        return new PixelRect(x, y, Math.Min(a.Right, b.Right) - x, Math.Min(a.Bottom, b.Bottom) - y);
    }

    // The area gets the commands from first on, over the clear colour when first is 0, else over
    // the picture beneath the cover, darkened as a black veil of veilAlpha would when that is not -1.
    // Beneath a command that hides the whole area, nothing is drawn: neither the clear, nor the
    // picture beneath the cover, nor the commands before it.
    private void RedrawFrom(ReadOnlySpan<DrawCommand> commands, int first, PixelRect area, int left, int top, int veilAlpha)
    {
        var hider = TopHider(commands, first, area);
        BeginScissorMode(left + area.X, top + area.Y, area.Width, area.Height);
        if (hider >= 0)
        {
            first = hider;
        }
        else if (first == 0)
        {
            gl.ClearColor(options.ClearColor);
        }
        else if (veilAlpha < 0)
        {
            under.DrawInto(targetFramebuffer, targetHeight, area, left, top);
        }

        Rlgl.PushMatrix();
        Rlgl.Translatef(left, top, 0);
        if (veilAlpha >= 0 && hider < 0)
        {
            under.DrawVeiled(area, (byte)veilAlpha);
        }

        var bounds = changes.Bounds;
        for (var i = first; i < commands.Length; i++)
        {
            if (!area.Intersects(bounds[i]))
            {
                continue;
            }

            ref readonly var command = ref commands[i];
            switch (command.Kind)
            {
                case DrawKind.Sprite:
                    DrawSprite(command);
                    break;
                case DrawKind.NineSlice:
                    DrawNineSlice(command);
                    break;
                case DrawKind.Text:
                    FontOf(command).Draw(command);
                    break;
            }
        }

        Rlgl.PopMatrix();
        EndScissorMode();
    }

    // The last command from first on that covers all of the area with opaque texels, untinted in
    // alpha and unturned; -1 when none does.
    private int TopHider(ReadOnlySpan<DrawCommand> commands, int first, PixelRect area)
    {
        var bounds = changes.Bounds;
        for (var i = commands.Length - 1; i >= first; i--)
        {
            ref readonly var command = ref commands[i];
            if (command.Kind != DrawKind.Sprite || command.Rotation != 0 || !area.Intersects(bounds[i]) || RaylibColors.From(command.Color).A != 255
                || !TryGetTexture(command.Texture, out _) || opacity[command.Texture] is not { } texels)
            {
                continue;
            }

            var source = ToRectangle(command.Source, scales[command.Texture]);
            var opaque = texels.OpaqueArea(new RectF(source.X, source.Y, source.Width, source.Height), new RectF(command.Position.X, command.Position.Y, command.Size.X, command.Size.Y));
            if (opaque.X <= area.X && opaque.Y <= area.Y && opaque.Right >= area.Right && opaque.Bottom >= area.Bottom)
            {
                return i;
            }
        }

        return -1;
    }

    // The alpha of a cover that darkens what lies beneath it evenly, unturned black over opaque
    // texels, and the screen's pixels where it does (even); -1 for any other cover.
    private int VeilAlpha(in DrawCommand cover, out PixelRect even)
    {
        even = default;
        var tint = RaylibColors.From(cover.Color);
        if (cover.Kind != DrawKind.Sprite || cover.Rotation != 0 || tint.R != 0 || tint.G != 0 || tint.B != 0
            || !TryGetTexture(cover.Texture, out _) || opacity[cover.Texture] is not { } texels)
        {
            return -1;
        }

        // Two pixels clear of where the reads begin to blend in other texels, for the rasteriser's rounding.
        var source = ToRectangle(cover.Source, scales[cover.Texture]);
        var drawn = new RectF(cover.Position.X, cover.Position.Y, cover.Size.X, cover.Size.Y);
        even = texels.EvenArea(new RectF(source.X, source.Y, source.Width, source.Height), drawn, 2);
        return even.IsEmpty ? -1 : tint.A;
    }

    // The backdrop only where the screen does not cover the window: each bar is filled once.
    private void DrawBackdrop(Letterbox screen, int width, int height)
    {
        if (engine.Screen.Backdrop is not { } backdrop || (screen.Width >= width && screen.Height >= height) || !TryGetTexture(backdrop.Texture, out var texture))
        {
            return;
        }

        var place = screen.Backdrop(width, height, backdrop.Source.Width / backdrop.Source.Height);
        var destination = new Rectangle(place.X, place.Y, place.Width, place.Height);
        var source = ToRectangle(backdrop.Source, scales[backdrop.Texture]);
        var right = screen.X + screen.Width;
        var bottom = screen.Y + screen.Height;
        ReadOnlySpan<PixelRect> bars =
        [
            new(0, 0, screen.X, height),
            new(right, 0, width - right, height),
            new(screen.X, 0, screen.Width, screen.Y),
            new(screen.X, bottom, screen.Width, height - bottom),
        ];
        foreach (var bar in bars)
        {
            if (bar.Width > 0 && bar.Height > 0)
            {
                BeginScissorMode(bar.X, bar.Y, bar.Width, bar.Height);
                DrawTexturePro(texture, source, destination, Vector2.Zero, 0, RaylibColors.From(engine.Screen.BackdropTint));
                EndScissorMode();
            }
        }
    }

    private void DrawSprite(in DrawCommand command)
    {
        if (TryGetTexture(command.Texture, out var texture))
        {
            var position = command.Position;
            var destination = new Rectangle(position.X, position.Y, command.Size.X, command.Size.Y);
            DrawTexturePro(texture, ToRectangle(command.Source, scales[command.Texture]), destination, Vector2.Zero, command.Rotation, RaylibColors.From(command.Color));
        }
    }

    private void DrawNineSlice(in DrawCommand command)
    {
        if (!TryGetTexture(command.Texture, out var texture))
        {
            return;
        }

        var scale = scales[command.Texture];
        var count = NineSlice.Layout(command.Source, command.Border, command.Size, command.BorderScale, pieces);
        var position = command.Position;
        var tint = RaylibColors.From(command.Color);
        for (var i = 0; i < count; i++)
        {
            var piece = pieces[i];
            var destination = new Rectangle(position.X, position.Y, piece.Destination.Width, piece.Destination.Height);

            // Every piece turns about the command's corner: its place within the whole goes in the origin.
            var place = new Vector2(piece.Destination.X, piece.Destination.Y);
            DrawTexturePro(texture, ToRectangle(piece.Source, scale), destination, -place, command.Rotation, tint);
        }
    }

    private bool TryGetTexture(int id, out Texture2D texture)
    {
        if ((uint)id >= (uint)engine.Textures.Paths.Count)
        {
            texture = default;
            return false;
        }

        if (id >= states.Length || states[id] == TextureState.NotLoaded)
        {
            Upload(Decode(engine, id, pictureScale));
        }

        texture = textures[id];
        return states[id] == TextureState.Loaded;
    }

    private void Upload(DecodedPicture picture)
    {
        var id = picture.Texture;
        if (id >= states.Length)
        {
            var size = Math.Max(id + 1, states.Length * 2);
            Array.Resize(ref textures, size);
            Array.Resize(ref states, size);
            Array.Resize(ref scales, size);
            Array.Resize(ref opacity, size);
        }

        var texture = picture.Image.Data is null ? default : LoadTextureFromImage(picture.Image);
        UnloadImage(picture.Image);
        if (texture.Id == 0)
        {
            engine.Log.Error($"missing or unreadable asset: {picture.Path}");
            states[id] = TextureState.Failed;
            return;
        }

        SetTextureFilter(texture, TextureFilter.Bilinear);

        // Clamped, so that a region on the atlas's edge does not pick up the opposite edge.
        SetTextureWrap(texture, TextureWrap.Clamp);
        textures[id] = texture;
        use.Named(id);
        scales[id] = picture.Scale;
        opacity[id] = picture.Opaque;
        states[id] = TextureState.Loaded;
    }
}

/// <summary>
/// A texture's picture read from its file, not yet uploaded; an empty image when it could not be
/// read. <c>Scale</c> is the image's size against the picture's own, on each axis; <c>Opaque</c>
/// its opaque texels, when its format shows them.
/// </summary>
internal readonly record struct DecodedPicture(int Texture, string Path, Image Image, Vector2 Scale, OpaqueTexels? Opaque);

/// <summary>One face's images, or why there are none.</summary>
internal sealed record RasterisedFont(FontImages? Images, string Failure);
