using System.Text;
using System.Text.RegularExpressions;

namespace Quorvel.Universal;

/// <summary>
/// Reads a table of delimited text, one character at a time, and hands it to a callback field by field
/// or row by row.
/// </summary>
/// <remarks>
/// <para>The format: fields are separated by commas and rows end with a line feed; a semicolon ends the
/// table, and nothing after it is read. Spaces before a field are skipped. An unquoted field runs to the
/// next comma, line feed or semicolon and is trimmed of white space (so a carriage return before the
/// line feed goes); quotes and backslashes in it are ordinary characters. A field that starts with a
/// double quote runs to the next double quote that does not follow a backslash; commas, semicolons and
/// line feeds inside it are text, its spaces are kept, and anything between its closing quote and the
/// next delimiter is dropped. The quoted text is then unescaped with
/// <see cref="Regex.Unescape(string)"/>: <c>\"</c> is a quote, <c>\\</c> a backslash, <c>\n</c> a line
/// feed, <c>\x41</c> or <c>\u0041</c> a character by code, and so on.</para>
/// <para>Any text parses, except that an invalid escape in a quoted field (<c>\q</c>, <c>\x4</c>, a bad
/// <c>\c</c>) ends the parse with the <see cref="RegexParseException"/> of the unescape. An exception
/// thrown by the callback ends the parse too and reaches the caller unchanged. What was delivered before
/// stays delivered; the row in progress is not.</para>
/// <para>One parse runs at a time per instance: the callback and the row and column counters live in
/// it. Callbacks run inside <c>StartParse</c>, on the caller's thread.</para>
/// </remarks>
/// <example>
/// <code>
/// var parser = new StringParse();
/// parser.StartParse(new StringReader("id,name\n1,\"Ann, Jr.\"\n"), (fields, row) =>
///     Console.WriteLine($"{row}: {string.Join(" | ", fields)}"));
/// // 0: id | name
/// // 1: 1 | Ann, Jr.
/// </code>
/// </example>
public class StringParse
{
    private const char str_mark = '"';
    private const char split_mark = ',';
    private const char nextline_mark = '\n';
    private const char esc_mark = '\\';
    private const char space_mark = ' ';
    private const char end_mark = ';';

    private int m_iNowChar;
    private int m_iNowColIndex;
    private int m_iNowRowIndex;
    private StrParseFieldDelegate? m_parseFieldDelegate;
    private StrParseLineDelegate? m_parseLineDelegate;

    /// <summary>Receives one field: its text and its zero-based row and column.</summary>
    /// <param name="field">The field's text, trimmed (unquoted) or unescaped (quoted).</param>
    /// <param name="rowIndex">The zero-based row: the number of line feeds that ended fields before it.</param>
    /// <param name="colIndex">The zero-based column within the row.</param>
    public delegate void StrParseFieldDelegate(string field, int rowIndex, int colIndex);

    /// <summary>Receives one row: its fields in column order and its zero-based index.</summary>
    /// <param name="fields">
    /// The row's fields. The list belongs to the parser and is cleared as soon as the callback returns:
    /// copy what you keep.
    /// </param>
    /// <param name="rowIndex">The zero-based row.</param>
    public delegate void StrParseLineDelegate(List<string> fields, int rowIndex);

    /// <summary>The character read last (the terminator of the field read last); 0 between parses.</summary>
    internal int NowChar => m_iNowChar;

    /// <summary>The column of the field in progress; 0 between parses.</summary>
    internal int NowColIndex => m_iNowColIndex;

    /// <summary>The row of the field in progress; 0 between parses.</summary>
    internal int NowRowIndex => m_iNowRowIndex;

    /// <summary>
    /// Parses the whole reader field by field: every field, the one ended by a semicolon included, goes
    /// to <paramref name="parseDelegate"/> with its row and column.
    /// </summary>
    /// <param name="reader">The text; read up to its end or its first semicolon outside quotes.</param>
    /// <param name="parseDelegate">Called once per field; null parses without delivering.</param>
    /// <exception cref="RegexParseException">A quoted field holds an invalid escape.</exception>
    /// <example>
    /// <code>
    /// new StringParse().StartParse(new StringReader("a,b\nc"), (field, row, col) =>
    ///     Console.WriteLine($"({row},{col}) {field}"));
    /// // (0,0) a   (0,1) b   (1,0) c
    /// </code>
    /// </example>
    public void StartParse(TextReader reader, StrParseFieldDelegate? parseDelegate)
    {
        ArgumentNullException.ThrowIfNull(reader);
        SetDelegatePaseField(parseDelegate);
        try
        {
            while (reader.Peek() != -1)
            {
                var field = GetNextField(reader);
                InvokeParseFieldDelegate(field.ToString(), m_iNowRowIndex, m_iNowColIndex);
                if (AdvancePastField())
                {
                    break;
                }
            }
        }
        finally
        {
            ResetCounters();
        }
    }

