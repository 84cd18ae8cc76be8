/*
 * Splits a text at line breaks into paragraphs and, when wrapping, fills each line greedily with
 * the pieces Units yields until the caller's measure exceeds maxWidth. Widths are in whatever unit
 * measure returns. No state is kept between calls.
 */
namespace Vosta.Raylib;

/// <summary>Breaks a text into lines that fit a width: at spaces between words, and between any two CJK characters.</summary>
internal static class TextLayout
{
    public static List<string> Lines(string text, float maxWidth, Func<string, float> measure, bool wrap)
    {
        var lines = new List<string>();
        foreach (var paragraph in text.Replace("\r\n", "\n").Split('\n'))
        {
            if (!wrap || maxWidth <= 0f || measure(paragraph) <= maxWidth)
            {
                lines.Add(paragraph);
                continue;
            }
            var line = new System.Text.StringBuilder();
            foreach (var unit in Units(paragraph))
            {
                string candidate = line.ToString() + unit;
                // Trailing spaces are left out of the measurement, so a space at a line's end
                // never forces a break. The length check keeps an oversized first unit from
                // emitting an empty line.
                if (line.Length > 0 && measure(candidate.TrimEnd()) > maxWidth)
                {
                    lines.Add(line.ToString().TrimEnd());
                    line.Clear();
                    candidate = unit.TrimStart();
                }
                // Also reached right after the flush above, with the unit that did not fit.
                if (line.Length == 0 && measure(candidate.TrimEnd()) > maxWidth)
                {
                    // a single word wider than the line: break it between characters
                    foreach (char ch in candidate)
                    {
                        // Each line takes at least one character, even one wider than maxWidth, so
                        // the split always advances.
                        if (line.Length > 0 && measure(line.ToString() + ch) > maxWidth)
                        {
                            lines.Add(line.ToString());
                            line.Clear();
                        }
                        line.Append(ch);
                    }
                    // The last fragment stays in line, so the next unit can continue after it.
                    continue;
                }
                line.Clear().Append(candidate);
            }
            if (line.Length > 0) lines.Add(line.ToString().TrimEnd());
        }
        return lines;
    }

    /// <summary>Words with their trailing spaces, and each CJK character on its own.</summary>
    static IEnumerable<string> Units(string s)
    {
        var unit = new System.Text.StringBuilder();
        foreach (char c in s)
        {
            if (IsCjk(c))
            {
                if (unit.Length > 0) { yield return unit.ToString(); unit.Clear(); }
                yield return c.ToString();
                continue;
            }
            // A word starting after spaces closes the unit: "ab  cd" gives "ab  " and "cd".
            if (c != ' ' && unit.Length > 0 && unit[^1] == ' ') { yield return unit.ToString(); unit.Clear(); }
            unit.Append(c);
        }
        if (unit.Length > 0) yield return unit.ToString();
    }

    static bool IsCjk(char c) => c >= '\u2E80' && c <= '\u9FFF' || c >= '\uF900' && c <= '\uFAFF' || c >= '\uFF00' && c <= '\uFFEF';
}
