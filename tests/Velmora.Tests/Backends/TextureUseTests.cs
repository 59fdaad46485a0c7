/*
 * Checks when a texture counts as idle: each Note call stands for one frame, and a texture named
 * neither by a sprite command nor by alsoUsed nears the end of its idle span.
 */
using Velmora.Engine.Backends.Raylib;
using Velmora.Engine.Graphics;

namespace Velmora.Tests.Backends;

public sealed class TextureUseTests
{
    private const int Atlas = 0;
    private const int Card = 3;
    private const int Backdrop = 5;

    private static DrawCommand Sprite(int texture) => new() { Kind = DrawKind.Sprite, Texture = texture };

    [Fact]
    public void A_texture_goes_idle_only_after_the_whole_idle_span_unnamed_while_those_named_every_frame_never_do()
    {
        var use = new TextureUse(idleFrames: 3);
        use.Note([Sprite(Atlas), Sprite(Card)], alsoUsed: Backdrop);
        // With a span of three, two frames without the card leave it in use, and the third, below,
        // makes it idle.
        for (var frame = 0; frame < 2; frame++)
        {
            use.Note([Sprite(Atlas)], alsoUsed: Backdrop);
            Assert.False(use.IsIdle(Card));
        }

        use.Note([Sprite(Atlas)], alsoUsed: Backdrop);
        Assert.True(use.IsIdle(Card));
        Assert.False(use.IsIdle(Atlas));
        Assert.False(use.IsIdle(Backdrop));

        // Named again, as when it is read again for a draw, it starts a new span.
        use.Named(Card);
        Assert.False(use.IsIdle(Card));
    }

    [Fact]
    public void A_text_command_names_no_texture_though_its_texture_field_reads_as_the_first()
    {
        var use = new TextureUse(idleFrames: 1);
        use.Named(Atlas);
        // Texture is left at its default 0, the same number as the atlas, so counting text
        // commands would wrongly keep the atlas in use.
        use.Note([new DrawCommand { Kind = DrawKind.Text, Text = "326" }], alsoUsed: -1);
        Assert.True(use.IsIdle(Atlas));
    }
}
