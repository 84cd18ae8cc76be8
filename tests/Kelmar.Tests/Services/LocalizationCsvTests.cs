/*
 * Tests the localization table reader from the bottom up: splitting text into lines, splitting a
 * line into cells, unquoting a cell, and then loading a whole table into one dictionary per
 * language. Cells keep their quotes while a line is being split and lose them only in the
 * unquoting step. Faults in a table are passed to a callback as messages that give a line or
 * column number, and the rest of the table still loads.
 */
using Kelmar.Core;

namespace Kelmar.Tests.Services;

public class LocalizationCsvTests
{
    [Theory]
    [InlineData("a\nb", "a|b")]
    [InlineData("a\r\nb\r\n", "a|b")]
    [InlineData("a\rb\r", "a|b")]
    [InlineData("a\n\nb", "a||b")]
    [InlineData("a\n\n", "a|")]
    [InlineData("a\r\n\r\n", "a|")]
    [InlineData("\n", "")]
    [InlineData("", "")]
    [InlineData("only", "only")]
    public void SplitLines_BreaksAtCrLfOrBoth_AndIgnoresTheFinalBreak(string text, string expected)
    {
        var lines = LocalizationCsv.SplitLines(text);
        Assert.Equal(expected, string.Join("|", lines));
        // An empty text and a lone line break both join to an empty string, so the count tells
        // them apart: no lines for the first, one empty line for the second.
        Assert.Equal(expected == "" && text.Length == 0 ? 0 : expected.Split('|').Length, lines.Count);
    }

    /// <summary>
    /// Quotes stay in the cells at this stage. In the last row the first comma has one quote after
    /// it, an odd number, so it does not split; the second has none after it, so it does.
    /// </summary>
    [Theory]
    [InlineData("a,b,c", new[] { "a", "b", "c" })]
    [InlineData("a,,c,", new[] { "a", "", "c", "" })]
    [InlineData(" a , b ", new[] { " a ", " b " })]
    [InlineData("k,\"x, y\",z", new[] { "k", "\"x, y\"", "z" })]
    [InlineData("k,\"say \"\"hi\"\", ok\"", new[] { "k", "\"say \"\"hi\"\", ok\"" })]
    [InlineData("k,\"open, x", new[] { "k,\"open", " x" })]
    public void SplitCells_SplitsAtCommasOutsideQuotes(string line, string[] expected) =>
        Assert.Equal(expected, LocalizationCsv.SplitCells(line));

