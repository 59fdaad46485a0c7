/*
 * Loads the character files that ship beside the tests and checks that the game can use them. The
 * first tests read the real assets through a test world's engine: all cats and the companion load,
 * the animations the game asks for exist, and events in the cats' animations map to a sound. The
 * last test works on a temporary copy with two damaged cat files, read by an engine that still
 * logs to the same world. That shared log is how it sees what the loader reported.
 */
using Velmora.Characters;
using Velmora.Engine.Platform;
using Velmora.Play;
using Velmora.Tests.TestSupport;
using Velmora.Ui;

namespace Velmora.Tests.Characters;

public sealed class CatFilesTests
{
    private static readonly string AssetsFolder = Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void The_six_cats_and_the_companion_load_without_a_word_in_the_log()
    {
        var world = new GameWorld();
        var loaded = CharacterAssets.Load(world.Engine);

        Assert.Equal(CharacterAssets.CatCount, loaded.Cats.Count);
        Assert.All(loaded.Cats, static cat => Assert.NotNull(cat));
        Assert.NotNull(loaded.Companion);
        // The loader reports a file it cannot use in the log, so an empty log shows that none was
        // skipped.
        Assert.Empty(world.LogLines.Lines);
    }

    [Theory]
    [InlineData(0, "happy1 happy2 happy3 happy4 happy5 happy6")]
    [InlineData(1, "happy2 happy3")]
    [InlineData(2, "happy2 happy3")]
    [InlineData(3, "happy2 happy3")]
    [InlineData(4, "happy2 happy3")]
    [InlineData(5, "happy2 happy3")]
    public void Every_cat_has_the_animations_the_game_plays_and_every_event_in_them_sounds(int id, string happyList)
    {
        var cat = CharacterAssets.Load(new GameWorld().Engine).Cats[id]!;
        // Supplies the default animation names the top bar plays, so the test follows them if they
        // change.
        var names = new UITopControl();

        string[] played = [names.Idle, names.Idle2, names.Idle3, names.Happy1, CharacterTrack.Sad, .. happyList.Split(' ')];
        Assert.All(played, name => Assert.NotNull(cat.FindAnimation(name)));
        // Collects every event for which no sound is found, paired with its animation, so a
        // failure names both.
        var silent = cat.AnimationNames
            .SelectMany(animation => cat.FindAnimation(animation)!.Events.Select(e => (Event: e.Name, Animation: animation)))
            .Where(found => CharacterEventSounds.Of(found.Event, names, id) is null);
        Assert.Empty(silent);
    }

    [Fact]
    public void The_companion_has_its_walk_and_its_two_acts()
    {
        var companion = CharacterAssets.Load(new GameWorld().Engine).Companion!;

        Assert.All([SpineChar2.MoveAnimation, SpineChar2.PressAnimation, SpineChar2.HappyAnimation], name => Assert.NotNull(companion.FindAnimation(name)));
    }

    [Fact]
    public void A_missing_or_broken_cat_file_leaves_only_that_cat_out_with_one_line_each()
    {
        // A copy is damaged instead of the shared assets, which the other tests read.
        var folder = Directory.CreateTempSubdirectory("velmora-cats-").FullName;
        try
        {
            var characters = Path.Combine(folder, "characters");
            Directory.CreateDirectory(characters);
            foreach (var file in Directory.GetFiles(Path.Combine(AssetsFolder, "characters"), "*.json"))
            {
                File.Copy(file, Path.Combine(characters, Path.GetFileName(file)));
            }

            File.Delete(Path.Combine(characters, "cat_3.json"));
            // JSON cut off in the middle: the file exists but cannot be parsed, unlike cat_3,
            // which is missing.
            File.WriteAllText(Path.Combine(characters, "cat_4.json"), "{ \"bones\": [ ");
            var world = new GameWorld();

            var loaded = CharacterAssets.Load(EngineReading(world, folder));

            // A cat's position is its id, so a failed one leaves a null in its place and cat 5
            // stays at index 5.
            Assert.Equal([true, true, true, false, false, true], loaded.Cats.Select(static cat => cat is not null));
            Assert.NotNull(loaded.Companion);
            // Demands exactly two lines, in the order of the cats; an extra message fails the
            // test.
            Assert.Collection(
                world.LogLines.Lines,
                line => Assert.Contains("cat_3.json", line, StringComparison.Ordinal),
                line => Assert.Contains("cat_4.json", line, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // The test world's engine, reading its assets from another folder.
    private static Velmora.Engine.EngineContext EngineReading(GameWorld world, string assets)
    {
        // Reuses the world's services, the log above all, and swaps only the asset store; with a
        // log of its own, the world's lines would stay empty.
        var engine = world.Engine;
        return new Velmora.Engine.EngineContext(new Velmora.Engine.EngineSetup(
            engine.Log, engine.Application, new AssetStore(assets), engine.Preferences, engine.Audio, engine.Random, 1080, 1920));
    }
}
