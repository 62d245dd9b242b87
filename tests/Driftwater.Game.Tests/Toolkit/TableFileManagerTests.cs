/*
 * Checks how TableFileManager turns comma-separated text into a list or a dictionary of records by
 * matching header names to the fields of Item. The theories feed tables of cases to one method
 * each, which compares either a compact string per record or the type of the exception thrown.
 * Because the manager is a shared instance, the constructor and Dispose both end it, and the next
 * access to instance creates a new one. One test goes through a Host to read the same kind of
 * table from a text file.
 */
using System.Text.RegularExpressions;
using Driftwater.Engine.Hosting;
using Quorvel.Universal;

namespace Driftwater.Game.Tests.Toolkit;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters here
/// because DoDestory would end the shared manager under another test still using it.
/// </summary>
[Collection(SharedInstancesCollection.Name)]
public sealed class TableFileManagerTests : IDisposable
{
    public TableFileManagerTests() => TableFileManager.instance.DoDestory();

    public void Dispose() => TableFileManager.instance.DoDestory();

    public enum Speed
    {
        Slow,
        Fast,
    }

    public class RecordBase
    {
        public string? tag;
    }

    public sealed class Item : RecordBase
    {
        /// <summary>
        /// The starting values of id, weight and speed differ from their types' defaults, so a
        /// field left alone can be told from one overwritten with zero: the row "abc,x,maybe" must
        /// still give -1 and 0.5.
        /// </summary>
        public int id = -1;
        public string? name;
        public float weight = 0.5f;
        public bool heavy;
        public Speed speed = Speed.Fast;
        public List<int>? parts;

        /// <summary>
        /// Null fields print as nothing, so a row that sets only id 1 and name Cup gives
        /// "1|Cup|0.5|False|Fast||", the last two places being tag and the count of parts.
        /// </summary>
        public override string ToString() => $"{id}|{name}|{weight}|{heavy}|{speed}|{tag}|{parts?.Count}";
    }

    public static TheoryData<string, string, string[]> ListCases => new()
    {
        { "three columns, two rows, in order", "id,name,weight\n1,Cup,2.5\n2,Jar,4\n", ["1|Cup|2.5|False|Fast||", "2|Jar|4|False|Fast||"] },
        { "unknown column ignored", "id,colour,name\n1,red,Cup\n", ["1|Cup|0.5|False|Fast||"] },
        { "unparsable cells keep the constructor's values", "id,weight,heavy\nabc,x,maybe\n", ["-1||0.5|False|Fast||"] },
        { "extra fields ignored", "id,name\n3,Cup,surplus,more\n", ["3|Cup|0.5|False|Fast||"] },
        { "empty text", "", [] },
        { "header only", "id,name\n", [] },
        { "bool and inherited field", "heavy,tag\nTrue,base\n", ["-1||0.5|True|Fast|base|"] },
        { "enumeration has no Parse and stays", "speed\nSlow\n", ["-1||0.5|False|Fast||"] },
        { "text taken as parsed; wrong reference type skipped", "name,parts\n\"  a, b \",1\n", ["-1|  a, b |0.5|False|Fast||"] },
        { "invariant decimal point", "weight\n1.25\n", ["-1||1.25|False|Fast||"] },
    };

    [Theory]
    [MemberData(nameof(ListCases))]
    public void List_reader_maps_columns_to_fields(string name, string text, string[] expected)
    {
        // The label only identifies the case in the test report; the discard counts as a use of
        // the parameter.
        _ = name;
        var items = TableFileManager.instance.ParseToList<Item>(text);
        Assert.Equal(expected, items.Select(i => i.ToString()));
    }

    /// <summary>
    /// Each case carries a call rather than data because the key column is given by an int in one
    /// overload and by a string in the other. Header names are matched with case: "Id" does not
    /// find "id", and the result is an empty map, not an exception.
    /// </summary>
    public static TheoryData<string, Func<string, Dictionary<int, Item>>, string[]> DicCases => new()
    {
        { "by index", t => TableFileManager.instance.ParseToDic<int, Item>(t, 0), ["1=a", "2=b"] },
        { "by name", t => TableFileManager.instance.ParseToDic<int, Item>(t, "id"), ["1=a", "2=b"] },
        { "name absent from the header", t => TableFileManager.instance.ParseToDic<int, Item>(t, "Id"), [] },
    };

    [Theory]
    [MemberData(nameof(DicCases))]
    public void Map_readers_key_records_by_a_column(string name, Func<string, Dictionary<int, Item>> read, string[] expected)
    {
        _ = name;
        var map = read("id,name\n1,a\n2,b\n");
        Assert.Equal(expected, map.Select(p => $"{p.Key}={p.Value.name}"));
    }

