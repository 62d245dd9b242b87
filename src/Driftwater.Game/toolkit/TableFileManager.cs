using System.Globalization;
using System.Reflection;
using Driftwater.Engine.Content;

namespace Quorvel.Universal;

/// <summary>
/// Turns a delimited text table (the format of <see cref="StringParse"/>) whose first row names the
/// columns into typed records: a list, or a map keyed by one column.
/// </summary>
/// <remarks>
/// <para>Each column fills the record's public field of the same name (exact, case included): an instance
/// field declared on the record type or inherited, or a static field declared on the type itself. Columns
/// that name no such field, and fields beyond the header's count, are ignored. A text field takes the cell
/// as the parser delivered it; a value-type field is filled through the static <c>Parse(string)</c> of its
/// type, with the invariant culture when the type also offers <c>Parse(string, IFormatProvider)</c> (so
/// "1.5" is one and a half everywhere). A cell that does not convert, or a field type without
/// <c>Parse</c> (enumerations, most structures), leaves the field at the value the record's constructor
/// gave it, without a report.</para>
/// <para>Failures leave the operation: a data row with fewer fields than the header
/// (<see cref="ArgumentOutOfRangeException"/>), an invalid escape (<see cref="System.Text.RegularExpressions.RegexParseException"/>),
/// and in the map readers a key that did not convert or whose column is outside the header
/// (<see cref="ArgumentNullException"/>), a key that is not a <c>TKey</c> (<see cref="InvalidCastException"/>)
/// or a key met twice (<see cref="ArgumentException"/>). No result is returned then.</para>
/// <para>The text-asset overloads read <see cref="TextAsset.Text"/>; load the asset through the host's
/// <see cref="Resources"/> (<c>host.Resources.LoadText("Datas/Items")</c>). One operation runs at a time
/// per manager, which owns one parser.</para>
/// </remarks>
/// <example>
/// <code>
/// public sealed class Item { public int id; public string? name; public float price; }
///
/// var items = TableFileManager.instance.ParseToList&lt;Item&gt;("id,name,price\n1,Cup,2.5\n2,Jar,4\n");
/// // items[1].name == "Jar", items[0].price == 2.5f
/// </code>
/// </example>
public sealed class TableFileManager
{
    private static TableFileManager? s_shareFM;

    private StringParse? m_stringParse = new();

    private TableFileManager()
    {
    }

    /// <summary>The shared manager, created on first read and again after <see cref="DoDestory"/>.</summary>
    /// <example>
    /// <code>
    /// var manager = TableFileManager.instance;
    /// </code>
    /// </example>
    public static TableFileManager instance => s_shareFM ??= new TableFileManager();

    /// <summary>
    /// Ends the shared manager: empties the shared slot and drops this manager's parser. The next read of
    /// <see cref="instance"/> makes a fresh manager; this one throws <see cref="ObjectDisposedException"/>
    /// if used again.
    /// </summary>
    /// <example>
    /// <code>
    /// TableFileManager.instance.DoDestory();
    /// </code>
    /// </example>
    public void DoDestory()
    {
        s_shareFM = null;
        m_stringParse = null;
    }

