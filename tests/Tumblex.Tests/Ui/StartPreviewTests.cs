/*
 * Checks the model shown behind the start screen: which level is chosen, how its bricks are
 * coloured and where the gradient lies. The tests start a game with a level list of their own and,
 * where needed, a saved level index or altered level files, then look up the "StartPreview" root
 * and its "PreviewBrick" children. The preview is made while the fixture starts, so settings and
 * assets must be in place before that and cannot be changed afterwards.
 */
using Pellix.Tests.Play;
using Pellix.Tumblex;

namespace Pellix.Tests.Ui;

public sealed class StartPreviewTests
{
    /// <summary>
    /// Small levels come in threes, so these six make two big levels: indices 0 to 2 are tiny with
    /// 12 bricks, 3 to 5 are walls with 360.
    /// </summary>
    private static readonly string[] TinyThenWalls =
        [GameFixture.Tiny, GameFixture.Tiny, GameFixture.Tiny, GameFixture.Wall, GameFixture.Wall, GameFixture.Wall];

    /// <summary>
    /// A saved index is taken back to the start of its group of three: 4 and 5 both show level 3.
    /// Index 6 is one past the end and -4 is below zero, so both fall back to level 0, as does
    /// having no saved settings.
    /// </summary>
    [Theory]
    [InlineData(null, 12, 0)]
    [InlineData(4, 360, 3)]
    [InlineData(5, 360, 3)]
    [InlineData(6, 12, 0)]
    [InlineData(-4, 12, 0)]
    public void It_shows_the_first_small_level_of_the_saved_big_level_in_its_colours_and_the_first_for_an_index_out_of_range(
        int? saved, int bricks, int colourRow)
    {
        using var game = new GameFixture(TinyThenWalls, settingsJson: saved is { } s ? $"{{\"ModelIndex\": {s}}}" : null);
        var preview = game.Scene.Roots.Single(n => n.Name == "StartPreview");
        var shown = preview.Children.Where(c => c.Name == "PreviewBrick").ToList();
        Assert.Equal(bricks, shown.Count);
        // The row has the same index as the level shown, not as the level saved.
        var row = Resources.Default.LoadJson<ModelColor[]>("Colors/Colors")[colourRow];
        var material = shown[0].GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(ModelLoader.ColorV3_ColorV4(ModelLoader.V3_ColorV3(row.Color0)), material.GetVector("_BottomColor"));
        Assert.Equal(ModelLoader.ColorV3_ColorV4(ModelLoader.V3_ColorV3(row.Color1)), material.GetVector("_TopColor"));
    }

    /// <summary>
    /// Eleven colours for twelve bricks count as broken, and then there is no preview at all
    /// instead of a partly coloured one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_level_with_its_own_brick_colours_is_previewed_in_them_and_one_whose_colours_are_broken_not_at_all(bool broken)
    {
        // The tiny level's twelve bricks, each its own shade of red.
        var colors = Enumerable.Range(0, broken ? 11 : 12).Select(i => (i * 20) << 16).ToArray();
        // Adds a Colors array to the first level's file by cutting the text at its last brace and
        // closing it again. The shades step by 20 in the red byte, from 0 up to 220 for the
        // twelfth brick.
        void Paint(string assets)
        {
            var path = Path.Combine(assets, "shapes", "tiny0.json");
            var text = File.ReadAllText(path);
            File.WriteAllText(path, text[..text.LastIndexOf('}')] + $", \"Colors\": [{string.Join(", ", colors)}]}}");
        }
        using var game = new GameFixture(TinyThenWalls, writeAssets: Paint);

        var preview = game.Scene.Roots.SingleOrDefault(n => n.Name == "StartPreview");
        if (broken)
        {
            Assert.Null(preview);
            return;
        }
        var shown = preview!.Children.Where(c => c.Name == "PreviewBrick").Select(c => c.GetComponent<MeshRenderer>()!.OwnColor).ToList();
        // Compares in order, so the nth colour has to land on the nth brick.
        Assert.Equal(colors.Select(c => (Rgba?)JsonData.BrickColor(c)), shown);
    }

    [Fact]
    public void Its_colour_gradient_runs_over_the_bricks_where_they_stand_not_over_the_levels_own_place()
    {
        using var game = new GameFixture(TinyThenWalls, settingsJson: "{\"ModelIndex\": 3}");
        game.Host.RunFrame();
        var shown = game.Scene.Roots.Single(n => n.Name == "StartPreview").Children.Where(c => c.Name == "PreviewBrick").ToList();
        var material = shown[0].GetComponent<MeshRenderer>()!.Material!;
        var (bottom, top) = (material.GetFloat("_BottomPosY"), material.GetFloat("_TopPosY"));
        var heights = shown.Select(b => b.Position.Y).ToList();
        // The wall is 6 bricks high: the band spans about that, centred on the bricks' heights, so both colours show.
        Assert.InRange(top - bottom, 4.5f, 6.5f);
        // The mean height must lie in the middle 40 percent of the band: for a band from 0 to 6
        // that is 1.8 to 4.2. A band laid around the level's own position would miss the bricks
        // and leave them in one colour.
        Assert.InRange(heights.Average(), bottom + (top - bottom) * 0.3f, bottom + (top - bottom) * 0.7f);
    }
}
