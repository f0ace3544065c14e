using Pellix.Tumblex;

namespace Pellix.Tests.Level;

public class ModelIndexTests
{
    /// <summary>
    /// This is not a modulo: anything below 0 reads as the last level and anything past the end as
    /// the first. So -7 gives 9, not 3, and 25 gives 0, not 5.
    /// </summary>
    [Theory]
    [InlineData(-1, 9)]
    [InlineData(-7, 9)]
    [InlineData(10, 0)]
    [InlineData(25, 0)]
    [InlineData(0, 0)]
    [InlineData(9, 9)]
    public void Reading_the_index_wraps_it_into_the_shape_list(int stored, int expected)
    {
        using var f = new LoaderFixture();
        f.StartWithLevels(10);
        f.Loader.ModelIndex = stored;
        Assert.Equal(expected, f.Loader.ModelIndex);
    }

    /// <summary>
    /// Covers both a list that was never read and one that was read and is empty, where wrapping to
    /// the last level would have no level to name.
    /// </summary>
    [Theory]
    [InlineData(false, 4)]
    [InlineData(false, -1)]
    [InlineData(true, 4)]
    [InlineData(true, -1)]
    public void Without_shape_names_the_index_reads_as_0(bool emptyListRead, int stored)
    {
        using var f = new LoaderFixture();
        if (emptyListRead)
        {
            f.WriteNames();
            f.Loader.InitModelShape();
        }
        f.Loader.ModelIndex = stored;
        Assert.Equal(0, f.Loader.ModelIndex);
    }

    /// <summary>
    /// The base is the index rounded down to a multiple of 3, and the big level is base / 3 + 1.
    /// Index 5 gives 3 and 2; -1 first wraps to 9, which gives 9 and 4.
    /// </summary>
    [Theory]
    [InlineData(5, 3, 2)]
    [InlineData(6, 6, 3)]
    [InlineData(4, 3, 2)]
    [InlineData(2, 0, 1)]
    [InlineData(0, 0, 1)]
    [InlineData(-1, 9, 4)]
    public void SetBaseIndex_goes_back_to_the_first_level_of_the_big_level(int index, int baseIndex, int bigLevel)
    {
        using var f = new LoaderFixture();
        f.StartWithLevels(10);
        f.Loader.ModelIndex = index;
        f.Loader.SetBaseIndex();
        f.Loader.InitModelBigLevelIndex();
        Assert.Equal(baseIndex, f.Loader.ModelIndex);
        Assert.Equal(bigLevel, f.Loader.ModelBigLevelIndex);
    }

    [Fact]
    public void Seven_names_form_big_levels_of_three_three_and_one()
    {
        using var f = new LoaderFixture();
        f.StartWithLevels(7);
        var bigLevels = new List<int>();
        var baseIndices = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            f.Loader.ModelIndex = i;
            // Taken before SetBaseIndex, which overwrites ModelIndex, so the big level is checked
            // for each index and not just for the bases.
            f.Loader.InitModelBigLevelIndex();
            bigLevels.Add(f.Loader.ModelBigLevelIndex);
            f.Loader.SetBaseIndex();
            baseIndices.Add(f.Loader.ModelIndex);
        }
        // Index 7 is past the end and wraps to the first level.
        Assert.Equal([1, 1, 1, 2, 2, 2, 3, 1], bigLevels);
        Assert.Equal([0, 0, 0, 3, 3, 3, 6, 0], baseIndices);
    }

    /// <summary>A game start as the play flow does it: read the lists, the saved index, go back to its big level's start.</summary>
    private static void StartGame(LoaderFixture f)
    {
        f.Start();
        f.Loader.ModelIndex = ModelLoader.SavedStartIndex(f.Host.Scene.Settings, f.Loader.ShapeNames!.Length);
        f.Loader.InitModelBigLevelIndex();
    }

    [Fact]
    public void A_saved_index_of_4_resumes_at_3_and_building_saves_3()
    {
        using var game = new LoaderFixture("{\"ModelIndex\": 4}");
        game.StartWithLevels(10);

        StartGame(game);
        Assert.Equal(3, game.Loader.ModelIndex);
        Assert.Equal(2, game.Loader.ModelBigLevelIndex);

        // The setting names the level being built as soon as its build starts, before any frame ran.
        game.Loader.CreateModel();
        // Fresh Settings read from the folder show that the value reached the disk. The fallback
        // of -1 tells a missing entry from a saved level.
        Assert.Equal(3, new Settings(game.SettingsFolder).GetInt(ModelLoader.ModelIndexKey, -1));
    }

    /// <summary>
    /// Neither the text "4" nor 4.5 is turned into 4, which would resume at 3. The last number is
    /// larger than an int can hold.
    /// </summary>
    [Theory]
    [InlineData("\"abc\"")]
    [InlineData("\"4\"")]
    [InlineData("4.5")]
    [InlineData("true")]
    [InlineData("[4]")]
    [InlineData("null")]
    [InlineData("99999999999")]
    public void A_saved_index_that_is_not_a_whole_number_starts_at_level_0(string saved)
    {
        using var game = new LoaderFixture($"{{\"ModelIndex\": {saved}}}");
        game.StartWithLevels(10);

        StartGame(game);
        Assert.Equal(0, game.Loader.ModelIndex);
        Assert.Equal(1, game.Loader.ModelBigLevelIndex);
    }

    /// <summary>
    /// A saved index outside the level list starts the game over at the first level, and the start screen's preview,
    /// the first level of the big level the game opens, shows the same model; an index inside it resumes its big level.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(-7, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(6, 0)]
    [InlineData(4, 3)]
    public void The_game_opens_the_level_the_start_screen_previews(int saved, int opened)
    {
        using var game = new Pellix.Tests.Play.GameFixture(
            [Play.GameFixture.Wall, Play.GameFixture.Tiny, Play.GameFixture.Tiny, Play.GameFixture.Tower, Play.GameFixture.Tiny],
            settingsJson: $"{{\"ModelIndex\": {saved}}}");
        var previewed = game.Scene.Roots.Single(n => n.Name == "StartPreview").Children.Count(c => c.Name == "PreviewBrick");

        game.StartGame();

        Assert.Equal(opened, game.Loader.ModelIndex);
        Assert.Equal(previewed, game.Presenter.CurrentTotalCubeCount);
    }
}
