/*
 * Tests a parser for comma-separated text with quoted fields, backslash escapes and a semicolon
 * that ends the table. The parser delivers either whole rows or single fields through a callback,
 * and nearly every input goes through both modes, with ParseRows and ParseFieldsIntoRows bringing
 * the results into the same shape. Fixed cases cover the grammar, further tests cover failures in
 * escapes and callbacks, and a property test writes random tables with Write and expects them back
 * unchanged. After a failure the parser must be back at its starting position, which AssertIdle
 * checks.
 */
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Quorvel.Universal;

namespace Driftwater.Game.Tests.Toolkit;

public sealed class StringParseTests
{
    /// <summary>
    /// Each case has a label, the input and the expected rows. Empty input gives no rows, yet a
    /// blank line gives one row with one empty field. Quoting counts only when the quote comes
    /// first in the field or after spaces; after a tab the quotes are kept as text.
    /// </summary>
    public static TheoryData<string, string, string[][]> Cases => new()
    {
        { "two rows ended by line feeds", "a,b\nc,d\n", [["a", "b"], ["c", "d"]] },
        { "last row without a line feed", "a,b\nc,d", [["a", "b"], ["c", "d"]] },
        { "semicolon ends the table", "a,b;c,d\ne\n", [["a", "b"]] },
        { "semicolon after a line feed ends an empty row", "a\n;b", [["a"], [""]] },
        { "unquoted fields trimmed, CR dropped", "  a  , b\t\r\nc\r\n", [["a", "b"], ["c"]] },
        { "unquoted last field at the end keeps its text", "x,last field", [["x", "last field"]] },
        { "quoted comma and space, spaces after the quote dropped", "\"a, b\"   ,c\n", [["a, b", "c"]] },
        { "text after the closing quote is lost", "\"ab\" junk\r\n", [["ab"]] },
        { "two quotes in a row end the field", "\"ab\"\"cd\",e\n", [["ab", "e"]] },
        { "backslash quote is a quote", "\"say \\\"hi\\\"\",x", [["say \"hi\"", "x"]] },
        { "backslash escapes", "\"\\t|\\x41|\\u0042|\\101|\\\\|\\n|\\;|\\e\"", [["\t|A|B|A|\\|\n|;|\u001b"]] },
        { "escaped backslash before a quote still keeps the field open", "\"a\\\\\",b\"\n", [["a\\\",b"]] },
        { "quoted line feed stays in the text", "\"line1\nline2\",b\nc\n", [["line1\nline2", "b"], ["c"]] },
        { "quoted spaces kept", "\"  pad  \"\n", [["  pad  "]] },
        { "tab before a quote makes it unquoted", "\t\"q\",b", [["\"q\"", "b"]] },
        { "quote and backslash inside an unquoted field", "a\"b\\c,d", [["a\"b\\c", "d"]] },
        { "blank line is one empty field", "a\n\nb\n", [["a"], [""], ["b"]] },
        { "empty input", "", [] },
        { "only spaces", "   ", [[""]] },
        { "leading comma", ",b\n", [["", "b"]] },
        { "empty fields between commas", "a,,  ,b\n", [["a", "", "", "b"]] },
        { "unclosed quote runs to the end", "\"abc,def\nghi", [["abc,def\nghi"]] },
        { "backslash at the very end is dropped", "\"ab\\", [["ab"]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Both_delivery_modes_yield_the_rows(string name, string text, string[][] expected)
    {
        _ = name;
        Assert.Equal(expected, ParseRows(new StringParse(), text));
        Assert.Equal(expected, ParseFieldsIntoRows(new StringParse(), text));
    }

    [Fact]
    public void Nothing_after_the_semicolon_is_read()
    {
        // The semicolon inside the quotes belongs to the field, and only the one after the closing
        // quote ends the table. The reader is kept in a variable to show that it stops right
        // behind that semicolon, leaving the rest for its owner.
        var reader = new StringReader("a,\"b;\";rest\nmore");
        var rows = new List<string[]>();
        new StringParse().StartParse(reader, (fields, _) => rows.Add([.. fields]));

        Assert.Equal([["a", "b;"]], rows);
        Assert.Equal("rest\nmore", reader.ReadToEnd());
    }

    [Theory]
    [InlineData("a,b\n\"\\q\",c\nd\n", "Unrecognized escape")]
    [InlineData("a,b\nx,\"\\x4\"\n", "hexadecimal")]
    [InlineData("a,b\n\"\\u12\"\n", "hexadecimal")]
    [InlineData("a,b\n\"\\c\"\n", "control character")]
    [InlineData("a,b\n\"\\c1\"\n", "control character")]
    public void Invalid_escape_fails_after_earlier_rows_and_resets_the_counters(string text, string message)
    {
        var parser = new StringParse();
        var rows = new List<string[]>();
        // The bad escape is always in the second row, so the first has been delivered by the time
        // of the exception. The broken row is not handed over in part, even where its field x was
        // fine.
        var ex = Assert.Throws<RegexParseException>(() =>
            parser.StartParse(new StringReader(text), (fields, _) => rows.Add([.. fields])));
        Assert.Contains(message, ex.Message, StringComparison.Ordinal);
        Assert.Equal([["a", "b"]], rows);
        AssertIdle(parser);

        var fields = new List<string>();
        Assert.Throws<RegexParseException>(() =>
            parser.StartParse(new StringReader(text), (field, _, _) => fields.Add(field)));
        // Field mode delivers sooner: in the case with x before the bad escape, x has already been
        // reported as a third field, so only the first two are compared.
        Assert.Equal(["a", "b"], fields.Take(2));
        AssertIdle(parser);

        // The next parse on the same parser counts from row 0, column 0 again.
        var positions = new List<(int Row, int Col)>();
        parser.StartParse(new StringReader("x,y\n"), (_, row, col) => positions.Add((row, col)));
        Assert.Equal([(0, 0), (0, 1)], positions);
    }

    [Fact]
    public void Callback_failure_reaches_the_caller_unchanged()
    {
        var parser = new StringParse();
        var thrown = new InvalidOperationException("stop");

        // Throwing at row 1 of three interrupts the parse midway. Assert.Same demands the very
        // same exception object, so wrapping it would fail, and the counters must be reset on this
        // path too.
        var fromLine = Assert.Throws<InvalidOperationException>(() =>
            parser.StartParse(new StringReader("a\nb\nc\n"), (_, row) =>
            {
                if (row == 1)
                {
                    throw thrown;
                }
            }));
        Assert.Same(thrown, fromLine);
        AssertIdle(parser);

        // The throw comes at column 2, in the last field, which is ended by the end of the input
        // and not by a separator.
        var fromField = Assert.Throws<InvalidOperationException>(() =>
            parser.StartParse(new StringReader("a,b,c"), (_, _, col) =>
            {
                if (col == 2)
                {
                    throw thrown;
                }
            }));
        Assert.Same(thrown, fromField);
        AssertIdle(parser);
    }

    [Fact]
    public void Rows_written_with_quoting_and_escaping_parse_back_identical()
    {
        // The weights favour plain printable characters 8 to 3 to 1, with the second group made of
        // those that have a meaning in the format and the third of non-ASCII letters and a tab.
        var chars = Gen.Frequency(
            (8, Gen.Char[' ', '~']),
            (3, Gen.Char[",;\"\\ \n"]),
            (1, Gen.Char["éß中한ệ\t"]));
        // A field is its text of up to 8 characters, a wish for quotes, and 0 to 2 spaces of
        // padding on each side. A row adds a flag for CRLF, and the table a flag for a final line
        // feed.
        var field = Gen.Select(Gen.String[chars, 0, 8], Gen.Bool, Gen.Int[0, 2], Gen.Int[0, 2]);
        var row = Gen.Select(field.List[1, 5], Gen.Bool);
        var table = Gen.Select(row.List[0, 6], Gen.Bool);

        table.Sample(t =>
        {
            var (rows, finalLineFeed) = t;
            // Only the texts are expected back; quoting, padding and line endings must leave no
            // trace.
            var expected = rows.Select(r => r.Item1.Select(f => f.Item1).ToArray()).ToArray();
            var text = Write(rows, finalLineFeed);
            var parser = new StringParse();
            // One parser serves both runs, so the sample also fails if a finished parse leaves
            // state behind.
            return Same(expected, ParseRows(parser, text)) && Same(expected, ParseFieldsIntoRows(parser, text));
        });
    }

    /// <summary>
    /// Collects the rows of line mode and checks that their numbers run 0, 1, 2 without a gap. The
    /// fields are copied, so the result does not depend on what happens to the list after the
    /// callback.
    /// </summary>
    internal static List<string[]> ParseRows(StringParse parser, string text)
    {
        var rows = new List<string[]>();
        var expectedRow = 0;
        parser.StartParse(new StringReader(text), (fields, row) =>
        {
            Assert.Equal(expectedRow++, row);
            rows.Add([.. fields]);
        });
        return rows;
    }

    private static List<string[]> ParseFieldsIntoRows(StringParse parser, string text)
    {
        var rows = new List<List<string>>();
        parser.StartParse(new StringReader(text), (field, row, col) =>
        {
            // A row number equal to the count opens a new row. The two checks after it then reject
            // a skipped or earlier row and a column that is not the next one: after a and b in row
            // 0, only (0, 2) or (1, 0) may follow.
            if (row == rows.Count)
            {
                rows.Add([]);
            }

            Assert.Equal(rows.Count - 1, row);
            Assert.Equal(rows[row].Count, col);
            rows[row].Add(field);
        });
        return rows.Select(r => r.ToArray()).ToList();
    }

    private static void AssertIdle(StringParse parser)
    {
        Assert.Equal(0, parser.NowRowIndex);
        Assert.Equal(0, parser.NowColIndex);
        Assert.Equal(0, parser.NowChar);
    }

    /// <summary>
    /// Zip stops at the shorter sequence, so without the length check a missing or surplus row
    /// would go unnoticed.
    /// </summary>
    private static bool Same(string[][] expected, List<string[]> actual) =>
        expected.Length == actual.Count && expected.Zip(actual).All(p => p.First.SequenceEqual(p.Second));

    /// <summary>
    /// Turns a generated table into text, using quotes where the generator asks for them or where
    /// the bare text would not survive. The padding goes outside the quotes, where the parser drops
    /// it.
    /// </summary>
    private static string Write(List<(List<(string Text, bool Quote, int Before, int After)> Fields, bool Crlf)> rows, bool finalLineFeed)
    {
        var sb = new StringBuilder();
        for (var r = 0; r < rows.Count; r++)
        {
            var (fields, crlf) = rows[r];
            var lastRow = r == rows.Count - 1;
            for (var c = 0; c < fields.Count; c++)
            {
                var (text, quote, before, after) = fields[c];
                if (c > 0)
                {
                    sb.Append(',');
                }

                // An empty last field with nothing after it would vanish unless it is quoted.
                var endsInput = lastRow && !finalLineFeed && c == fields.Count - 1;
                var canStayBare = text.Length > 0 || !endsInput;
                sb.Append(' ', before);
                sb.Append(quote || !canStayBare || !CanBeUnquoted(text) ? Quoted(text) : text);
                sb.Append(' ', after);
            }

            if (!lastRow || finalLineFeed)
            {
                // The carriage return must vanish in parsing: it is trimmed off a bare field and
                // dropped after a closing quote.
                sb.Append(crlf ? "\r\n" : "\n");
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// Outer white space would be trimmed, a leading quote would open a quoted field, and a comma,
    /// semicolon or line feed would end the field. Quotes further in and backslashes are plain
    /// characters in a bare field, so a"b\c may stay as it is.
    /// </summary>
    private static bool CanBeUnquoted(string text) =>
        text.Trim() == text && !text.StartsWith('"') && text.IndexOfAny([',', ';', '\n']) < 0;

    private static string Quoted(string text)
    {
        // Backslashes are doubled first; in the other order, the backslash put before a quote
        // would itself be doubled.
        var escaped = text.Replace("\\", "\\\\").Replace("\"", "\\\"");

        // A quote right after a backslash does not close the field, so a final backslash goes by its code.
        if (escaped.EndsWith('\\'))
        {
            // The final backslash has just been doubled, so both characters are cut before the
            // code is added: a\ becomes a\\ and then a\x5C.
            escaped = escaped[..^2] + "\\x5C";
        }

        return "\"" + escaped + "\"";
    }
}
