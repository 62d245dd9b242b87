/*
 * Checks how the DataConfig record is read from JSON: defaults, ranges, refusals and warnings.
 * Content writes a test's JSON into a temporary content folder and opens a host on it; loading
 * "Datas/DataConfig" then returns a config or throws a ContentException whose message names the
 * file and the field. Values the game can handle must load without a warning, and pattern shares
 * adding up to more than 1 load with one. The last test reads the shipped record instead.
 */
using Driftwater.Engine.Content;
using Driftwater.Engine.Hosting;
using Driftwater.Game.Drift;

namespace Driftwater.Game.Tests.Game;

public sealed class DataConfigTests : IDisposable
{
    /// <summary>
    /// xUnit makes an instance for each test case, so each gets a folder of its own and cases
    /// cannot overwrite one another's file.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "driftwater-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The test of the shipped record writes no folder, and deleting a missing one would throw.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// The file's place under the root must match the resource name "Datas/DataConfig". The caller
    /// owns the returned host and has to dispose it.
    /// </summary>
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
        // A variable from a deconstructed tuple cannot be declared with using, so a second one
        // takes over the disposal.
        using var _test = test;

        var config = test.Host.Resources.Load<DataConfig>("Datas/DataConfig")!;

        // The first two values come from the file; 300 and 1.2 are defaults of fields it does not
        // name.
        Assert.Equal((0, 0.25f, 300f, 1.2f), (config.reviveCount, config.waterSlowPR, config.playerRotateSpeed, config.generatorBaseInterval));
        var row = config.premodels[0].rows[0].row;
        Assert.Equal((DriftObject.Type.BOOM, -1.5f, 0), (row[0].type, row[0].localPosition.X, row[0].obsLength));
        // An entry without a type is an OBSTACLE.
        Assert.Equal((DriftObject.Type.OBSTACLE, 3), (row[1].type, row[1].obsLength));
        // The row written as {} has an empty list, not null, so code can loop over it without a
        // check.
        Assert.Empty(config.premodels[0].rows[1].row);
        // A second load returns the same object, so a change made to it would be seen by everyone
        // who loads the record.
        Assert.Same(config, test.Host.Resources.Load<DataConfig>("Datas/DataConfig"));
    }

    /// <summary>
    /// The first three cases give a value that does not fit its field: text for a number, a
    /// fraction for a whole number and an unknown type name. The other two are misspelt or unknown
    /// names, which would otherwise be dropped silently and leave a default in force. Nested fields
    /// are named with their list indexes.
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

    /// <summary>
    /// These values lie at the ends of their ranges or look odd but are legal, such as a
    /// speedDuring of -3 or equal force limits. Ten shares of 0.1 add up to slightly more than 1 in
    /// floating point, so the check of the sum has to leave room for rounding. The
    /// generatorFastIntervalScale of 0 passes here because the case lists no rows; with a row to
    /// place, the pace test below refuses it.
    /// </summary>
    [Theory]
    [InlineData("""{ "reviveCount": 0, "speedDuring": 0, "waterBaseDuring": 0, "waterSlowDuring": 0, "waterFastDuring": 0 }""")]
    [InlineData("""{ "speedDuring": -3, "heatsinkRandomForceMin": 150, "heatsinkRandomForceMax": 150, "coinScore": 0 }""")]
    [InlineData("""{ "waterBasePR": 1, "waterSlowPR": 0, "waterSlowPowerScale": 3, "waterFastPowerScale": 0, "generatorSlowIntervalScale": 10, "generatorFastIntervalScale": 0 }""")]
    [InlineData("""{ "premodels": [ { "rp": 0, "rows": [ { "row": [ { "obsLength": 0 }, { "obsLength": -4 }, { "obsLength": 20 } ] } ] }, { "rp": 0.3 } ] }""")]
    [InlineData("""{ "premodels": [ { "rp": 0.1 }, { "rp": 0.1 }, { "rp": 0.1 }, { "rp": 0.1 }, { "rp": 0.1 }, { "rp": 0.1 }, { "rp": 0.1 }, { "rp": 0.1 }, { "rp": 0.1 }, { "rp": 0.1 } ] }""")]
    public void Values_whose_behaviour_the_game_defines_are_accepted_without_a_warning(string json)
    {
        var (test, _) = Content(json);
        using var _test = test;

        Assert.NotNull(test.Host.Resources.Load<DataConfig>("Datas/DataConfig"));
        Assert.Equal(0, test.Host.Log.WarningCount);
    }

    /// <summary>
    /// Several cases sit just past a limit, such as 1.01 for 1 and 21 for 20. A field with no
    /// narrower range of its own falls back on the general limit of a million either way, which is
    /// also where the lower end for obsLength comes from. An explicit null is refused at each level
    /// of the lists, whereas an entry left out or written as {} is accepted.
    /// </summary>
    [Theory]
    [InlineData("""{ "coinScore": -2 }""", "field 'coinScore': -2 is outside its range, 0 to 1,000,000")]
    [InlineData("""{ "reviveCount": -1 }""", "field 'reviveCount': -1 is outside its range, 0 to 1,000")]
    [InlineData("""{ "waterBasePR": 1.01 }""", "field 'waterBasePR': 1.01 is outside its range, 0 to 1")]
    [InlineData("""{ "waterFastPowerScale": 3.5 }""", "field 'waterFastPowerScale': 3.5 is outside its range, 0 to 3")]
    [InlineData("""{ "generatorFastIntervalScale": 1.5 }""", "field 'generatorFastIntervalScale': 1.5 is outside its range, 0 to 1")]
    [InlineData("""{ "waterBaseDuring": -1 }""", "field 'waterBaseDuring': -1 is outside its range, 0 to 1,000,000")]
    [InlineData("""{ "playerPushPower": 3.4e38 }""", "field 'playerPushPower': 3.4E+38 is beyond what a content number may be (from -1,000,000 to 1,000,000)")]
    [InlineData("""{ "premodels": [ { "rp": -0.5 } ] }""", "field 'premodels[0].rp': -0.5 is outside its range, 0 to 1")]
    [InlineData("""{ "premodels": [ { "rows": [ { "row": [ { "obsLength": 21 } ] } ] } ] }""", "field 'premodels[0].rows[0].row[0].obsLength': 21 is outside its range, -1,000,000 to 20")]
    [InlineData("""{ "premodels": null }""", "field 'premodels': null is not allowed here; leave the entry out (or write [] for an empty list)")]
    [InlineData("""{ "premodels": [ { "rp": 1 }, null ] }""", "field 'premodels[1]': null is not allowed here; leave the entry out (or write [] for an empty list)")]
    [InlineData("""{ "premodels": [ { "rows": null } ] }""", "field 'premodels[0].rows': null is not allowed here; leave the entry out (or write [] for an empty list)")]
    [InlineData("""{ "premodels": [ { "rows": [ { "row": [ {}, null ] } ] } ] }""", "field 'premodels[0].rows[0].row[1]': null is not allowed here; leave the entry out (or write [] for an empty list)")]
    public void A_value_outside_its_range_is_refused_naming_the_file_the_field_and_the_range(string json, string refusal)
    {
        var (test, file) = Content(json);
        using var _test = test;

        var error = Assert.Throws<ContentException>(() => test.Host.Resources.Load<DataConfig>("Datas/DataConfig"));

        // The whole message is compared, so a change to its wording, number format or path fails
        // the test.
        Assert.Equal($"{file}: {refusal}", error.Message);
    }

    /// <summary>
    /// The pace is the longest row divided by the shortened interval: 64 objects every 1.2 × 0.5 =
    /// 0.6 s is about 107 a second, just over the limit. At an interval of 0 even a single object
    /// is too many.
    /// </summary>
    [Theory]
    [InlineData(0f, 1, "generatorFastIntervalScale", "rows of up to 1 objects every 0 s (generatorBaseInterval 1.2 × 0)")]
    [InlineData(0.5f, 64, "generatorFastIntervalScale", "rows of up to 64 objects every 0.6 s (generatorBaseInterval 1.2 × 0.5)")]
    public void A_spawner_pace_above_100_objects_a_second_is_refused_naming_the_interval_that_sets_it(float fastScale, int rowSize, string field, string pace)
    {
        var row = string.Join(", ", Enumerable.Repeat("{}", rowSize));
        // A one-object row comes first, so the 64 in the message shows that the longest row
        // counts, not the first or the average.
        var (test, file) = Content($$"""{ "generatorFastIntervalScale": {{fastScale}}, "premodels": [ { "rp": 1, "rows": [ { "row": [ {} ] }, { "row": [ {{row}} ] } ] } ] }""");
        using var _test = test;

        var error = Assert.Throws<ContentException>(() => test.Host.Resources.Load<DataConfig>("Datas/DataConfig"));

        Assert.Equal($"{file}: field '{field}': the spawner would place {pace}, more than 100 objects a second; lengthen the interval or shorten the rows", error.Message);
    }

    /// <summary>
    /// With shares of 0.5 and 0.8 the last pattern has just 0.5 of the scale left, so it is drawn
    /// less often but still drawn. With three shares of 1 the scale is used up before the third,
    /// which can no longer come up.
    /// </summary>
    [Theory]
    [InlineData("""[ { "rp": 1 }, { "rp": 1 }, { "rp": 1 } ]""", "add up to 3, more than 1: premodels[2] and those after it are never drawn")]
    [InlineData("""[ { "rp": 0.5 }, { "rp": 0.8 } ]""", "add up to 1.3, more than 1: the last pattern is drawn less often than its share")]
    public void Shares_adding_up_to_more_than_1_give_one_warning_naming_the_file(string patterns, string warning)
    {
        var (test, file) = Content($$"""{ "premodels": {{patterns}} }""");
        using var _test = test;

        test.Host.Resources.Load<DataConfig>("Datas/DataConfig");

        // Single fails on a second warning as well as on none.
        var logged = Assert.Single(test.Host.Log.Recent, e => e.Level == Engine.Core.LogLevel.Warning);
        Assert.Equal($"{file}: the row patterns' shares (\"rp\") {warning}.", logged.Message);
    }

    [Fact]
    public void The_shipped_record_loads_and_its_pattern_shares_add_up_to_one()
    {
        // No content root is passed here, so the host reads the shipped content.
        using var test = new TestHost();

        var config = test.Host.Resources.Load<DataConfig>("Datas/DataConfig")!;

        Assert.NotEmpty(config.premodels);
        // Comparing to four decimals allows for the rounding of a floating-point sum.
        Assert.Equal(1f, config.premodels.Sum(p => p.rp), 4);
        Assert.All(config.premodels, p => Assert.NotEmpty(p.rows));
    }
}
