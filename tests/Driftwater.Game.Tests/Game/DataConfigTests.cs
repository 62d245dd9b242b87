/*
 * Checks how a DataConfig record is read from JSON through the host's resource loader. Content
 * writes a record under a temporary root and builds a host on that root, so a test loads its own
 * text by the path Datas/DataConfig, without the extension. The tests cover partial records,
 * refused records and the record found under the default content root. Dispose removes the
 * temporary root after each test.
 */
using Driftwater.Engine.Content;
using Driftwater.Engine.Hosting;
using Driftwater.Game.Drift;

namespace Driftwater.Game.Tests.Game;

public sealed class DataConfigTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "driftwater-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test of the shipped record never creates this folder, and deleting a missing one
        // would throw.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    private (TestHost Test, string File) Content(string json)
    {
        var file = Path.Combine(_root, "Datas", "DataConfig.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return (new TestHost(new HostOptions { ContentRoot = _root, InMemoryPreferences = true, LogToConsole = false }), file);
    }

    [Fact]
    public void A_record_file_sets_the_fields_it_names_and_leaves_the_rest_at_their_defaults()
    {
        var (test, _) = Content("""
            { "reviveCount": 0, "waterSlowPR": 0.25,
              "premodels": [ { "rp": 1, "rows": [ { "row": [ { "type": "BOOM", "localPosition": [-1.5, 0, 0] }, { "obsLength": 3 } ] }, {} ] } ] }
            """);
        using var _test = test;

        var config = test.Host.Resources.Load<DataConfig>("Datas/DataConfig")!;

        // The file sets only 0 and 0.25; the 300 and 1.2 are the record's own defaults.
        Assert.Equal((0, 0.25f, 300f, 1.2f), (config.reviveCount, config.waterSlowPR, config.playerRotateSpeed, config.generatorBaseInterval));
        var row = config.premodels[0].rows[0].row;
        // The first placement leaves out obsLength and gets 0; the second leaves out type and gets
        // OBSTACLE.
        Assert.Equal((DriftObject.Type.BOOM, -1.5f, 0), (row[0].type, row[0].localPosition.X, row[0].obsLength));
        Assert.Equal((DriftObject.Type.OBSTACLE, 3), (row[1].type, row[1].obsLength));
        // The second entry of rows is {}, so its row must come back as an empty list, not null.
        Assert.Empty(config.premodels[0].rows[1].row);
        Assert.Same(config, test.Host.Resources.Load<DataConfig>("Datas/DataConfig"));
    }

    /// <summary>
    /// Refused are values that do not fit their field (text or 1.5 for a whole number, an unknown
    /// enum name) and names the record lacks, such as coinScores beside coinScore. A nested field
    /// is reported by its full path with list indexes.
    /// </summary>
    [Theory]
    [InlineData("""{ "coinScore": "two" }""", "field 'coinScore'")]
    [InlineData("""{ "reviveCount": 1.5 }""", "field 'reviveCount'")]
    [InlineData("""{ "premodels": [ { "rows": [ { "row": [ { "type": "SHARK" } ] } ] } ] }""", "field 'premodels[0].rows[0].row[0].type'")]
    [InlineData("""{ "coinScores": 3 }""", "field 'coinScores'")]
    [InlineData("""{ "premodels": [ { "rp": 0.5, "weight": 2 } ] }""", "field 'premodels[0].weight'")]
    public void A_wrong_type_or_an_unknown_field_is_refused_naming_the_file_and_the_field(string json, string field)
    {
        var (test, file) = Content(json);
        using var _test = test;

        var error = Assert.Throws<ContentException>(() => test.Host.Resources.Load<DataConfig>("Datas/DataConfig"));

        Assert.Contains(file, error.Message);
        Assert.Contains(field, error.Message);
    }

    [Fact]
    public void The_shipped_record_loads_and_its_pattern_shares_add_up_to_one()
    {
        using var test = new TestHost();

        var config = test.Host.Resources.Load<DataConfig>("Datas/DataConfig")!;

        Assert.NotEmpty(config.premodels);
        // Compared to four decimals, because a sum of float shares may miss 1 by a rounding error.
        Assert.Equal(1f, config.premodels.Sum(p => p.rp), 4);
        Assert.All(config.premodels, p => Assert.NotEmpty(p.rows));
    }
}
