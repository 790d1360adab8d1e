/*
 * Decides whether balancing content may be used, and gathers all it finds in one
 * ContentValidation. Validate takes a whole folder: it reads the catalogue, checks each table and
 * sheet as text, imports the ones that pass, then runs the checks across tables and last the
 * tables' own checks. ValidateOverride does the same for an A/B override, on copies. The text
 * checks come before the import because they can name a line and column, while a problem met in
 * the loader is known only by its file. Assets is set only at the end of a Validate without
 * errors.
 */
using System.Globalization;
using Engine.Hosting;
using Tarnwick.Core;

namespace KIV;

/// <summary>One problem found in authored content: the file, the place in it (1-based line and
/// column, 0 where the problem is the whole file) and what is wrong.</summary>
internal sealed record ContentProblem(string File, int Line, int Column, string Message)
{
    public override string ToString() => Line > 0
        ? string.Format(CultureInfo.InvariantCulture, "{0}:{1}:{2}: {3}", File, Line, Column, Message)
        : File + ": " + Message;
}

/// <summary>What a validation found, and the balancing it read when nothing is wrong.</summary>
internal sealed class ContentValidation
{
    public List<ContentProblem> Errors { get; } = [];

    public List<ContentProblem> Warnings { get; } = [];

    /// <summary>The balancing read through the game's own loader; null while any error remains,
    /// so nothing half-checked is ever published.</summary>
    public BalancingAssets? Assets { get; internal set; }

    /// <summary>
    /// Warnings do not count, so content with warnings alone is still accepted.
    /// </summary>
    public bool IsValid => Errors.Count == 0;
}

/// <summary>
/// Checks a balancing folder before the game uses it: the catalogue, every table file (header,
/// columns, each cell of each row) and the settings sheets, then reads the tables through the
/// game's own loader and runs every table's own checks. Every problem is collected; none stops
/// the others from being found.
/// </summary>
internal static class BalancingValidator
{
    private static readonly string[] s_columnTypes =
        [BalancingDataBase.TYPE_INT, BalancingDataBase.TYPE_FLOAT, BalancingDataBase.TYPE_BOOL, BalancingDataBase.TYPE_STRING];

    /// <summary>Validates <paramref name="folder"/> (laid out as <see cref="BalancingAssets"/> reads it).
    /// <paramref name="gameVersion"/>: no table or sheet may be for a later client version.</summary>
    public static ContentValidation Validate(string folder, Version gameVersion)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(gameVersion);
        var result = new ContentValidation();
        var assets = new BalancingAssets();
        // One instance of each table type the game has, used both to recognise the catalogue's
        // titles and as the tables the files are read into.
        List<BalancingDataBase> known = BalancingAssets.GameTableTypes()
            .Select(t => (BalancingDataBase)Activator.CreateInstance(t, nonPublic: true)!).ToList();
        string catalogueName = BalancingAssets.CatalogueFileName;
        var titles = new List<(string Title, int Index)>();
        string? catalogue = ReadText(Path.Combine(folder, catalogueName));
        if (catalogue == null)
            result.Errors.Add(new ContentProblem(catalogueName, 0, 0, "the file is missing or cannot be read"));
        else
            ReadCatalogue(catalogue, catalogueName, titles, result);

