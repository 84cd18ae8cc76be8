namespace Kelmar.Core;

/// <summary>
/// Reads the text of "Localization.csv" into a table of language → (key → text).
/// </summary>
/// <remarks>
/// Format: UTF-8 lines split at CR, LF or CR LF (a break at the very end adds no line); cells split
/// at every comma followed by an even number of double quotes up to the end of the line, so commas
/// inside a quoted cell stay; each cell is unquoted by <see cref="_getExactValue"/>. Line 1 is the
/// header: cell 0 is not read, cells 1.. name the languages (lower-cased). Every other line is one
/// entry: cell 0 the key (case kept), cell i its text in the language of header column i.
/// Faults in the table are logged with their line and column and cost only the cells concerned:
/// a short line leaves its missing texts out, a repeated key keeps its first line, a repeated or empty
/// language name skips that column, and a blank line is passed over.
/// </remarks>
internal static class LocalizationCsv
{
    /// <summary>Splits the text into lines at CR, LF or CR LF; a break at the very end adds no empty line.</summary>
    internal static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        int start = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c != '\r' && c != '\n') continue;
            lines.Add(text.Substring(start, i - start));
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') i++;
            start = i + 1;
        }
        if (start < text.Length) lines.Add(text.Substring(start));
        return lines;
    }

    /// <summary>
    /// Splits one line into its cells at every comma followed by an even number of double quotes up to the
    /// end of the line, so commas inside double quotes do not split; nothing is trimmed. One pass to count
    /// the quotes and one to split keep it linear in the line's length, whatever the table holds.
    /// </summary>
    internal static string[] SplitCells(string line)
    {
        int quotesAfter = 0;
        foreach (char c in line)
            if (c == '"') quotesAfter++;
        var cells = new List<string>();
        int start = 0;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (c == '"') quotesAfter--;
            else if (c == ',' && quotesAfter % 2 == 0)
            {
                cells.Add(line.Substring(start, i - start));
                start = i + 1;
            }
        }
        cells.Add(line.Substring(start));
        return cells.ToArray();
    }

    /// <summary>
    /// Unquotes one cell: when it is at least two characters long and both its first and its last
    /// character are double quotes, both are removed; then every doubled double quote becomes one.
    /// </summary>
    internal static string _getExactValue(string cell)
    {
        if (cell.Length >= 2 && cell[0] == '"' && cell[^1] == '"') cell = cell.Substring(1, cell.Length - 2);
        return cell.Replace("\"\"", "\"");
    }

    /// <summary>
    /// Adds every language column of <paramref name="text"/> to <paramref name="phrases"/>, in header
    /// order; languages already present are kept. Faults go to <paramref name="error"/>.
    /// </summary>
    internal static void Read(string text, Dictionary<string, Dictionary<string, string>> phrases, Action<string> error)
    {
        var lines = SplitLines(text);
        if (lines.Count == 0)
        {
            error("Localization.csv is empty; no language was loaded");
            return;
        }

        string[] header = SplitCells(lines[0]);
        var entries = new List<(int line, string key, string[] cells)>();
        var firstLineOfKey = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int n = 1; n < lines.Count; n++)
        {
            if (lines[n].Length == 0) continue;
            string[] cells = SplitCells(lines[n]);
            string key = _getExactValue(cells[0]);
            if (firstLineOfKey.TryGetValue(key, out int first))
            {
                error($"Localization.csv line {n + 1}: the key \"{key}\" is already defined on line {first}; this line is skipped");
                continue;
            }
            firstLineOfKey[key] = n + 1;
            if (cells.Length < header.Length)
                error($"Localization.csv line {n + 1}: {cells.Length} cells where the header has {header.Length}; the key \"{key}\" has no text in the missing columns");
            entries.Add((n + 1, key, cells));
        }

        for (int i = 1; i < header.Length; i++)
        {
            string language = _getExactValue(header[i]).ToLowerInvariant();
            if (language.Length == 0)
            {
                error($"Localization.csv column {i + 1}: the header names no language; the column is skipped");
                continue;
            }
            if (phrases.ContainsKey(language))
            {
                error($"Localization.csv column {i + 1}: the language \"{language}\" is already loaded; the column is skipped");
                continue;
            }
            var map = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (_, key, cells) in entries)
                if (i < cells.Length) map[key] = _getExactValue(cells[i]);
            phrases[language] = map;
        }
    }
}
