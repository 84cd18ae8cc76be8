/*
 * Passes a fake measure to TextLayout.Lines, so the expected breaks follow from character counts
 * alone and need no font.
 */
namespace Vosta.Raylib.Tests;

/// <summary>Line breaking of texts, with a measure of 10 units per character.</summary>
public class TextLayoutTests
{
    static float Measure(string s) => s.Length * 10f;

    /// <summary>
    /// A line may fill the width exactly: "下载：42%" is 6 characters, 60 of 60 units. A word wider
    /// than the limit is cut, so ten letters at 40 give 4, 4 and 2.
    /// </summary>
    [Theory]
    [InlineData("hello world foo", 60f, true, new[] { "hello", "world", "foo" })]
    [InlineData("hello world", 110f, true, new[] { "hello world" })]
    [InlineData("更新中正在下载", 30f, true, new[] { "更新中", "正在下", "载" })]
    [InlineData("下载：42% done", 60f, true, new[] { "下载：42%", "done" })]
    [InlineData("abcdefghij", 40f, true, new[] { "abcd", "efgh", "ij" })]
    [InlineData("one\ntwo three", 50f, true, new[] { "one", "two", "three" })]
    [InlineData("hello world foo", 60f, false, new[] { "hello world foo" })]
    [InlineData("", 60f, true, new[] { "" })]
    public void Lines_BreakAtSpacesAndBetweenCjkCharacters(string text, float width, bool wrap, string[] expected) =>
        Assert.Equal(expected, TextLayout.Lines(text, width, Measure, wrap));
}
