/*
 * Command-line entry that draws the game's pictures and writes them as PNG files and atlases.
 * Three flags each produce one separate set of pictures and return at once; otherwise the sprites,
 * the word atlases and the backgrounds are written to the output folder, with an optional preview
 * at the end. The exit code is 0 on success and 2 for arguments that fit no form.
 */
using ArtGen.Atlas;
using ArtGen.Raster;
using ArtGen.Sprites;

namespace ArtGen;

/// <summary>Draws every sprite and background of the game and writes them to the folder given on the command line.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["--notification-icons", var iconFolder])
        {
            WriteNotificationIcons(iconFolder);
            return 0;
        }

        if (args is ["--app-icons", var appIconFolder])
        {
            AppIcon.Write(appIconFolder);
            return 0;
        }

        if (args is ["--ads", var adsFolder])
        {
            HouseAdPictures.Write(adsFolder);
            return 0;
        }

        // Two arguments reach this point only when the first is no known flag, so they are refused
        // along with none at all or more than three.
        if (args.Length is not (1 or 3) || (args.Length == 3 && args[1] != "--preview"))
        {
            Console.Error.WriteLine("usage: ArtGen <output folder> [--preview <folder>] | ArtGen --notification-icons <folder> | ArtGen --app-icons <folder> | ArtGen --ads <folder>");
            return 2;
        }

        var output = args[0];
        Directory.CreateDirectory(output);
        // Fonts and text tables are found beside the built program, so the tool can be started
        // from any directory; a relative output folder still follows the current one.
        var boldFont = Path.Combine(AppContext.BaseDirectory, "fonts", "OpenSans-ExtraBold.ttf");
        var cjkFont = Path.Combine(AppContext.BaseDirectory, "fonts", "NotoSansCJK-Bold.otf");
        var tables = Path.Combine(AppContext.BaseDirectory, "text");

        // Made into a list because the sprites are used three times: for the atlas, for the count
        // and for the preview.
        var sprites = Board.All()
            .Concat(Effects.All(boldFont, tables))
            .Concat(Widgets.All(boldFont))
            .Concat(Icons.All())
            .Concat(Hand.All())
            .ToList();
        AtlasBuilder.Write(sprites, output, "atlas.png", "atlas.json");
        Console.WriteLine($"atlas.png: {sprites.Count} sprites");

        // Each other language's combo words have an atlas of their own: a game loads only its language's.
        foreach (var language in Effects.OtherLanguages)
        {
            var words = Effects.Words(cjkFont, tables, language).ToList();
            AtlasBuilder.Write(words, output, $"words_{language}.png", $"words_{language}.json");
            Console.WriteLine($"words_{language}.png: {words.Count} sprites");
        }

        var backgrounds = Backgrounds.All();
        for (var i = 0; i < backgrounds.Count; i++)
        {
            var name = $"bg_pattern_{i}.png";
            // The 3 is the number of channels and has to match the opaque RGB bytes; the
            // notification icons below pass RGBA with 4 to keep their transparency.
            PngWriter.Write(Path.Combine(output, name), backgrounds[i].Width, backgrounds[i].Height, backgrounds[i].ToOpaqueRgb(), 3);
            // Whole-number division rounds down, so a file of 2047 bytes is reported as 1 KB.
            Console.WriteLine($"{name}: {new FileInfo(Path.Combine(output, name)).Length / 1024} KB");
        }

        var wide = Backgrounds.Wide();
        for (var i = 0; i < wide.Count; i++)
        {
            var name = $"bg_wide_{i}.png";
            PngWriter.Write(Path.Combine(output, name), wide[i].Width, wide[i].Height, wide[i].ToOpaqueRgb(), 3);
            Console.WriteLine($"{name}: {new FileInfo(Path.Combine(output, name)).Length / 1024} KB");
        }

        // The preview is composed from the sprites and first pattern still in memory, not from the
        // files just written.
        if (args.Length == 3)
            new Preview(sprites, backgrounds[0]).Write(args[2]);
        return 0;
    }

    private static void WriteNotificationIcons(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, picture) in NotificationIcons.All())
        {
            PngWriter.Write(Path.Combine(folder, name + ".png"), picture.Width, picture.Height, picture.ToStraightRgba(), 4);
            Console.WriteLine($"{name}.png: {picture.Width} x {picture.Height}");
        }
    }
}
