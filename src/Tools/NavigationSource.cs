/*
 * Turns the JSON text of a navigation source into checked, immutable-style records that a baker
 * can use without looking at JSON again. Parse opens the document, refuses unknown members, then
 * hands each polygon to ParsePolygon and the grid to ParseGrid. Both read their values through
 * Area and Number, which hold the range checks. A "where" text travels down with each value, so
 * that a message can name the exact member, such as "polygons"[2]."points"[0]. The first mistake
 * found ends the parse with an InvalidDataException, so no partial source is returned.
 */
using System.Numerics;
using System.Text.Json;
using Engine;

namespace Tools;

/// <summary>One walkable polygon of a navigation source: its outline in order and its area number.</summary>
public sealed record SourcePolygon(IReadOnlyList<Vector3> Points, int Area);

/// <summary>
/// A walkability grid: row 0 at the lowest z, column 0 at the lowest x; each cell holds an area
/// number, or −1 where nothing can walk.
/// </summary>
public sealed record SourceGrid(float OriginX, float OriginZ, float Y, float CellSize, int[,] Cells)
{
    /// <summary>
    /// The first index of Cells is the row (z) and the second the column (x), so a cell is read as
    /// Cells[row, column].
    /// </summary>
    public int Rows => Cells.GetLength(0);

    public int Columns => Cells.GetLength(1);
}

/// <summary>
/// The readable source that <see cref="NavigationBaker"/> bakes: walkable polygons, a walkability
/// grid, or both (they must not overlap). The JSON form is described in src/Tools/README.md:
/// <code>
/// { "polygons": [ { "area": 0, "y": 0, "points": [[0, 0], [8, 0], [8, 8], [0, 8]] } ],
///   "grid": { "origin": [0, 0], "y": 0, "cellSize": 1,
///             "legend": { ".": 0, "m": 4, "#": null },
///             "rows": [ "..#.", "..m." ] } }
/// </code>
/// </summary>
public sealed record NavigationSource(IReadOnlyList<SourcePolygon> Polygons, SourceGrid? Grid)
{
    /// <summary>
    /// These three lists are closed: a member that the parser learns to read must be added here
    /// too, or OnlyMembers refuses it before it is read.
    /// </summary>
    static readonly string[] TopMembers = ["polygons", "grid"];
    static readonly string[] PolygonMembers = ["area", "y", "points"];
    static readonly string[] GridMembers = ["origin", "y", "cellSize", "legend", "rows"];