        var raw = new Dictionary<string, RawTable>(StringComparer.Ordinal);
        RawTable? sheet0 = null;
        // Filled before the title is looked up, so a listed table whose file is missing is not
        // also reported as unlisted further down.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach ((string title, int index) in titles)
        {
            string where = "tables[" + index.ToString(CultureInfo.InvariantCulture) + "]";
            if (!seen.Add(title))
            {
                result.Errors.Add(new ContentProblem(catalogueName, 0, 0, where + ": the table " + title + " is listed twice"));
                continue;
            }
            BalancingDataBase? table = known.FirstOrDefault(t => t.CSVTitle == title);
            if (table == null)
            {
                result.Errors.Add(new ContentProblem(catalogueName, 0, 0, where + ": no table is called " + title));
                continue;
            }
            string fileName = BalancingAssets.TablesFolderName + "/" + title + ".csv";
            string? text = ReadText(Path.Combine(folder, BalancingAssets.TablesFolderName, title + ".csv"));
            if (text == null)
            {
                result.Errors.Add(new ContentProblem(fileName, 0, 0, "the file is missing or cannot be read"));
                continue;
            }
            // The count of errors before a step tells afterwards whether this one file added any,
            // whatever earlier files did.
            int before = result.Errors.Count;
            CheckTableText(fileName, title, text, gameVersion, result);
            // Kept even when the text has errors, so the checks across tables can still look at it
            // and do not report false gaps for want of a table.
            raw[title] = RawTable.Read(fileName, text);
            assets.Data.Data.Add(table);
            // Only a text without new errors goes to the loader; otherwise it could report the
            // same faults again without their place. clearData is false because the tables are
            // filled one after another in the same data.
            if (result.Errors.Count == before)
                ImportThroughLoader(fileName, () => assets.Data.ImportFromCSV(title + ".csv", text, clearData: false), result);
        }
        foreach (BalancingDataBase table in known.Where(t => !seen.Contains(t.CSVTitle)))
            result.Errors.Add(new ContentProblem(catalogueName, 0, 0, "the table " + table.CSVTitle + " is not listed"));

        string settingsFolder = Path.Combine(folder, BalancingAssets.SettingsFolderName);
        string[] present = Directory.Exists(settingsFolder) ? Directory.GetFiles(settingsFolder, "*.csv") : [];
        BalancingSettingsFile? described = CheckSettingsFile(folder, result);
        List<string> sheets = [];
        if (described != null)
        {
            foreach (string name in described.Sheets)
            {
                if (File.Exists(Path.Combine(settingsFolder, name)))
                    sheets.Add(Path.Combine(settingsFolder, name));
                else
                    result.Errors.Add(new ContentProblem(BalancingSettingsFile.FileName, 0, 0, "sheets: " + name + " is not in " + BalancingAssets.SettingsFolderName + "/"));
            }
            // Files in the folder that the settings file does not name are only a warning, since
            // they change nothing. They are sorted because the order in which the system lists
            // files is not fixed.
            foreach (string unnamed in present.Select(p => Path.GetFileName(p)).Where(n => !described.Sheets.Contains(n)).Order(StringComparer.Ordinal))
                result.Warnings.Add(new ContentProblem(BalancingAssets.SettingsFolderName + "/" + unnamed, 0, 0, "no entry of " + BalancingSettingsFile.FileName + " names the sheet, so it is not read"));
        }
        if (present.Length == 0)
            result.Errors.Add(new ContentProblem(BalancingAssets.SettingsFolderName, 0, 0, "there is no settings sheet"));
        foreach (string sheet in sheets)
        {
            string fileName = BalancingAssets.SettingsFolderName + "/" + Path.GetFileName(sheet);
            string? text = ReadText(sheet);
            int before = result.Errors.Count;
            if (text == null)
                result.Errors.Add(new ContentProblem(fileName, 0, 0, "the file cannot be read"));
            else
            {
                CheckSheetText(fileName, text, gameVersion, result);
                // Keeps the first sheet that could be read, in the order the settings file names
                // them. It is the one the curve references are checked against.
                sheet0 ??= RawTable.ReadSheet(fileName, text);
            }
            if (text != null && result.Errors.Count == before)
                ImportThroughLoader(fileName, () => assets.Settings.ImportFromCSV(text, clearSettings: false), result);
        }

        // Comes after the sheet imports, so it works on settings that already hold the sheets'
        // values.
        described?.ApplyTo(assets.Settings);
        assets.SettingsFile = described;

