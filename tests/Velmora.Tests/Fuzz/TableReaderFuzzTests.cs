/*
 * Feeds generated and damaged text to the readers of three data files and compares their log with
 * what the text deserves. WeightTable and Catalogue count the faults while they write them, which
 * lets the tests expect an exact number of log lines. Damaged spoils an authored file without
 * knowing the result, so only looser checks apply to it. Each test uses a fixed seed and makes a
 * new log for every input, so a failure can be repeated and lines from different inputs do not
 * mix.
 */
using System.Globalization;
using System.Text;
using Velmora.Data;
using Velmora.Pieces;
using Velmora.Platform;
using Velmora.Tests.Data;
using Xunit.Abstractions;
using static Velmora.Tests.Fuzz.FuzzInputs;

namespace Velmora.Tests.Fuzz;

/// <summary>
/// The readers of the authored data fed malformed lines: the spawn-weight table, the catalogue
/// and the tutorial script never throw, keep what they can, and log one line per fallback.
/// </summary>
public sealed class TableReaderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Blanks after the number are accepted. The long value is just below the largest float, so two
    /// of them in one column already add up past what a float can hold.
    /// </summary>
    private static readonly string[] GoodPercents = ["0", "7", "12.25", "0.5", ".5", "12.", "100", "4 ", "9.5\t", "340282300000000000000000000000000000000"];
    /// <summary>
    /// Several of these, such as "1e3", " 2" and "NaN", would get through float.Parse, yet the
    /// table's reader must refuse them. Each one counts as one expected log line, the empty field
    /// included.
    /// </summary>
    private static readonly string[] BadPercents = ["", "abc", "-1", "+5", " 2", "1e3", "NaN", "Infinity", "∞", "1.2.3", "0x10", "½", "1_000"];

    [Fact]
    public void Weight_tables_with_bad_fields_log_one_line_each_and_keep_every_weight_usable()
    {
        var random = new Random(96);
        var catalogue = AuthoredCatalogue();
        var tables = Scaled(300);
        var fields = 0;
        for (var t = 0; t < tables; t++)
        {
            var (text, badFields, linesPastEnd, good) = WeightTable(random);
            var fixture = new CatalogueFixture();
            var loading = fixture.AddLoading(text, catalogue);

            loading.LoadData();

            var errors = fixture.LogLines.Lines.Count(static line => line.StartsWith("ERROR Spawn weights", StringComparison.Ordinal));
            // Each bad field costs one line, but lines past the last id cost one in total: 3 bad
            // fields and 5 surplus lines make 4.
            Assert.True(errors == badFields + (linesPastEnd ? 1 : 0), $"{errors} log lines for {badFields} bad fields in:\n{text}");
            for (var level = 0; level <= PieceCatalogue.HighestScoreLevel; level++)
            {
                // This covers the bad fields as well, which must leave a usable weight behind and
                // not a NaN or a negative number.
                Assert.All(loading.ColumnOfLevel(level), static percent => Assert.True(float.IsFinite(percent) && percent >= 0, $"weight {percent}"));
            }

            foreach (var (id, level, percent) in good)
            {
                // The column is indexed by piece id. A bad field elsewhere in the table must not
                // shift or change the good values.
                Assert.Equal(percent, loading.ColumnOfLevel(level)[id]);
            }

            // Draws at every score level stay inside the catalogue, whatever the weights add up to.
            foreach (var score in new[] { 0, 250, 750, 1150, 5000 })
            {
                Assert.InRange(loading.Catalogue!.NextBlockId(fixture.Engine.Random, score), 0, catalogue.Length - 1);
            }

            fields += badFields + good.Count;
        }

        output.WriteLine($"spawn-weight table: {tables} tables, {fields} fields read");
    }

    [Fact]
    public void Catalogues_with_bad_cells_or_bad_structure_still_give_pieces_and_say_why_once()
    {
        var random = new Random(37);
        var authored = File.ReadAllText(Path.Combine(CatalogueFixture.AssetsRoot, LoadingControl.CatalogueAsset));
        var inputs = Scaled(300);
        var fallbacks = 0;
        for (var i = 0; i < inputs; i++)
        {
            var log = new Log();
            var lines = new RecordingLogSink();
            log.AddSink(lines);
            var damaged = random.Next(3) == 0;
            // -1 stands for an unknown number of bad cells, as nobody counts what damage does to
            // the authored file; the exact check on log lines is then skipped.
            var (text, badCells) = damaged ? (Damaged(random, authored), -1) : Catalogue(random);

            var cubes = CatalogueFiles.ReadShapes(text, log);

            Assert.NotEmpty(cubes);
            var fellBack = lines.Lines.Count(static line => line.EndsWith("using the single cell only", StringComparison.Ordinal));
            Assert.True(fellBack <= 1, $"{fellBack} fallback lines for:\n{text}");
            // After a fallback the count is not compared either, because the text was given up as
            // a whole and its bad cells need not each have a line.
            if (badCells >= 0 && fellBack == 0)
            {
                Assert.True(lines.Lines.Count == badCells, $"{lines.Lines.Count} log lines for {badCells} bad cells in:\n{text}");
            }

            fallbacks += fellBack;
            var fixture = new CatalogueFixture();
            fixture.AddBuiltLoading(string.Empty, cubes);
            // The reader may return more shapes than the game takes; the surplus is cut when the
            // catalogue is built. Generated texts hold up to 109 shapes, so both sides of the
            // limit are reached.
            Assert.Equal(Math.Min(cubes.Length, LoadingControl.MaxBlockCount), fixture.Game.Catalogue.Shapes.Count);
        }

        output.WriteLine($"catalogue: {inputs} texts, {fallbacks} fell back to the single cell");
    }

    [Fact]
    public void Broken_tutorial_scripts_give_no_steps_and_one_line()
    {
        var random = new Random(3);
        var assets = Directory.CreateTempSubdirectory("velmora-fuzz-tutorial");
        var authored = File.ReadAllText(Path.Combine(CatalogueFixture.AssetsRoot, LoadingControl.TutorialAsset));
        var inputs = Scaled(300);
        var unreadable = 0;
        try
        {
            // File.WriteAllText does not create folders, so this one has to exist before the first
            // script is written.
            Directory.CreateDirectory(Path.Combine(assets.FullName, "data"));
            for (var i = 0; i < inputs; i++)
            {
                var text = random.Next(3) switch
                {
                    0 => Damaged(random, authored),
                    1 => TutorialScriptText(random),
                    _ => RandomText(random),
                };
                File.WriteAllText(Path.Combine(assets.FullName, LoadingControl.TutorialAsset), text);
                // Pointing the fixture at the temporary folder makes it read the script just
                // written and not the authored one.
                var fixture = new CatalogueFixture(assetsRoot: assets.FullName);
                var loading = fixture.AddLoading(table: string.Empty, cubes: []);

                loading.LoadTutorial();

                var lines = fixture.LogLines.Lines;
                Assert.True(lines.Count <= 1, $"{lines.Count} log lines for:\n{text}");
                // A script that was read logs nothing; one that was not must leave no steps
                // behind, not even those before the fault.
                if (lines.Count == 1)
                {
                    Assert.StartsWith("ERROR Tutorial: script unreadable", lines[0]);
                    Assert.Empty(fixture.Game.listTutorial);
                    unreadable++;
                }
            }
        }
        finally
        {
            assets.Delete(recursive: true);
        }

        output.WriteLine($"tutorial script: {inputs} texts, {unreadable} unreadable");
        // At least one script must fail and one succeed, otherwise half of the checks above would
        // never have run.
        Assert.InRange(unreadable, 1, inputs - 1);
    }

    /// <summary>
    /// The log has no sink, so lines from reading the authored file do not get into a test's count.
    /// </summary>
    private static PieceShape[] AuthoredCatalogue() =>
        CatalogueFiles.ReadShapes(File.ReadAllText(Path.Combine(CatalogueFixture.AssetsRoot, LoadingControl.CatalogueAsset)), new Log());

    // A table with its bad fields counted, whether it runs past the 96 ids, and the good values it sets.
    private static (string Text, int BadFields, bool LinesPastEnd, List<(int Id, int Level, float Percent)> Good) WeightTable(Random random)
    {
        // The first line is the header. Line breaks are taken out of a random one, since each
        // would push the rows down and give every weight the wrong id.
        var text = new StringBuilder(random.Next(2) == 0 ? "block,p0,p200" : RandomText(random, 20).Replace("\n", "", StringComparison.Ordinal));
        var crlf = random.Next(2) == 0;
        // About one table in twelve is longer than the 96 ids; the others stop at 39 lines.
        var lineCount = random.Next(12) == 0 ? random.Next(97, 110) : random.Next(0, 40);
        var bad = 0;
        var pastEnd = false;
        var good = new Dictionary<(int, int), float>();
        for (var k = 1; k <= lineCount; k++)
        {
            var fields = new List<string> { random.Next(3) == 0 ? "" : "piece" + k.ToString(CultureInfo.InvariantCulture) };
            var count = random.Next(0, 13);
            for (var j = 1; j <= count; j++)
            {
                var isBad = random.Next(4) == 0;
                var field = isBad ? BadPercents[random.Next(BadPercents.Length)] : GoodPercents[random.Next(GoodPercents.Length)];
                // With CRLF the carriage return sticks to the last field, where it must neither
                // spoil a good value nor excuse a bad one. A line without weights gets none.
                if (j == count && crlf)
                {
                    field += "\r";
                }

                fields.Add(field);
                if (k <= LoadingControl.MaxBlockCount && j <= 10)
                {
                    if (isBad)
                    {
                        bad++;
                    }
                    else
                    {
                        good[(k - 1, j - 1)] = float.Parse(field, NumberStyles.Float, CultureInfo.InvariantCulture);
                    }
                }
            }

            var line = string.Join(",", fields);
            // A blank line past the end does not count, but one with just an empty name and a
            // weight does, because its comma makes it non-blank.
            pastEnd |= k > LoadingControl.MaxBlockCount && !string.IsNullOrWhiteSpace(line);
            text.Append('\n').Append(line);
        }

        return (text.ToString(), bad, pastEnd, [.. good.Select(static g => (g.Key.Item1, g.Key.Item2, g.Value))]);
    }

    /// <summary>
    /// Writes a well-formed catalogue whose rows may be empty or differ in length, and counts the
    /// cells that are neither 0 nor 1.
    /// </summary>
    private static (string Text, int BadCells) Catalogue(Random random)
    {
        var bad = 0;
        var shapes = new List<string>();
        var count = random.Next(12) == 0 ? random.Next(90, 110) : random.Next(0, 12);
        for (var s = 0; s < count; s++)
        {
            var rows = new List<string>();
            for (var r = random.Next(0, 8); r > 0; r--)
            {
                var row = new StringBuilder();
                for (var c = random.Next(0, 8); c > 0; c--)
                {
                    // Three of the nine characters are bad: the 2, the blank and the x.
                    var cell = "0011012 x"[random.Next(9)];
                    bad += cell is '0' or '1' ? 0 : 1;
                    row.Append(cell);
                }

                rows.Add("\"" + row + "\"");
            }

            shapes.Add("{\"name\":\"s\",\"rows\":[" + string.Join(",", rows) + "]}");
        }

        // A catalogue without shapes has no bad cells but still deserves one log line, hence the
        // extra 1.
        return ("{\"shapes\":[" + string.Join(",", shapes) + "]}", bad + (count == 0 ? 1 : 0));
    }

    private static string TutorialScriptText(Random random)
    {
        var steps = new List<string>();
        for (var s = random.Next(0, 5); s > 0; s--)
        {
            var values = new List<string>
            {
                "\"grid\":" + FuzzInputs.Array(random, random.Next(0, 70), "0", "1", "2", "-1", "9"),
                "\"startBlock\":" + FuzzInputs.Array(random, random.Next(0, 5), "-1", "0", "3", "99"),
                "\"text\":\"" + RandomText(random, 10).Replace("\"", "", StringComparison.Ordinal).Replace("\\", "", StringComparison.Ordinal) + "\"",
                "\"startBlockMovePos\":" + random.Next(-2, 6).ToString(CultureInfo.InvariantCulture),
                "\"endBlockMovePosX\":" + (random.Next(4) == 0 ? OtherTypes[random.Next(OtherTypes.Length)] : random.Next(-2, 11).ToString(CultureInfo.InvariantCulture)),
                "\"andBlockMovePosY\":" + (random.Next(4) == 0 ? HugeNumbers[random.Next(HugeNumbers.Length)] : random.Next(-2, 11).ToString(CultureInfo.InvariantCulture)),
            };
            // Each value is left out one time in five, so steps with missing keys are tried too.
            steps.Add("{" + string.Join(",", values.Where(_ => random.Next(5) > 0)) + "}");
        }

        return "{\"tutorial\":[" + string.Join(",", steps) + "]}";
    }

    // An authored file cut short, bit-flipped or with a stretch of random text spliced in.
    private static string Damaged(Random random, string text) => random.Next(3) switch
    {
        0 => text[..random.Next(text.Length)],
        1 => FlipBits(random, text),
        _ => text.Insert(random.Next(text.Length), RandomText(random, 12)),
    };
}
