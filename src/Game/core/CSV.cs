using System.Text;

/// <summary>Reads CSV text (quoted fields, doubled quotes, line feeds inside quotes) into rows of fields.</summary>
public static class CSV
{
    /// <summary>
    /// Rows of fields; null for null text. A CRLF line end counts as one line end, and a blank line
    /// (no characters between two line ends) gives no row.
    /// </summary>
    public static List<List<string>>? Decode(string? text)
    {
        if (text == null) return null;
        var rows = new List<List<string>>();
        var row = new List<string>();
        var field = new StringBuilder();
        bool inQuotes = false, fieldStart = true, lineHasChars = false;

        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (inQuotes)
            {
                lineHasChars = true;
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                    else inQuotes = false;
                }
                else field.Append(c);
                continue;
            }

            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue;
            if (c == '\n')
            {
                if (lineHasChars)
                {
                    row.Add(field.ToString());
                    rows.Add(row);
                    row = new List<string>();
                    field.Clear();
                }
                fieldStart = true;
                lineHasChars = false;
                continue;
            }

            lineHasChars = true;
            if (c == '"' && fieldStart) { inQuotes = true; continue; }
            if (c == ',')
            {
                row.Add(field.ToString());
                field.Clear();
                fieldStart = true;
                continue;
            }
            field.Append(c);
            fieldStart = false;
        }

        if (field.Length > 0 || (fieldStart && row.Count > 0)) row.Add(field.ToString());
        if (row.Count > 0) rows.Add(row);
        return rows;
    }
}