    /// <summary>Parses the JSON source; a mistake is one <see cref="InvalidDataException"/> naming the member.</summary>
    public static NavigationSource Parse(ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            // JsonDocument.Parse takes memory it can keep for the document's lifetime, which a
            // span cannot give, hence the copy. Comments and trailing commas are let through
            // because people write these sources by hand or by tool in that looser form.
            doc = JsonDocument.Parse(json.ToArray(), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"it is not valid JSON: {e.Message}");
        }
        // JsonElement values can be read only until the document is disposed. All that goes into
        // the result is copied out as numbers, strings and arrays inside this block, so the
        // returned source outlives the document.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("it is not a JSON object (with \"polygons\" or \"grid\")");
            OnlyMembers(root, TopMembers, "");
            var polygons = new List<SourcePolygon>();
            if (root.TryGetProperty("polygons", out var list))
            {
                if (list.ValueKind != JsonValueKind.Array) throw new InvalidDataException("\"polygons\" is not an array");
                int i = 0;
                // The index in the text goes up once per item, before ParsePolygon runs, so a
                // message counts polygons from 0 as the array does.
                foreach (var item in list.EnumerateArray()) polygons.Add(ParsePolygon(item, $"\"polygons\"[{i++}]"));
            }
            SourceGrid? grid = root.TryGetProperty("grid", out var g) ? ParseGrid(g) : null;
            // An empty "polygons" array without a grid ends here as well. A "grid" that is null
            // does not: ParseGrid has already refused it as not being an object.
            if (polygons.Count == 0 && grid is null) throw new InvalidDataException("it has neither \"polygons\" nor a \"grid\"");
            return new NavigationSource(polygons, grid);
        }
    }

    /// <summary>
    /// Reads one polygon; "area" and "y" fall back to 0 only when they are absent, while a null
    /// there is an error from Area or Number.
    /// </summary>
    static SourcePolygon ParsePolygon(JsonElement item, string where)
    {
        if (item.ValueKind != JsonValueKind.Object) throw new InvalidDataException($"{where} is not an object (with \"points\" and \"area\")");
        OnlyMembers(item, PolygonMembers, where + ": ");
        int area = item.TryGetProperty("area", out var a) ? Area(a, $"{where}.\"area\"") : 0;
        float y = item.TryGetProperty("y", out var yy) ? Number(yy, $"{where}.\"y\"") : 0;
        if (!item.TryGetProperty("points", out var points) || points.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException($"{where} has no \"points\" array");
        var result = new List<Vector3>();
        int i = 0;
        foreach (var p in points.EnumerateArray())
        {
            string at = $"{where}.\"points\"[{i++}]";
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() is not (2 or 3))
                throw new InvalidDataException($"{at} is not [x, z] or [x, y, z]");
            var n = p.EnumerateArray().Select((v, k) => Number(v, $"{at}[{k}]")).ToArray();
            // A point of two numbers lies at the polygon's own y, and a point of three brings its
            // own. With "y": 2, [8, 0] becomes (8, 2, 0) and [8, 5, 0] becomes (8, 5, 0).
            result.Add(n.Length == 2 ? new Vector3(n[0], y, n[1]) : new Vector3(n[0], n[1], n[2]));
        }
        if (result.Count < 3) throw new InvalidDataException($"{where} has {result.Count} points; a polygon needs at least 3");
        return new SourcePolygon(result, area);
    }

    /// <summary>
    /// Reads the grid in two passes: the rows are first split into cells and checked for equal
    /// length, then each cell is looked up in the legend. With "." as 0, "m" as 4 and "#" as null,
    /// the rows "..#." and "..m." give {0, 0, -1, 0} and {0, 0, 4, 0}.
    /// </summary>
    static SourceGrid ParseGrid(JsonElement grid)
    {
        if (grid.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"grid\" is not an object (with \"cellSize\" and \"rows\")");
        OnlyMembers(grid, GridMembers, "\"grid\": ");
        float ox = 0, oz = 0;
        if (grid.TryGetProperty("origin", out var origin))
        {
            if (origin.ValueKind != JsonValueKind.Array || origin.GetArrayLength() != 2) throw new InvalidDataException("\"grid\".\"origin\" is not [x, z]");
            ox = Number(origin[0], "\"grid\".\"origin\"[0]");
            oz = Number(origin[1], "\"grid\".\"origin\"[1]");
        }
        float y = grid.TryGetProperty("y", out var yy) ? Number(yy, "\"grid\".\"y\"") : 0;
        if (!grid.TryGetProperty("cellSize", out var cs)) throw new InvalidDataException("\"grid\" has no \"cellSize\"");
        float cellSize = Number(cs, "\"grid\".\"cellSize\"");
        // The test sees the value after it was narrowed to float, so a tiny size such as 1e-50 has
        // become 0 and is refused. The message shows the text as it was written.
        if (!(cellSize > 0)) throw new InvalidDataException($"\"grid\".\"cellSize\" is {cs.GetRawText()}; it must be greater than 0");

        var legend = new Dictionary<string, int> { ["."] = 0, ["#"] = -1 };
        if (grid.TryGetProperty("legend", out var l))
        {
            if (l.ValueKind != JsonValueKind.Object) throw new InvalidDataException("\"grid\".\"legend\" is not an object of characters and area numbers");
            // A given legend replaces the default one and does not extend it: with only "m" named,
            // a "." or "#" in the rows is an error.
            legend.Clear();
            foreach (var entry in l.EnumerateObject())
            {
                // Counts text elements, not chars, so a symbol made of two UTF-16 units is still
                // one key. TextElements splits the rows by the same measure, which the lookup
                // below depends on.
                if (new System.Globalization.StringInfo(entry.Name).LengthInTextElements != 1)
                    throw new InvalidDataException($"\"grid\".\"legend\" has the key \"{entry.Name}\"; each key is one character");
                // Null marks a blocked cell, stored as -1; Area refuses a written -1. If a key
                // occurs twice, the later entry wins.
                legend[entry.Name] = entry.Value.ValueKind == JsonValueKind.Null ? -1 : Area(entry.Value, $"\"grid\".\"legend\".\"{entry.Name}\"");
            }
        }
        if (!grid.TryGetProperty("rows", out var rows) || rows.ValueKind != JsonValueKind.Array || rows.GetArrayLength() == 0)
            throw new InvalidDataException("\"grid\" has no \"rows\" (an array of strings, one character per cell)");
        var lines = new List<string[]>();
        int r = 0;
        foreach (var row in rows.EnumerateArray())
        {
            if (row.ValueKind != JsonValueKind.String) throw new InvalidDataException($"\"grid\".\"rows\"[{r}] is not a string");
            lines.Add(TextElements(row.GetString()!));
            if (lines[^1].Length == 0) throw new InvalidDataException($"\"grid\".\"rows\"[{r}] is empty");
            // The array below takes its width from row 0, so a longer row would run past its end
            // and a shorter one would leave cells at 0, which is a walkable area.
            if (lines[^1].Length != lines[0].Length)
                throw new InvalidDataException($"\"grid\".\"rows\"[{r}] has {lines[^1].Length} cells, but row 0 has {lines[0].Length}; all rows are equally long");
            r++;
        }
        var cells = new int[lines.Count, lines[0].Length];
        for (int row = 0; row < lines.Count; row++)
            for (int col = 0; col < lines[row].Length; col++)
            {
                if (!legend.TryGetValue(lines[row][col], out int area))
                    throw new InvalidDataException($"\"grid\".\"rows\"[{row}] has \"{lines[row][col]}\" at column {col}, which the legend does not name ({string.Join(", ", legend.Keys.Select(k => $"\"{k}\""))})");
                cells[row, col] = area;
            }
        return new SourceGrid(ox, oz, y, cellSize, cells);
    }

    /// <summary>
    /// Splits a row into the characters a reader sees, one per cell; an empty text gives an empty
    /// array, which ParseGrid reports.
    /// </summary>
    static string[] TextElements(string text)
    {
        var result = new List<string>();
        var e = System.Globalization.StringInfo.GetTextElementEnumerator(text);
        while (e.MoveNext()) result.Add(e.GetTextElement());
        return result.ToArray();
    }

    /// <summary>
    /// Accepts whole numbers only: 1.5 fails TryGetInt32 and is reported, not rounded.
    /// </summary>
    static int Area(JsonElement value, string where)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int area) && area is >= 0 and <= NavigationData.MaxArea) return area;
        throw new InvalidDataException($"{where} is {value.GetRawText()}, not an area number from 0 to {NavigationData.MaxArea}");
    }

    /// <summary>
    /// The finite test is made on the float, since a number such as 1e39 fits a double but turns
    /// into infinity when narrowed.
    /// </summary>
    static float Number(JsonElement value, string where)
    {
        if (value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && float.IsFinite((float)d)) return (float)d;
        throw new InvalidDataException($"{where} is {value.GetRawText()}, not a number");
    }

    /// <summary>
    /// Makes a misspelt member an error where it would otherwise be skipped and its default used.
    /// Names must match in case too, so "cellsize" is refused. The "where" text is a ready prefix
    /// with its own colon, or empty at the root.
    /// </summary>
    static void OnlyMembers(JsonElement element, string[] known, string where)
    {
        foreach (var member in element.EnumerateObject())
            if (!known.Contains(member.Name))
                throw new InvalidDataException($"{where}\"{member.Name}\" is not a member here (known: {string.Join(", ", known.Select(k => $"\"{k}\""))})");
    }
}
