/*
 * Runs the loading controller through one real frame of the headless engine and checks what the
 * game holds afterwards. This covers what direct calls cannot: that the data is ready before other
 * components start, that a saved sign-in is taken up again, and that missing assets still leave
 * something to play with.
 */
using Velmora.Data;
using Velmora.Engine.Scenes;

namespace Velmora.Tests.Data;

public class CatalogueLoadingTests
{
    [Fact]
    public void The_first_frame_fills_the_game_data_before_a_start_of_order_0_reads_it()
    {
        var fixture = new CatalogueFixture();
        // Added before the loading controller, so the order of creation alone would not explain
        // why the data is ready in time.
        var reader = fixture.Engine.Scene.Create("Gameplay").AddComponent(new StartReader { game = fixture.Game });
        var loading = fixture.AddLoading();

        fixture.Host.Step();

        Assert.Equal(loading.DataCube!.Length, reader.ShapeCount);
        Assert.Equal(3, reader.TutorialStepCount);
        // The catalogue's sum is in hundredths of a percent; the reader has already divided it by
        // 100.
        Assert.Equal(100f, reader.WeightSum, 0.01f);
        Assert.True(reader.RecordLoaded);
        Assert.DoesNotContain(fixture.LogLines.Lines, line => line.StartsWith("ERROR", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_player_who_signed_in_before_is_signed_in_again_without_an_advert_on_return(bool signedIn)
    {
        var fixture = new CatalogueFixture();
        fixture.Game.dataSave.isLoginedGoogle = signedIn;
        fixture.Game.Save();
        // Replaces the record in memory after saving, so the sign-in flag can return only by being
        // loaded from storage.
        fixture.Game.dataSave = new DataSaveModule();
        fixture.AddLoading();

        fixture.Host.Step();

        Assert.Equal(signedIn, fixture.Game.dataSave.isLoginedGoogle);
        Assert.Equal(signedIn, fixture.Api.IsPauseSystem);
    }

    [Fact]
    public void Missing_authored_files_log_one_line_each_and_leave_a_playable_fallback()
    {
        // An empty folder makes the three authored files missing at once. The finally block
        // removes it even when an assertion fails.
        var emptyAssets = Directory.CreateTempSubdirectory("velmora-no-assets");
        try
        {
            var fixture = new CatalogueFixture(assetsRoot: emptyAssets.FullName);
            fixture.AddLoading();

            fixture.Host.Step();

            // One shape remains to be dealt, and the draw must return its id, 0. The tutorial has
            // no such substitute and stays empty.
            Assert.Single(fixture.Game.Catalogue.Shapes);
            Assert.Equal(0, fixture.Game.Catalogue.NextBlockId(fixture.Engine.Random, 0));
            Assert.Empty(fixture.Game.listTutorial);
            var errors = fixture.LogLines.Lines.Where(line => line.StartsWith("ERROR", StringComparison.Ordinal)).ToList();
            Assert.Equal(3, errors.Count);
            Assert.Contains(errors, line => line.Contains("spawn_weights.csv", StringComparison.Ordinal));
            Assert.Contains(errors, line => line.Contains("blocks.json", StringComparison.Ordinal));
            Assert.Contains(errors, line => line.Contains("Tutorial.json", StringComparison.Ordinal));
        }
        finally
        {
            emptyAssets.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Copies the values during its own start. Reading the game after the frame would also pass if
    /// the data had arrived too late for other components.
    /// </summary>
    private sealed class StartReader : Component
    {
        public GameManager game = null!;

        public int ShapeCount { get; private set; }

        public int TutorialStepCount { get; private set; }

        public float WeightSum { get; private set; }

        public bool RecordLoaded { get; private set; }

        protected override void OnStart()
        {
            ShapeCount = game.Catalogue.Shapes.Count;
            TutorialStepCount = game.listTutorial.Count;
            WeightSum = game.Catalogue.WeightSum / 100f;
            // A missing roster gives null, which is not equal to the count, so the result is false
            // and nothing throws.
            RecordLoaded = game.dataSave.LstCharacterActive?.Count == DataSaveModule.CharacterCount;
        }
    }
}