    /// <summary>Every data row of the table as a record, in row order.</summary>
    /// <typeparam name="T">The record type.</typeparam>
    /// <param name="text">The table, header row first.</param>
    /// <returns>A new list; empty for an empty text or a header alone.</returns>
    /// <example>
    /// <code>
    /// var items = TableFileManager.instance.ParseToList&lt;Item&gt;("id,name\n1,Cup\n");
    /// </code>
    /// </example>
    public List<T> ParseToList<T>(string text) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(text);
        return GetParsedDataWithList<T>(new StringReader(text));
    }

    /// <summary>Every data row of the asset's table as a record, in row order.</summary>
    /// <typeparam name="T">The record type.</typeparam>
    /// <param name="asset">The table as a text asset.</param>
    /// <returns>A new list.</returns>
    /// <example>
    /// <code>
    /// var items = TableFileManager.instance.ParseToList&lt;Item&gt;(host.Resources.LoadText("Datas/Items")!);
    /// </code>
    /// </example>
    public List<T> ParseToList<T>(TextAsset asset) where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(asset);
        return ParseToList<T>(asset.Text);
    }

    /// <summary>The table's records keyed by the value of the column at <paramref name="keyFieldIndex"/>.</summary>
    /// <typeparam name="TKey">The key type: the converted type of the key column's field.</typeparam>
    /// <typeparam name="TValue">The record type.</typeparam>
    /// <param name="text">The table, header row first.</param>
    /// <param name="keyFieldIndex">The zero-based position of the key column in the header.</param>
    /// <returns>A new map.</returns>
    /// <example>
    /// <code>
    /// var byId = TableFileManager.instance.ParseToDic&lt;int, Item&gt;("id,name\n7,Cup\n", 0);
    /// // byId[7].name == "Cup"
    /// </code>
    /// </example>
    public Dictionary<TKey, TValue> ParseToDic<TKey, TValue>(string text, int keyFieldIndex)
        where TKey : notnull
        where TValue : class, new()
    {
        ArgumentNullException.ThrowIfNull(text);
        return GetParsedDataWithDic<TKey, TValue>(new StringReader(text), keyFieldIndex);
    }

    /// <summary>
    /// The table's records keyed by the value of the first column named <paramref name="keyFieldName"/>;
    /// an empty map when no column has that name.
    /// </summary>
    /// <typeparam name="TKey">The key type: the converted type of the key column's field.</typeparam>
    /// <typeparam name="TValue">The record type.</typeparam>
    /// <param name="text">The table, header row first.</param>
    /// <param name="keyFieldName">The key column's name, compared exactly.</param>
    /// <returns>A new map.</returns>
    /// <example>
    /// <code>
    /// var byName = TableFileManager.instance.ParseToDic&lt;string, Item&gt;("id,name\n7,Cup\n", "name");
    /// // byName["Cup"].id == 7
    /// </code>
    /// </example>
    public Dictionary<TKey, TValue> ParseToDic<TKey, TValue>(string text, string keyFieldName)
        where TKey : notnull
        where TValue : class, new()
    {
        ArgumentNullException.ThrowIfNull(text);
        return GetParsedDataWithDic<TKey, TValue>(new StringReader(text), keyFieldName);
    }

    /// <summary>The asset's records keyed by the column at <paramref name="keyFieldIndex"/>.</summary>
    /// <typeparam name="TKey">The key type.</typeparam>
    /// <typeparam name="TValue">The record type.</typeparam>
    /// <param name="asset">The table as a text asset.</param>
    /// <param name="keyFieldIndex">The zero-based position of the key column in the header.</param>
    /// <returns>A new map.</returns>
    /// <example>
    /// <code>
    /// var byId = TableFileManager.instance.ParseToDic&lt;int, Item&gt;(host.Resources.LoadText("Datas/Items")!, 0);
    /// </code>
    /// </example>
    public Dictionary<TKey, TValue> ParseToDic<TKey, TValue>(TextAsset asset, int keyFieldIndex)
        where TKey : notnull
        where TValue : class, new()
    {
        ArgumentNullException.ThrowIfNull(asset);
        return ParseToDic<TKey, TValue>(asset.Text, keyFieldIndex);
    }

    /// <summary>The asset's records keyed by the first column named <paramref name="keyFieldName"/>.</summary>
    /// <typeparam name="TKey">The key type.</typeparam>
    /// <typeparam name="TValue">The record type.</typeparam>
    /// <param name="asset">The table as a text asset.</param>
    /// <param name="keyFieldName">The key column's name, compared exactly.</param>
    /// <returns>A new map.</returns>
    /// <example>
    /// <code>
    /// var byName = TableFileManager.instance.ParseToDic&lt;string, Item&gt;(host.Resources.LoadText("Datas/Items")!, "name");
    /// </code>
    /// </example>
    public Dictionary<TKey, TValue> ParseToDic<TKey, TValue>(TextAsset asset, string keyFieldName)
        where TKey : notnull
        where TValue : class, new()
    {
        ArgumentNullException.ThrowIfNull(asset);
        return ParseToDic<TKey, TValue>(asset.Text, keyFieldName);
    }

    private List<T> GetParsedDataWithList<T>(StringReader reader) where T : class, new()
    {
        var header = new List<string>();
        var result = new List<T>();
        Parser.StartParse(reader, (fields, rowIndex) =>
        {
            if (rowIndex == 0)
            {
                header.AddRange(fields);
                return;
            }

            result.Add(BuildRecord<T>(header, fields, rowIndex, -1, out _));
        });
        return result;
    }

    private Dictionary<TKey, TValue> GetParsedDataWithDic<TKey, TValue>(StringReader reader, int keyFieldIndex)
        where TKey : notnull
        where TValue : class, new()
    {
        var header = new List<string>();
        var result = new Dictionary<TKey, TValue>();
        Parser.StartParse(reader, (fields, rowIndex) =>
        {
            if (rowIndex == 0)
            {
                header.AddRange(fields);
                return;
            }

            AddRecord(result, header, fields, rowIndex, keyFieldIndex);
        });
        return result;
    }

    private Dictionary<TKey, TValue> GetParsedDataWithDic<TKey, TValue>(StringReader reader, string keyFieldName)
        where TKey : notnull
        where TValue : class, new()
    {
        ArgumentNullException.ThrowIfNull(keyFieldName);
        var header = new List<string>();
        var result = new Dictionary<TKey, TValue>();
        var isCheck = false;
        var iFieldIndex = -1;
        Parser.StartParse(reader, (fields, rowIndex) =>
        {
            if (rowIndex == 0)
            {
                header.AddRange(fields);
                return;
            }

            if (!isCheck)
            {
                iFieldIndex = header.IndexOf(keyFieldName);
                isCheck = true;
            }

            if (iFieldIndex < 0 || iFieldIndex >= header.Count)
            {
                return;
            }

            AddRecord(result, header, fields, rowIndex, iFieldIndex);
        });
        return result;
    }

    private StringParse Parser =>
        m_stringParse ?? throw new ObjectDisposedException(nameof(TableFileManager), "This manager was ended by DoDestory; use TableFileManager.instance.");

    private static void AddRecord<TKey, TValue>(
        Dictionary<TKey, TValue> result, List<string> header, List<string> fields, int rowIndex, int keyFieldIndex)
        where TKey : notnull
        where TValue : class, new()
    {
        var record = BuildRecord<TValue>(header, fields, rowIndex, keyFieldIndex, out var key);
        if (key is null)
        {
            throw new ArgumentNullException(
                nameof(key), $"Row {rowIndex}: the key column {keyFieldIndex} gave no key (no such column, or the cell did not convert).");
        }

        if (key is not TKey typedKey)
        {
            throw new InvalidCastException($"Row {rowIndex}: the key {key} is a {key.GetType().Name}, not a {typeof(TKey).Name}.");
        }

        result.Add(typedKey, record);
    }

    private static T BuildRecord<T>(List<string> header, List<string> fields, int rowIndex, int keyFieldIndex, out object? key)
        where T : class, new()
    {
        if (fields.Count < header.Count)
        {
            throw new ArgumentOutOfRangeException(
                nameof(fields), fields.Count, $"Row {rowIndex} has {fields.Count} fields; the header has {header.Count}.");
        }

        key = null;
        var record = new T();
        for (var i = 0; i < header.Count; i++)
        {
            var value = ConvertValueToField(record, header[i], fields[i]);
            if (i == keyFieldIndex)
            {
                key = value;
            }
        }

        return record;
    }

    private static object? ConvertValueToField<T>(T record, string fieldName, string text) where T : class
    {
        try
        {
            var field = typeof(T).GetField(fieldName, BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static);
            if (field is null)
            {
                return null;
            }

            var fieldType = field.FieldType;
            if (!fieldType.IsValueType)
            {
                field.SetValue(record, text);
                return text;
            }

            var parse = fieldType.GetMethod("Parse", BindingFlags.Public | BindingFlags.Static, [typeof(string)]);
            if (parse is null)
            {
                return null;
            }

            var parseWithCulture = fieldType.GetMethod(
                "Parse", BindingFlags.Public | BindingFlags.Static, [typeof(string), typeof(IFormatProvider)]);
            var value = parseWithCulture is not null && parseWithCulture.ReturnType == fieldType
                ? parseWithCulture.Invoke(null, [text, CultureInfo.InvariantCulture])
                : parse.Invoke(null, [text]);
            field.SetValue(record, value);
            return value;
        }
        catch (Exception ex) when (ex is TargetInvocationException or ArgumentException or FieldAccessException
            or InvalidOperationException or NotSupportedException or MemberAccessException)
        {
            // A cell that does not convert leaves the field as the constructor set it.
            return null;
        }
    }
}