        // Runs even when errors were found above, so one pass reports as much as it can.
        BalancingContentChecks.Run(raw, sheet0, result);
        // The tables' own checks work on loaded rows, and these are complete only if each import
        // above was made and succeeded. The condition is read once, so one failing table does not
        // keep the others from being checked.
        if (result.IsValid)
        {
            foreach (BalancingDataBase? table in assets.Data.Data)
            {
                if (table == null)
                    continue;
                string file = BalancingAssets.TablesFolderName + "/" + table.CSVTitle + ".csv";
                bool passed = true;
                // The delegate hands the result back through passed. If the check throws instead,
                // passed stays true, but the exception has already been recorded as an error. A
                // table that logs its faults and returns false gets both the logged messages and
                // the general one below.
                ImportThroughLoader(file, () => passed = table.ValidateData(assets.Data.Data!, gameVersion, BalancingDataBase.DEFAULT_AB_VERSION), result);
                if (!passed)
                    result.Errors.Add(new ContentProblem(file, 0, 0, "the table's own checks failed"));
            }
        }
        // Asked again because the loop above may have added errors.
        if (result.IsValid)
            result.Assets = assets;
        return result;
    }

    /// <summary>
    /// Checks an A/B override (a map from a table's CSV title, or "default" for the settings, to
    /// CSV text) as the tables it would make, before anything is changed: each entry's text as the
    /// reader takes it, with a header naming the entry's own table; a read into a copy of the table
    /// and that copy's own checks; the checks across tables over the override's tables beside the
    /// ones it leaves (<paramref name="assets"/>' texts); a settings entry as a sheet of known keys
    /// with values of their kinds. A title no table has is a warning: it would change nothing.
    /// </summary>
    public static ContentValidation ValidateOverride(IDictionary<string, object?> map, IReadOnlyList<BalancingDataBase?> tables, BalancingAssets? assets, Version gameVersion)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(tables);
        ArgumentNullException.ThrowIfNull(gameVersion);
        var result = new ContentValidation();
        var raw = new Dictionary<string, RawTable>(StringComparer.Ordinal);
        // Starts from the texts already in use; each accepted entry of the override then replaces
        // the text of its table, so the checks across tables see the mix that would result.
        if (assets != null)
        {
            foreach ((string title, string text) in assets.TableTexts)
                raw[title] = RawTable.Read(BalancingAssets.TablesFolderName + "/" + title + ".csv", text);
        }
        // Without assets the comparison with null is false and there is no sheet to check, unless
        // the override brings one.
        RawTable? sheet = assets?.SheetTexts.Count > 0
            ? RawTable.ReadSheet(BalancingAssets.SettingsFolderName + "/" + (assets.SettingsFile?.Sheets.FirstOrDefault() ?? "sheet"), assets.SheetTexts[0])
            : null;
        var copies = new Dictionary<BalancingDataBase, BalancingDataBase>();
        // Sorted by key so that the same override gives its problems in the same order each time.
        foreach ((string key, object? value) in map.OrderBy(e => e.Key, StringComparer.Ordinal))
        {
            string file = "A/B override " + key;
            if (value is not string given)
            {
                result.Errors.Add(new ContentProblem(file, 0, 0, "the entry is not CSV text"));
                continue;
            }
            string text = OverrideText(given);
            int before = result.Errors.Count;
            // This key stands for the settings, not for a table, so it is handled before the
            // lookup by title.
            if (key == BalancingDataBase.DEFAULT_AB_VERSION)
            {
                CheckSheetText(file, text, gameVersion, result, partial: true);
                if (result.Errors.Count == before)
                {
                    // The settings object is thrown away; the import is made only for the errors
                    // it may raise.
                    ImportThroughLoader(file, () => new BalancingSettings().ImportFromCSV(text, clearSettings: true), result);
                    sheet = RawTable.ReadSheet(file, text);
                }
                continue;
            }
            BalancingDataBase? table = tables.FirstOrDefault(t => t?.CSVTitle == key);
            if (table == null)
            {
                result.Warnings.Add(new ContentProblem(file, 0, 0, "no table of the catalogue is called " + key + ", so the entry changes nothing"));
                continue;
            }
            CheckTableText(file, key, text, gameVersion, result, shipped: false);
            // A faulty entry gets no copy and leaves the earlier text in raw. The result is
            // invalid by now, so the later stages will not run on that mixture.
            if (result.Errors.Count != before)
                continue;
            // The import clears and fills this instance, alone in a BalancingData of its own, so
            // the table in use keeps its rows.
            BalancingDataBase copy = table.Instantiate();
            ImportThroughLoader(file, () => new BalancingData([copy]).ImportFromCSV(key + ".csv", text, clearData: true), result);
            copies[table] = copy;
            raw[key] = RawTable.Read(file, text);
        }
        if (result.IsValid && copies.Count > 0)
        {
            // The full list of tables in its old order, with a copy in the place of each table the
            // override replaces. A table's own check can so look at other tables as they would be.
            List<BalancingDataBase> made = tables.Where(t => t != null).Select(t => copies.GetValueOrDefault(t!) ?? t!).ToList();
            foreach ((BalancingDataBase original, BalancingDataBase copy) in copies)
            {
                string file = "A/B override " + original.CSVTitle;
                foreach (Version version in copy.GetClientVersions())
                {
                    // Each client version is tried with each A/B version the copy holds: two of
                    // each make four runs. A fault in rows that apply to one pair only is found
                    // this way.
                    foreach (string ab in copy.GetABVersions())
                    {
                        bool passed = true;
                        ImportThroughLoader(file, () => passed = copy.ValidateData(made, version, ab), result);
                        if (!passed)
                            result.Errors.Add(new ContentProblem(file, 0, 0, string.Format(CultureInfo.InvariantCulture,
                                "the table's own checks refuse its rows for {0} at {1}", ab, version.ToString(3))));
                    }
                }
            }
        }
        // Unlike in Validate, the checks across tables wait for a clean result. Assets stays null
        // on this path even when the override is valid, so callers have to go by IsValid.
        if (result.IsValid)
            BalancingContentChecks.Run(raw, sheet, result);
        return result;
    }

    // An override's text as the reader takes it: line ends trimmed, blank lines at the end dropped.
    internal static string OverrideText(string text)
    {
        string[] lines = BalancingDataBase.SplitLines(text);
        int count = lines.Length;
        // Stops at one line, so an empty text stays an empty text. Two lines followed by two blank
        // ones come out as the two lines with no final line feed, which would otherwise count as
        // an empty row.
        while (count > 1 && lines[count - 1].Length == 0)
            count--;
        return string.Join('\n', lines, 0, count);
    }

    /// <summary>Validates the shipped balancing (content/Balancing).</summary>
    public static ContentValidation ValidateShipped(Version gameVersion) =>
        Validate(Path.Combine(Engine.Assets.Resources.ContentRoot, BalancingAssets.FolderName), gameVersion);

    /// <summary>
    /// Gives null only if the file cannot be read. A file with problems is still returned, so the
    /// sheets it names are checked in the same run.
    /// </summary>
    private static BalancingSettingsFile? CheckSettingsFile(string folder, ContentValidation result)
    {
        string? text = ReadText(Path.Combine(folder, BalancingSettingsFile.FileName));
        if (text == null)
        {
            result.Errors.Add(new ContentProblem(BalancingSettingsFile.FileName, 0, 0, "the file is missing or cannot be read"));
            return null;
        }
        var problems = new List<string>();
        BalancingSettingsFile parsed = BalancingSettingsFile.Parse(text, problems);
        foreach (string problem in problems)
            result.Errors.Add(new ContentProblem(BalancingSettingsFile.FileName, 0, 0, problem));
        return parsed;
    }

    /// <summary>
    /// Each title is stored with its index in the list, so that later messages can name the place
    /// as "tables[3]". Bad entries are reported and skipped, which leaves the indexes of the others
    /// as they are in the file.
    /// </summary>
    private static void ReadCatalogue(string text, string fileName, List<(string, int)> titles, ContentValidation result)
    {
        object? parsed;
        try
        {
            parsed = JSON.Deserialise(text);
        }
        catch (JSONException e)
        {
            result.Errors.Add(new ContentProblem(fileName, 0, 0, "the file is not JSON: " + e.Message));
            return;
        }
        // One test covers the three ways the shape can be wrong: no object at the top, no "tables"
        // key, or a value there that is not a list.
        if (parsed is not IDictionary<string, object?> map || !map.TryGetValue("tables", out object? list) || list is not List<object?> entries)
        {
            result.Errors.Add(new ContentProblem(fileName, 0, 0, "the file is not an object with a \"tables\" list"));
            return;
        }
        for (int i = 0; i < entries.Count; i++)
        {
            if (entries[i] is string title && title.Length != 0)
                titles.Add((title, i));
            else
                result.Errors.Add(new ContentProblem(fileName, 0, 0, "tables[" + i.ToString(CultureInfo.InvariantCulture) + "]: the entry is not a table title"));
        }
    }

    // The table file as the reader takes it: LF only, no final line feed, the header
    // "<title>,default,<version>", column names, column types, then rows of as many cells.
    // An override (shipped false) is read as the reader takes it: its line ends are not checked
    // and it may be for any A/B version.
    internal static void CheckTableText(string file, string title, string text, Version gameVersion, ContentValidation result, bool shipped = true)
    {
        // With wrong line ends the split below would leave stray characters in the cells and cause
        // a flood of further errors, so the check ends here.
        if (shipped && !CheckLineEnds(file, text, result))
            return;
        string[] lines = text.Split('\n');
        if (lines.Length < 3)
        {
            result.Errors.Add(new ContentProblem(file, 1, 1, "a table needs a header, column names and column types"));
            return;
        }
        string[] header = lines[0].Split(',');
        if (header.Length != 3)
            result.Errors.Add(new ContentProblem(file, 1, 1, "the header must read \"" + title + ",default,<version>\""));
        else
        {
            if (header[0] != title)
                result.Errors.Add(new ContentProblem(file, 1, 1, "the header names " + header[0] + ", the " + (shipped ? "catalogue " : "entry ") + title));
            // On the header line the column counts characters: for "tips,default,1.0.0" the A/B
            // version starts at 4 + 2 = 6 and the version at 4 + 7 + 3 = 14. From the second line
            // on, the column is the number of the cell.
            if (shipped && header[1] != BalancingDataBase.DEFAULT_AB_VERSION)
                result.Errors.Add(new ContentProblem(file, 1, header[0].Length + 2, "the shipped A/B version must be \"default\", not \"" + header[1] + "\""));
            CheckVersion(file, 1, header[0].Length + header[1].Length + 3, header[2], gameVersion, result);
        }
        string[] names = lines[1].Split(',');
        string[] types = lines[2].Split(',');
        var columns = new HashSet<string>(StringComparer.Ordinal);
        for (int c = 0; c < names.Length; c++)
        {
            int column = c + 1;
            if (names[c].Length == 0)
                result.Errors.Add(new ContentProblem(file, 2, column, "column " + column.ToString(CultureInfo.InvariantCulture) + " has no name"));
            else if (!columns.Add(names[c]))
                result.Errors.Add(new ContentProblem(file, 2, column, "column " + names[c] + " is named twice"));
            else if (names[c] is "version" or "min_client_version")
                result.Errors.Add(new ContentProblem(file, 2, column, "column " + names[c] + " has a name the rows keep for themselves"));
        }
        // Points at the first cell without a partner: five names and four types give column 5.
        if (types.Length != names.Length)
            result.Errors.Add(new ContentProblem(file, 3, Math.Min(types.Length, names.Length) + 1,
                string.Format(CultureInfo.InvariantCulture, "{0} column names but {1} column types", names.Length, types.Length)));
        for (int c = 0; c < Math.Min(types.Length, names.Length); c++)
        {
            if (!s_columnTypes.Contains(types[c]))
                result.Errors.Add(new ContentProblem(file, 3, c + 1, "column " + names[c] + " has the unknown type \"" + types[c] + "\""));
        }
        if (lines.Length == 3)
            result.Warnings.Add(new ContentProblem(file, 0, 0, "the table has no rows"));
        for (int i = 3; i < lines.Length; i++)
        {
            string[] cells = lines[i].Split(',');
            // A row of the wrong length is not checked cell by cell, since its values may have
            // shifted under other columns.
            if (cells.Length != names.Length)
            {
                result.Errors.Add(new ContentProblem(file, i + 1, Math.Min(cells.Length, names.Length) + 1,
                    string.Format(CultureInfo.InvariantCulture, "the row has {0} cells for {1} columns", cells.Length, names.Length)));
                continue;
            }
            if (cells.All(c => c.Length == 0))
            {
                result.Errors.Add(new ContentProblem(file, i + 1, 1, "an empty row would end the table here"));
                continue;
            }
            // The row is as long as names here, but types may be shorter, which was reported
            // above; the smaller count keeps the index within both.
            for (int c = 0; c < Math.Min(cells.Length, types.Length); c++)
            {
                string? problem = CheckCell(types[c], cells[c]);
                if (problem != null)
                    result.Errors.Add(new ContentProblem(file, i + 1, c + 1, "column " + names[c] + ": " + problem));
            }
        }
    }

    // The settings sheet: "<ab version>,<client version>", "key,value", then one known key per line
    // with a value that reads as its key's type, every key the game reads given and none left at -1.
    // An override's sheet (partial) may give only some keys.
    internal static void CheckSheetText(string file, string text, Version gameVersion, ContentValidation result, bool partial = false)
    {
        if (!partial && !CheckLineEnds(file, text, result))
            return;
        string[] lines = text.Split('\n');
        string[] header = lines[0].Split(',');
        // Split gives at least one element even for an empty text, so reading lines[0] cannot
        // fail.
        if (header.Length != 2 || header[0].Length == 0)
            result.Errors.Add(new ContentProblem(file, 1, 1, "the header must read \"<ab version>,<client version>\""));
        else
            CheckVersion(file, 1, header[0].Length + 2, header[1], gameVersion, result);
        if (lines.Length < 2 || lines[1] != "key,value")
            result.Errors.Add(new ContentProblem(file, 2, 1, "the second line must read \"key,value\""));
        // A fresh settings object serves as the model: its keys are the settings that exist, and
        // the type of each value decides how the text in the sheet is tested.
        Dictionary<string, object?> expected = new BalancingSettings.BalancingSettingsABVersion(BalancingDataBase.DEFAULT_AB_VERSION).ToDict();
        var given = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 2; i < lines.Length; i++)
        {
            int line = i + 1;
            string[] cells = lines[i].Split(',');
            // One cell gives column 2, where the value is missing; three or more give column 3,
            // the first one too many.
            if (cells.Length != 2)
            {
                result.Errors.Add(new ContentProblem(file, line, Math.Min(cells.Length, 2) + 1, "a line holds a key and its value"));
                continue;
            }
            string key = cells[0];
            if (!expected.TryGetValue(key, out object? model))
            {
                result.Errors.Add(new ContentProblem(file, line, 1, "key: unknown setting \"" + key + "\""));
                continue;
            }
            // The key is noted before its value is checked, so a setting with a bad value is not
            // reported as missing as well.
            if (!given.Add(key))
            {
                result.Errors.Add(new ContentProblem(file, line, 1, "key: " + key + " is given twice"));
                continue;
            }
            string? problem = CheckSetting(model, cells[1]);
            if (problem != null)
                result.Errors.Add(new ContentProblem(file, line, 2, "value: " + key + " " + problem));
        }
        foreach (string key in expected.Keys.Where(k => !partial && !given.Contains(k)))
            result.Errors.Add(new ContentProblem(file, 0, 0, "the setting " + key + " is missing"));
    }

    private static string? CheckSetting(object? model, string cell)
    {
        // Tested before the type, so a setting of any kind is refused when its text is exactly
        // "-1".
        if (cell == "-1")
            return "is left at -1";
        switch (model)
        {
            case bool:
                return cell is "true" or "false" ? null : "must be true or false, not \"" + cell + "\"";
            case int or long:
                return long.TryParse(cell, NumberStyles.Integer, CultureInfo.InvariantCulture, out _) ? null : "must be a whole number, not \"" + cell + "\"";
            case float or double:
                // TryParse accepts "NaN" and "Infinity" too, so the finite test is what keeps them
                // out.
                return double.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? null : "must be a number, not \"" + cell + "\"";
            default:
                return null;
        }
    }

    private static string? CheckCell(string type, string cell)
    {
        // An empty cell or "null", in any case, is allowed in a column of any type.
        if (cell.Length == 0 || string.Equals(cell, "null", StringComparison.OrdinalIgnoreCase))
            return null;
        // Has to come before the number tests, because NumberStyles.Float would accept spaces
        // around a number.
        if (cell != cell.Trim())
            return "\"" + cell + "\" has white space around it";
        // A number outside the int range, such as 2147483648, counts as not whole because the
        // parse fails. Strings take the last arm, and so does a type that is unknown, which was
        // already reported on the types line.
        return type switch
        {
            BalancingDataBase.TYPE_INT => int.TryParse(cell, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) ? null : "\"" + cell + "\" is not a whole number",
            BalancingDataBase.TYPE_FLOAT => double.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && double.IsFinite(d) ? null : "\"" + cell + "\" is not a number",
            BalancingDataBase.TYPE_BOOL => cell is "true" or "false" or "1" or "0" ? null : "\"" + cell + "\" is not true or false",
            _ => null,
        };
    }

    private static bool CheckLineEnds(string file, string text, ContentValidation result)
    {
        if (text.Length == 0)
        {
            result.Errors.Add(new ContentProblem(file, 1, 1, "the file is empty"));
            return false;
        }
        int line = 1;
        int column = 1;
        bool ok = true;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\r')
            {
                result.Errors.Add(new ContentProblem(file, line, column, "lines end with a line feed alone"));
                ok = false;
                // One message is enough: a file with such line ends would otherwise give one for
                // each line.
                break;
            }
            if (text[i] == '\n')
            {
                line++;
                column = 1;
            }
            else
                column++;
        }
        if (text.EndsWith('\n'))
        {
            result.Errors.Add(new ContentProblem(file, line, 1, "the file ends with a line feed (the reader would take it for a row)"));
            ok = false;
        }
        return ok;
    }

    private static void CheckVersion(string file, int line, int column, string text, Version gameVersion, ContentValidation result)
    {
        if (!Version.TryParse(text, out Version? version) || version.Build < 0 || version.Revision >= 0)
            result.Errors.Add(new ContentProblem(file, line, column, "\"" + text + "\" is not a version such as 1.0.0"));
        else if (version > gameVersion)
            result.Errors.Add(new ContentProblem(file, line, column, "version " + text + " is above the game's " + gameVersion.ToString(3)));
    }

    // Runs one read of the game's own loader, turning what it logs as an error into a problem of
    // the file.
    internal static void CaptureErrors(string file, Action import, ContentValidation result) => ImportThroughLoader(file, import, result);

    /// <summary>
    /// Listens to the engine's log while import runs, because the loader reports some faults by
    /// logging and others by throwing. Only the two exception types named below become problems;
    /// others go on to the caller.
    /// </summary>
    private static void ImportThroughLoader(string file, Action import, ContentValidation result)
    {
        // Without a running engine there is no log to listen to, and only what import throws is
        // recorded.
        Engine.Hosting.ConsoleLog? log = EngineHost.Current?.Log;
        void OnMessage(LogMessage message)
        {
            if (message.Type is LogType.Error or LogType.Exception or LogType.Assert)
                result.Errors.Add(new ContentProblem(file, 0, 0, message.Text));
        }
        if (log != null)
            log.Message += OnMessage;
        try
        {
            import();
        }
        catch (Exception e) when (e is InvalidDataException or FormatException)
        {
            result.Errors.Add(new ContentProblem(file, 0, 0, e.Message));
        }
        finally
        {
            // The handler must come off even after an exception, or later log messages would still
            // be added to this result under this file's name.
            if (log != null)
                log.Message -= OnMessage;
        }
    }

    /// <summary>
    /// Gives null both for a missing file and for one that cannot be opened, so callers report the
    /// two with one message.
    /// </summary>
    private static string? ReadText(string file)
    {
        try
        {
            return File.Exists(file) ? File.ReadAllText(file) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