    /// <summary>
    /// Parses the whole reader row by row: each row goes to <paramref name="parseDelegate"/> when its line
    /// feed is read, and the last row also when the input or the table ends without one.
    /// </summary>
    /// <param name="reader">The text; read up to its end or its first semicolon outside quotes.</param>
    /// <param name="parseDelegate">Called once per row; null parses without delivering.</param>
    /// <exception cref="RegexParseException">A quoted field holds an invalid escape.</exception>
    /// <example>
    /// <code>
    /// var rows = new List&lt;string[]&gt;();
    /// new StringParse().StartParse(new StringReader("a,b\nc,d;ignored"), (fields, row) => rows.Add([.. fields]));
    /// // rows: ["a", "b"], ["c", "d"]
    /// </code>
    /// </example>
    public void StartParse(TextReader reader, StrParseLineDelegate? parseDelegate)
    {
        ArgumentNullException.ThrowIfNull(reader);
        SetDelegatePaseLine(parseDelegate);
        var row = new List<string>();
        try
        {
            while (reader.Peek() != -1)
            {
                row.Add(GetNextField(reader).ToString());
                if (m_iNowChar == nextline_mark)
                {
                    InvokeParseLineDelegate(row, m_iNowRowIndex);
                    row.Clear();
                }

                if (AdvancePastField())
                {
                    break;
                }
            }

            if (row.Count > 0)
            {
                InvokeParseLineDelegate(row, m_iNowRowIndex);
            }
        }
        finally
        {
            ResetCounters();
        }
    }

    private void SetDelegatePaseField(StrParseFieldDelegate? parseDelegate) => m_parseFieldDelegate = parseDelegate;

    private void SetDelegatePaseLine(StrParseLineDelegate? parseDelegate) => m_parseLineDelegate = parseDelegate;

    private void InvokeParseFieldDelegate(string field, int rowIndex, int colIndex) =>
        m_parseFieldDelegate?.Invoke(field, rowIndex, colIndex);

    private void InvokeParseLineDelegate(List<string> fields, int rowIndex) =>
        m_parseLineDelegate?.Invoke(fields, rowIndex);

    /// <summary>Moves the counters past the field just read; true when its terminator ended the table.</summary>
    private bool AdvancePastField()
    {
        switch (m_iNowChar)
        {
            case nextline_mark:
                m_iNowColIndex = 0;
                m_iNowRowIndex++;
                return false;
            case end_mark:
                return true;
            default:
                m_iNowColIndex++;
                return false;
        }
    }

    private void ResetCounters()
    {
        m_iNowRowIndex = 0;
        m_iNowColIndex = 0;
        m_iNowChar = 0;
    }

    private StringBuilder GetNextField(TextReader reader)
    {
        var field = new StringBuilder();
        while (reader.Peek() != -1)
        {
            m_iNowChar = reader.Read();
            switch (m_iNowChar)
            {
                case space_mark:
                    continue;
                case nextline_mark:
                case end_mark:
                    return field;
                case str_mark:
                    GetStringField(reader, field);
                    return field;
                default:
                    GetDataField(reader, field);
                    return field;
            }
        }

        return field;
    }

    private void GetStringField(TextReader reader, StringBuilder field)
    {
        var previous = -1;
        var closed = false;
        while (reader.Peek() != -1)
        {
            m_iNowChar = reader.Read();
            if (m_iNowChar == str_mark && previous != esc_mark)
            {
                closed = true;
                break;
            }

            field.Append((char)m_iNowChar);
            previous = m_iNowChar;
        }

        if (closed)
        {
            while (reader.Peek() != -1)
            {
                m_iNowChar = reader.Read();
                if (IsDelimiter(m_iNowChar))
                {
                    break;
                }
            }
        }

        var text = Regex.Unescape(field.ToString());
        field.Clear().Append(text);
    }

    private void GetDataField(TextReader reader, StringBuilder field)
    {
        // The first character has been read already; a comma there ends an empty field.
        while (!IsDelimiter(m_iNowChar))
        {
            field.Append((char)m_iNowChar);
            if (reader.Peek() == -1)
            {
                break;
            }

            m_iNowChar = reader.Read();
        }

        var text = field.ToString().Trim();
        field.Clear().Append(text);
    }

    private static bool IsDelimiter(int c) => c is nextline_mark or split_mark or end_mark;
}