    [Fact]
    public void First_of_two_columns_with_the_key_name_is_the_key()
    {
        // The key comes from the first column called "name", while the field is set by both
        // columns in turn, so the key is "first" and the field ends as "second".
        var map = TableFileManager.instance.ParseToDic<string, Item>("name,id,name\nfirst,1,second\n", "name");

        var (key, item) = Assert.Single(map);
        Assert.Equal("first", key);
        Assert.Equal("second", item.name); // the field itself takes the last column of that name
    }

    [Fact]
    public void Name_absent_skips_rows_even_when_they_are_short()
    {
        // The row "1" has one cell for two columns, which throws when rows are read; with no key
        // column found, it passes without an exception.
        Assert.Empty(TableFileManager.instance.ParseToDic<int, Item>("id,name\n1\n", "missing"));
    }

    public static TheoryData<string, Action, Type> Failures => new()
    {
        { "short row, list", () => TableFileManager.instance.ParseToList<Item>("id,name\n1,a\n2\n"), typeof(ArgumentOutOfRangeException) },
        { "short row, map", () => TableFileManager.instance.ParseToDic<int, Item>("id,name\n2\n", 0), typeof(ArgumentOutOfRangeException) },
        { "key index beyond the header", () => TableFileManager.instance.ParseToDic<int, Item>("id,name\n1,a,x\n", 2), typeof(ArgumentNullException) },
        { "negative key index", () => TableFileManager.instance.ParseToDic<int, Item>("id,name\n1,a\n", -1), typeof(ArgumentNullException) },
        { "key cell that does not convert", () => TableFileManager.instance.ParseToDic<int, Item>("id,name\nx,a\n", "id"), typeof(ArgumentNullException) },
        { "enumeration key", () => TableFileManager.instance.ParseToDic<Speed, Item>("speed,name\nSlow,a\n", 0), typeof(ArgumentNullException) },
        { "key of another type", () => TableFileManager.instance.ParseToDic<long, Item>("id,name\n1,a\n", 0), typeof(InvalidCastException) },
        { "duplicate key by index", () => TableFileManager.instance.ParseToDic<int, Item>("id,name\n1,a\n1,b\n", 0), typeof(ArgumentException) },
        { "duplicate key by name", () => TableFileManager.instance.ParseToDic<string, Item>("id,name\n1,a\n2,a\n", "name"), typeof(ArgumentException) },
        { "invalid escape", () => TableFileManager.instance.ParseToList<Item>("id,name\n1,\"\\q\"\n"), typeof(RegexParseException) },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Failures_leave_the_operation(string name, Action operation, Type expected)
    {
        _ = name;
        var ex = Record.Exception(operation);
        Assert.NotNull(ex);
        // The types are compared exactly because ArgumentNullException and
        // ArgumentOutOfRangeException derive from ArgumentException: a null key must not pass for
        // a duplicate one.
        Assert.Equal(expected, ex.GetType());
    }

    [Fact]
    public void Text_asset_overloads_read_through_resources()
    {
        var dir = Directory.CreateTempSubdirectory("driftwater-table-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Datas"));
            File.WriteAllText(Path.Combine(dir.FullName, "Datas", "Items.txt"), "id,name\n7,Cup\n8,Jar\n");
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes the directory it reads from.
            using var host = new Host(new HostOptions { ContentRoot = dir.FullName, InMemoryPreferences = true, LogToConsole = false });
            var asset = host.Resources.LoadText("Datas/Items");
            Assert.NotNull(asset);

            var manager = TableFileManager.instance;
            Assert.Equal(["Cup", "Jar"], manager.ParseToList<Item>(asset).Select(i => i.name));
            Assert.Equal("Jar", manager.ParseToDic<int, Item>(asset, 0)[8].name);
            Assert.Equal(7, manager.ParseToDic<string, Item>(asset, "name")["Cup"].id);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void DoDestory_ends_the_shared_manager()
    {
        // The reference is kept because, after DoDestory, the property returns a different object
        // and the ended one could no longer be reached.
        var old = TableFileManager.instance;
        Assert.Same(old, TableFileManager.instance);

        old.DoDestory();

        var fresh = TableFileManager.instance;
        Assert.NotSame(old, fresh);
        Assert.Single(fresh.ParseToList<Item>("id\n1\n"));
        Assert.Throws<ObjectDisposedException>(() => old.ParseToList<Item>("id\n1\n"));
    }
}
