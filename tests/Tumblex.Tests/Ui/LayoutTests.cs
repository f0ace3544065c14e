/*
 * Measures the screen rectangles of the start screen, the HUD and the two end panels at four
 * window sizes. Each layout test brings its screen up through the UI fixture, collects named
 * rectangles and hands them to one shared check, which wants them inside the window and clear of
 * each other. Only pieces that stand side by side may go into one such call, because a container
 * always overlaps what it holds. One further test covers the version label on the start screen.
 */
namespace Pellix.Tests.Ui;

/// <summary>Each screen's pieces stay on screen and clear of each other at a phone's two sizes and in landscape.</summary>
public sealed class LayoutTests
{
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 1080, 1920 }, { 1280, 720 }, { 1920, 1080 } };

    private static Rect RectOf(SceneNode node) => node.GetComponent<UiRect>()!.ScreenRect;

    /// <summary>
    /// The names serve the failure messages only. A piece may reach exactly to the screen's edge.
    /// </summary>
    private static void AssertApartAndOnScreen(UiFixture ui, params (string Name, Rect Rect)[] pieces)
    {
        foreach (var (name, r) in pieces)
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= ui.Host.ScreenWidth && r.Y + r.Height <= ui.Host.ScreenHeight,
                $"{name} {r} leaves the {ui.Host.ScreenWidth}x{ui.Host.ScreenHeight} screen");
        for (var i = 0; i < pieces.Length; i++)
            for (var j = i + 1; j < pieces.Length; j++)
            {
                var (a, b) = (pieces[i].Rect, pieces[j].Rect);
                // The comparisons are strict, so pieces that only share an edge count as apart:
                // one spanning 0 to 10 and one starting at 10 do not overlap.
                var overlap = a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;
                Assert.False(overlap, $"{pieces[i].Name} {a} overlaps {pieces[j].Name} {b}");
            }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_start_screen(int width, int height)
    {
        using var ui = new UiFixture(width, height);
        var screen = ui.Start._container;
        AssertApartAndOnScreen(ui, [.. new[] { "Title", "Tagline", "StartBtn", "Keys", "Version" }.Select(n => (n, RectOf(screen.FindChild(n)!)))]);
    }

    [Fact]
    public void The_start_screen_shows_the_builds_version_in_small_type_and_hides_it_with_the_screen()
    {
        using var ui = new UiFixture();
        // Read from the build's own properties file, so raising the version needs no change here;
        // Single fails if that file ever has no Version element or two.
        var version = System.Xml.Linq.XDocument.Load(Repository.PathOf("Directory.Build.props")).Descendants("Version").Single().Value;
        var label = ui.Start._container.FindChild("Version")!.GetComponent<UiText>()!;
        Assert.Equal("v" + version, label.Text);
        Assert.True(label.FontSize < ui.Start._container.FindChild("Keys")!.GetComponent<UiText>()!.FontSize);

        ui.Start._startBtn.Click();

        // Looks at the whole chain of parents, since the label disappears with its screen without
        // being switched off itself.
        Assert.False(label.Node.ActiveInHierarchy);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_HUD(int width, int height)
    {
        using var ui = new UiFixture(width, height);
        // The HUD belongs to play, so the start screen has to be left first, and a frame runs
        // before its pieces are measured.
        ui.Start._startBtn.Click();
        ui.Host.RunFrame();
        var hud = ui.Option.Node;
        var progress = hud.FindChild("LevelProgress")!;
        AssertApartAndOnScreen(ui,
            ("retry", RectOf(ui.Option._retryBtn.Node)),
            ("balls", RectOf(hud.FindChild("Balls")!)),
            ("left level", RectOf(progress.FindChild("BigLevelLeft")!)),
            ("bar", RectOf(progress.FindChild("Track")!)),
            ("right level", RectOf(progress.FindChild("BigLevelRight")!)));
        // The ten icons and the number sit apart inside their row.
        AssertApartAndOnScreen(ui, [.. ui.Option._ballIcons.Select((icon, i) => ($"ball {i}", RectOf(icon.Node))),
            ("count", RectOf(ui.Option._ballCountLeftText.Node))]);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Both_panels(int width, int height)
    {
        using var ui = new UiFixture(width, height);
        foreach (var panel in new Pellix.Tumblex.PanelView[] { ui.Success, ui.Failure })
        {
            // Both panels share one fixture, so the panel of the previous round is put away before
            // the next is shown.
            ui.Presenter.HideComplete();
            if (panel == ui.Success)
                ui.Presenter.ShowSuccess();
            else
                ui.Presenter.ShowFailure();
            // Measured half a second after the panel is called up, not in its first frame.
            ui.Host.RunSeconds(0.5f);
            var card = panel._cardTsfm;
            AssertApartAndOnScreen(ui, [.. new[] { "Headline", "Subline", "Button" }.Select(n => (n, RectOf(card.FindChild(n)!)))]);
            // The card contains the pieces checked above and would overlap them all, so its own
            // bounds are checked separately.
            var cardRect = RectOf(card);
            Assert.True(cardRect.X >= 0 && cardRect.X + cardRect.Width <= width && cardRect.Y >= 0 && cardRect.Y + cardRect.Height <= height);
        }
    }
}
