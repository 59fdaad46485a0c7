using ArtGen.Atlas;
using CatGen.Art;
using CatGen.Cats;
using CatGen.Rig;
using Velmora.Engine.Graphics;
using Velmora.Engine.Platform;
using Velmora.Engine.Skeletal;

namespace CatGen;

/// <summary>
/// Draws the parts of the six cats and the companion into one atlas (cats.png, cats.json) and
/// writes their skeletons (cat_0.json .. cat_5.json, companion.json) to the folder given, then reads
/// every file back through the game's own loader so that a broken name fails here, not in the game.
/// </summary>
public static class Program
{
    private static readonly Instrument[] Instruments =
        [Instrument.Drum, Instrument.Guitar, Instrument.Harmonica, Instrument.Violin, Instrument.Saxophone, Instrument.Voice];

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: CatGen <output folder>");
            return 2;
        }

        var output = args[0];
        Directory.CreateDirectory(output);

        var sprites = new List<SpriteArt>();
        foreach (var look in CatLook.All)
        {
            sprites.AddRange(new CatParts(look).All());
        }

        sprites.AddRange(SharedParts.All());
        sprites.AddRange(BirdParts.All());
        AtlasBuilder.Write(sprites, output, "cats.png", "cats.json");
        Console.WriteLine($"cats.png: {sprites.Count} sprites");

        var skeletons = new List<(string File, SkeletonSpec Spec)>();
        foreach (var look in CatLook.All)
        {
            skeletons.Add(($"cat_{look.Id}.json", new CatRig(look, Instruments[look.Id]).Build()));
        }

        skeletons.Add(("companion.json", CompanionRig.Build()));
        var assets = new AssetStore(output);
        var atlas = SpriteAtlas.Load(assets, new TextureRegistry(), "cats.json");
        foreach (var (file, spec) in skeletons)
        {
            File.WriteAllText(Path.Combine(output, file), spec.ToJson());
            var data = SkeletonData.Load(assets, file, atlas);
            Console.WriteLine($"{file}: {data.Bones.Count} bones, {data.Slots.Count} slots, animations {string.Join(", ", data.AnimationNames)}");
        }

        return 0;
    }
}
