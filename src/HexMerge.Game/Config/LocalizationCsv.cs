namespace HexMerge.Game.Config;

/// <summary>
/// The text table's line format: comma-separated fields, each unquoted (anything but a comma), quoted
/// (commas allowed; a doubled quote inside stays two quote characters, as the table's authors wrote
/// it) or empty. A final comma ends the row without adding an empty field.
/// </summary>
public static class LocalizationCsv
{
    /// <summary>The table's rows as (line number from 1, line text), without line ends; empty lines are left out.</summary>
    public static IEnumerable<(int Line, string Text)> Lines(string text)
    {
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            if (line.EndsWith('\r'))
            {
                line = line[..^1];
            }

            if (line.Length > 0)
            {
                yield return (i + 1, line);
            }
        }
    }

    /// <summary>The fields of one line.</summary>
    public static List<string> SplitFields(string line)
    {
        var fields = new List<string>();
        var pos = 0;
        while (pos < line.Length)
        {
            if (line[pos] == ',')
            {
                // Nothing before the next comma: an empty field.
                fields.Add("");
                pos++;
                continue;
            }

            if (line[pos] == '"' && TryQuotedEnd(line, pos, out var end))
            {
                fields.Add(line.Substring(pos + 1, end - pos - 1));
                pos = end + 1;
            }
            else
            {
                var comma = line.IndexOf(',', pos);
                var stop = comma < 0 ? line.Length : comma;
                fields.Add(line[pos..stop]);
                pos = stop;
            }

            if (pos < line.Length && line[pos] == ',')
            {
                pos++;
            }
        }

        return fields;
    }

    /// <summary>
    /// Finds the closing quote of a quoted field that starts at <paramref name="start"/>: the first single
    /// quote (not part of a doubled pair) that is followed by a comma or the end of the line.
    /// </summary>
    private static bool TryQuotedEnd(string line, int start, out int end)
    {
        var i = start + 1;
        while (i < line.Length)
        {
            if (line[i] == '"')
            {
                if (i + 1 < line.Length && line[i + 1] == '"')
                {
                    i += 2;
                    continue;
                }

                if (i > start + 1 && (i + 1 == line.Length || line[i + 1] == ','))
                {
                    end = i;
                    return true;
                }

                break;
            }

            i++;
        }

        end = -1;
        return false;
    }
}
