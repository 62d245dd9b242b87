/*
 * Drives the best runs list of the loaded game scene by pointer presses, with a fake set of kept
 * runs in place of the real one. Each test opens the list from its control, reads the rows by
 * object name, then checks what pressing a row or the close control does. The fake notes the
 * indexes it is asked to play, which shows whether a press got through.
 */
using Driftwater.Game.Tests.Support;

namespace Driftwater.Game.Tests.UI;

[Collection(ClassWideCollection.Name)]
public sealed class BestRunsPanelTests : IDisposable
{
    private readonly ShippedGameScene _scene = new();
    private readonly FakeKeptRuns _runs = new();

    /// <summary>
    /// Field initializers run before this body, so the scene's reset of class-wide state cannot
    /// undo the fake installed here.
    /// </summary>
    public BestRunsPanelTests() => KeptRuns.List = _runs;

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void The_list_shows_the_kept_runs_best_first_plays_the_one_chosen_and_lists_a_stale_one_without_playing_it()
    {
        // The scene is already loaded, so the panel must read these entries later than that. 176.4
        // seconds reads 2:56 (2 × 60 + 56), and an empty date reads as a question mark.
        _runs.Entries.AddRange([new(132, 176.4f, "2027-01-01", false), new(40, 58.3f, "2026-12-30", true), new(22, 9f, "", false)]);
        _scene.Press("Best runs control");
        Assert.True(_scene.Shown("Best runs list"));
        Assert.False(_scene.Shown("Empty"));
        Assert.Equal("1.   132   ·   2:56   ·   2027-01-01", _scene.Text("Run 1"));
        Assert.Equal("2.   40   ·   0:58   ·   2026-12-30   (stale)", _scene.Text("Run 2"));
        Assert.Equal("3.   22   ·   0:09   ·   ?", _scene.Text("Run 3"));
        Assert.False(_scene.Shown("Run 4"));

        _scene.Press("Run 2");
        Assert.Empty(_runs.Played);
        Assert.True(_scene.Shown("Best runs list"));

        _scene.Press("Run 3");
        // Rows are labelled from 1 but played by zero-based index, so Run 3 asks for 2.
        Assert.Equal([2], _runs.Played);
        Assert.False(_scene.Shown("Best runs list"));
        Assert.True(_scene.Shown("Start panel"));
    }

    [Fact]
    public void Without_kept_runs_the_list_says_so_and_closes()
    {
        string[] behind = ["Start control", "Daily control", "Best runs control", "Settings control", "Hint band", "Hint"];
        _scene.Press("Best runs control");
        Assert.True(_scene.Shown("Empty"));
        Assert.False(_scene.Shown("Run 1"));

        // The start panel's controls below the card do not show past it while the list is open.
        Assert.All(behind, name => Assert.False(_scene.Shown(name), name));

        _scene.Press("Best runs list/Card/Close control");
        Assert.False(_scene.Shown("Best runs list"));
        Assert.All(behind, name => Assert.True(_scene.Shown(name), name));
    }

    private sealed class FakeKeptRuns : IKeptRuns
    {
        public List<KeptRunEntry> Entries { get; } = [];

        public List<int> Played { get; } = [];

        IReadOnlyList<KeptRunEntry> IKeptRuns.Entries => Entries;

        // Records each request: the panel must send none for a stale run.
        public bool Play(int index)
        {
            Played.Add(index);
            return true;
        }
    }
}
