/*
 * Checks what the HUD shows for given numbers: the big level labels, the progress bar and the
 * balls left. The level tests set the loader's shape names and level index directly and then ask
 * for an update, so no level is built. The last test goes through a real pointer press to see the
 * start screen give way to the HUD.
 */
using Pellix.Tumblex;

namespace Pellix.Tests.Ui;

public sealed class HudAndPanelTests
{
    /// <summary>
    /// Only the number of names matters here, since the number of big levels follows from it.
    /// </summary>
    private static void Shapes(int count) =>
        ModelLoader.Instance!.ShapeNames = Enumerable.Range(0, count).Select(i => $"s{i}").ToArray();

    /// <summary>
    /// 30 shapes make 10 big levels, so 10 is followed by 1, and 11 shows as 1. With 31 shapes 11
    /// still wraps to 1: the odd shape adds no big level.
    /// </summary>
    [Theory]
    [InlineData(30, 4, "4", "5")]
    [InlineData(30, 10, "10", "1")]
    [InlineData(30, 11, "1", "2")]
    [InlineData(31, 11, "1", "2")]
    [InlineData(31, 1, "1", "2")]
    public void The_level_numbers_wrap_at_the_number_of_big_levels(int shapes, int bigLevel, string left, string right)
    {
        using var ui = new UiFixture();
        Shapes(shapes);
        ModelLoader.Instance!.ModelBigLevelIndex = bigLevel;

        ui.Option.UpdateLevelDisplay();

        Assert.Equal((left, right), (ui.Option._bigLevelLeftText.Text, ui.Option._bigLevelRightText.Text));
    }

    [Theory]
    [InlineData(-1, 0.238f)]
    [InlineData(7, 0.654f)]
    [InlineData(8, 1.0f)]
    [InlineData(9, 0.446f)]
    public void The_bar_fills_for_the_completed_small_level(int completed, float fill)
    {
        using var ui = new UiFixture();
        Shapes(30);
        // No row expects 0.5, so a bar that was never updated can't pass.
        ui.Option._levelProgressImage.FillAmount = 0.5f;

        ui.Option.UpdateLevelDisplay(completed);

        Assert.Equal(fill, ui.Option._levelProgressImage.FillAmount);
    }

    [Fact]
    public void A_negative_index_other_than_minus_one_changes_only_the_numbers()
    {
        using var ui = new UiFixture();
        Shapes(30);
        ModelLoader.Instance!.ModelBigLevelIndex = 3;
        ui.Option._levelProgressImage.FillAmount = 0.5f;

        ui.Option.UpdateLevelDisplay(-4);

        Assert.Equal(0.5f, ui.Option._levelProgressImage.FillAmount);
        Assert.Equal("3", ui.Option._bigLevelLeftText.Text);
    }

    /// <summary>
    /// A count of -1 is shown as it is, but lights no icon. The ten icons are always there; only
    /// their colour tells full from spent.
    /// </summary>
    [Theory]
    [InlineData(10, "10", 10)]
    [InlineData(3, "3", 3)]
    [InlineData(0, "0", 0)]
    [InlineData(-1, "-1", 0)]
    public void The_ball_count_shows_the_number_and_that_many_full_icons(int left, string text, int full)
    {
        using var ui = new UiFixture();

        ui.Presenter.SetBallLeftCount(left);

        Assert.Equal(text, ui.Option._ballCountLeftText.Text);
        Assert.Equal(10, ui.Option._ballIcons.Length);
        Assert.Equal(full, ui.Option._ballIcons.Count(i => i.Color == ui.Option._ballFullColor));
    }

    [Fact]
    public void The_start_screen_is_up_at_first_and_the_HUD_comes_with_the_game()
    {
        using var ui = new UiFixture();
        Assert.True(ui.Start._container.ActiveSelf);
        Assert.False(ui.Option.Node.ActiveInHierarchy);

        ui.Host.PressNext(ui.Host.Scene.Input.ScreenToViewport(ui.Start._startBtn.Node.GetComponent<UiRect>()!.ScreenRect.Center));
        ui.Host.RunFrame();

        Assert.False(ui.Start._container.ActiveSelf);
        Assert.True(ui.Option.Node.ActiveInHierarchy);
    }
}