    [Fact]
    public void SplitCells_AgreesWithTheDefiningExpressionOnRandomLines()
    {
        // The table's rule is "split at every comma followed by an even number of quotes to the end of the
        // line"; the expression states it directly and serves as the oracle on short lines.
        var rule = new System.Text.RegularExpressions.Regex(",(?=(?:[^\"]*\"[^\"]*\")*[^\"]*$)");
        // The fixed seed repeats the same sequence of lines on each run, so a failure can be
        // reproduced.
        var random = new Random(7);
        // The comma appears twice among the six characters, so it is drawn about a third of the
        // time and short lines still hold several possible splits.
        const string alphabet = "ab,\", ";
        for (int n = 0; n < 2000; n++)
        {
            var line = new string(Enumerable.Range(0, random.Next(0, 14)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
            Assert.Equal(rule.Split(line), LocalizationCsv.SplitCells(line));
        }
    }

    [Fact]
    public void SplitCells_LongLineOfQuotedCells_SplitsEveryCell()
    {
        // 40,000 quoted cells (about 400 KB): the pass is linear, so this is instant.
        string line = string.Join(",", Enumerable.Range(0, 40_000).Select(i => "\"c, " + i + "\""));
        var cells = LocalizationCsv.SplitCells(line);
        // Each cell holds a comma of its own, so the line has 79,999 commas, of which only the
        // 39,999 between cells may split.
        Assert.Equal(40_000, cells.Length);
        Assert.Equal("\"c, 39999\"", cells[^1]);
    }

    /// <summary>
    /// Outer quotes go only as a pair, so a lone quote or a one-sided one stays. The pair is
    /// removed before doubled quotes are halved, which is why two quotes alone give an empty text.
    /// Halving also applies to unquoted cells.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("\"quoted\"", "quoted")]
    [InlineData("\"x, y\"", "x, y")]
    [InlineData("\"say \"\"hi\"\"\"", "say \"hi\"")]
    [InlineData("\"start only", "\"start only")]
    [InlineData("end only\"", "end only\"")]
    [InlineData("a\"\"b", "a\"b")]
    [InlineData("\"\"", "")]
    [InlineData("\"", "\"")]
    [InlineData("", "")]
    public void GetExactValue_StripsOuterQuotesAndUndoublesInnerOnes(string cell, string expected) =>
        Assert.Equal(expected, LocalizationCsv._getExactValue(cell));

    private static (Dictionary<string, Dictionary<string, string>> phrases, List<string> errors) Read(string text)
    {
        var phrases = new Dictionary<string, Dictionary<string, string>>();
        var errors = new List<string>();
        // Passing errors.Add as the callback collects the messages in order, so tests can compare
        // the complete list.
        LocalizationCsv.Read(text, phrases, errors.Add);
        return (phrases, errors);
    }

    [Fact]
    public void Read_LoadsEachColumnUnderItsLowerCaseName()
    {
        // The first header cell only heads the key column and does not become a language. The
        // quoted "En-US" shows that header names are unquoted as well as lower-cased.
        var (phrases, errors) = Read("key,ZH-CN,\"En-US\"\r\nhello,你好,Hello\r\n\"bye\",再见,\"Bye, \"\"friend\"\"\"\r\n");
        Assert.Empty(errors);
        Assert.Equal(new[] { "zh-cn", "en-us" }, phrases.Keys);
        Assert.Equal("你好", phrases["zh-cn"]["hello"]);
        Assert.Equal("Hello", phrases["en-us"]["hello"]);
        Assert.Equal("Bye, \"friend\"", phrases["en-us"]["bye"]);
        Assert.Equal("再见", phrases["zh-cn"]["bye"]);
    }

    [Fact]
    public void Read_KeepsKeyCaseAndEmptyTexts()
    {
        // Unlike language names, keys keep their case, so Key and key are two entries. The
        // trailing comma supplies an empty cell, which is stored as empty text and not treated as
        // missing.
        var (phrases, errors) = Read("k,en\nKey,Upper\nkey,\n");
        Assert.Empty(errors);
        Assert.Equal("Upper", phrases["en"]["Key"]);
        Assert.Equal("", phrases["en"]["key"]);
    }

    [Fact]
    public void Read_ShortLine_IsReportedAndLosesOnlyItsMissingTexts()
    {
        var (phrases, errors) = Read("k,zh-cn,en\na,甲,A\nb,乙\nc,丙,C\n");
        Assert.Equal(new[] { "Localization.csv line 3: 2 cells where the header has 3; the key \"b\" has no text in the missing columns" }, errors);
        Assert.Equal(new[] { "a", "b", "c" }, phrases["zh-cn"].Keys);
        Assert.Equal(new[] { "a", "c" }, phrases["en"].Keys);
    }

    [Fact]
    public void Read_RepeatedKey_KeepsTheFirstLine()
    {
        // The second a is skipped for the whole line, and the message names both its own line, 4,
        // and the line of the first definition, 2.
        var (phrases, errors) = Read("k,en\na,first\nb,B\na,second\n");
        Assert.Equal(new[] { "Localization.csv line 4: the key \"a\" is already defined on line 2; this line is skipped" }, errors);
        Assert.Equal("first", phrases["en"]["a"]);
        Assert.Equal("B", phrases["en"]["b"]);
    }

    [Fact]
    public void Read_RepeatedOrEmptyLanguage_SkipsThatColumnOnly()
    {
        // EN becomes "en" and clashes with column 2. Columns count from 1 including the key, and
        // skipping columns 3 and 4 does not shift the others, so fr still gets A4.
        var (phrases, errors) = Read("k,en,EN,,fr\na,A1,A2,A3,A4\n");
        Assert.Equal(new[]
        {
            "Localization.csv column 3: the language \"en\" is already loaded; the column is skipped",
            "Localization.csv column 4: the header names no language; the column is skipped",
        }, errors);
        Assert.Equal(new[] { "en", "fr" }, phrases.Keys);
        Assert.Equal("A1", phrases["en"]["a"]);
        Assert.Equal("A4", phrases["fr"]["a"]);
    }

    [Fact]
    public void Read_BlankLinesAndLoneQuotes_AreNoFault()
    {
        // In the quote-comma-lone line no quote follows the comma, so it splits and the key is a
        // single quote character. The four quotes on the last line lose their outer pair, and the
        // remaining doubled quote becomes one.
        var (phrases, errors) = Read("k,en\n\n\",lone\n\nb,\"\"\"\"\n");
        Assert.Empty(errors);
        Assert.Equal("lone", phrases["en"]["\""]);
        Assert.Equal("\"", phrases["en"]["b"]);
    }

    [Fact]
    public void Read_EmptyTable_IsReported()
    {
        // An empty text has no lines at all, so there is not even a header to take languages from.
        var (phrases, errors) = Read("");
        Assert.Empty(phrases);
        Assert.Equal(new[] { "Localization.csv is empty; no language was loaded" }, errors);
    }

    [Fact]
    public void Read_HeaderOnly_GivesEmptyLanguages()
    {
        var (phrases, errors) = Read("key,zh-cn\n");
        Assert.Empty(errors);
        // The language's dictionary comes from the header alone, so looking it up works even
        // though no row follows.
        Assert.Empty(phrases["zh-cn"]);
    }
}
