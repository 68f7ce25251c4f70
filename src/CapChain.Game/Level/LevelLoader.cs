/*
 * Turns the JSON text of levels into LevelModel objects and collects the faults that keep a text
 * from becoming one. LoadDirectory and LoadFiles hand one text after another to Parse, which gives
 * each its own DocumentReader, so no fault or value carries over between levels. The reader sorts
 * the fields by name first, then reads moves before stars and shape before layout, because the
 * later one is checked against the earlier. Waves, weights or a grid come back as null when
 * reading them added a fault to the reader's list, and the checks across fields run only while
 * that list is empty.
 */
using System.Globalization;
using System.Text.Json;
using CapChain.Engine.Services;
using CapChain.Game.Playfield;

namespace CapChain.Game.Level;

/// <summary>The levels that loaded, in play order, and every fault of the files that did not.</summary>
public sealed record LevelLoadResult(IReadOnlyList<LevelModel> Levels, IReadOnlyList<LevelError> Errors)
{
    /// <summary>Writes one "Skipped level file X: ..." line per fault.</summary>
    public void LogErrors(ILog log)
    {
        ArgumentNullException.ThrowIfNull(log);
        foreach (var error in Errors)
        {
            // LevelError.ToString starts with the file name, which this log line already gives, so
            // that prefix is cut. "03-holes.json: layout row 2, column 5: ..." is logged as
            // "Skipped level file 03-holes.json: layout row 2, column 5: ...".
            var text = error.ToString();
            var prefix = error.File + ": ";
            log.Error($"Skipped level file {error.File}: {(text.StartsWith(prefix, StringComparison.Ordinal) ? text[prefix.Length..] : text)}");
        }
    }
}

/// <summary>The outcome of one level file: a level when it has no fault, else null and its faults.</summary>
public sealed record LevelParseResult(LevelModel? Level, IReadOnlyList<LevelError> Errors);

/// <summary>
/// Reads level files. Contract: never throws for bad content. Every *.json file of the levels directory
/// (the schema file aside) is one level, played in the order of the numbers the file names start with
/// (<see cref="LevelFile.PlayOrder"/>). A file with any fault is skipped
/// and all its faults are reported, each naming the file, the field and, in a grid, the row and column
/// (counted from 1). The kinds that have templates on the board are given, so that weights and layouts
/// naming a kind the board cannot make are caught here rather than turning silently into drawn kinds.
/// </summary>
public sealed class LevelLoader
{
    /// <summary>
    /// A comment or a trailing comma in a file raises a JsonException, which Parse turns into a
    /// fault. The deepest part of a well-formed level is a target: root object, list of waves,
    /// wave, target object, which is 4 levels, so a limit of 16 stops only runaway nesting.
    /// </summary>
    private static readonly JsonDocumentOptions ParseOptions = new()
    {
        AllowTrailingCommas = false,
        CommentHandling = JsonCommentHandling.Disallow,
        MaxDepth = 16,
    };

    /// <summary>
    /// The kinds the board can make. Each DocumentReader gets this set and tests drawn weights and
    /// placed elements against it; allCaps is handled apart, as it stands for a drawn cell and not
    /// for an element.
    /// </summary>
    private readonly HashSet<GameplayElementType> templateKinds;

    public LevelLoader(IEnumerable<GameplayElementType> templateKinds)
    {
        ArgumentNullException.ThrowIfNull(templateKinds);
        // The kinds are copied, so a sequence that is lazy or changes later has no effect on this
        // loader.
        this.templateKinds = new HashSet<GameplayElementType>(templateKinds);
    }

    public IReadOnlySet<GameplayElementType> TemplateKinds => templateKinds;

    /// <summary>Loads every level file of <paramref name="directory"/> in play order.</summary>
    public LevelLoadResult LoadDirectory(string directory)
    {
        // A null directory is a caller's mistake and throws; a missing or unreadable one is
        // reported as a fault in the result below.
        ArgumentNullException.ThrowIfNull(directory);
        string[] paths;
        try
        {
            // A missing directory raises DirectoryNotFoundException, which is an IOException and
            // so ends in the catch. The order of the returned paths is not guaranteed, which is
            // why they are sorted below before any level is added.
            paths = Directory.GetFiles(directory, "*.json");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return new LevelLoadResult([], [LevelError.At(directory, "", $"levels directory not readable: {e.Message}")]);
        }

        // Text and Failure exclude each other: a file that was read has its text and no failure,
        // one that could not be read has a null text and the reason. Keeping the unreadable ones
        // in the list holds their faults in play order among the others.
        var files = new List<(string Name, string? Text, string? Failure)>();
        foreach (var path in paths
                     .Where(p => !p.EndsWith(LevelFile.SchemaFileSuffix, StringComparison.OrdinalIgnoreCase))
                     .Order(LevelFile.PlayOrder))
        {
            var name = Path.GetFileName(path);
            try
            {
                files.Add((name, ReadFile(path), null));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                files.Add((name, null, e.Message));
            }
        }

        var levels = new List<LevelModel>();
        var errors = new List<LevelError>();
        foreach (var (name, text, failure) in files)
        {
            // An unreadable file costs only its own level; the loop goes on with the next one.
            if (text is null)
            {
                errors.Add(LevelError.At(name, "", $"file not readable: {failure}"));
                continue;
            }

            // Parse gives either a level or at least one fault, so the index of a level in the
            // result is its place among the good files only. With the second of three files
            // faulty, the third file becomes index 1.
            var result = Parse(name, text);
            if (result.Level is not null) levels.Add(result.Level);
            errors.AddRange(result.Errors);
        }

        // Counts the files found, not the levels loaded. A directory in which each file is faulty
        // does not get this message, since the files' own faults already tell why there are no
        // levels.
        if (files.Count == 0)
            errors.Add(LevelError.At(directory, "", "no level file (*.json) in the levels directory"));
        return new LevelLoadResult(levels, errors);
    }

    /// <summary>
    /// The text of one level file: a regular file (a FIFO would wait, a device never end) of at most
    /// <see cref="LevelFile.MaxFileBytes"/>.
    /// </summary>
    /// <exception cref="IOException">Not such a file, or not readable; the message says why.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be read.</exception>
    public static string ReadFile(string path) => RegularFile.ReadText(path, LevelFile.MaxFileBytes);

    /// <summary>Loads level documents given as (file name, text), in the order given.</summary>
    public LevelLoadResult LoadFiles(IEnumerable<(string Name, string Text)> files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var levels = new List<LevelModel>();
        var errors = new List<LevelError>();
        // Unlike LoadDirectory, this neither sorts nor reports an empty input: no documents give
        // no levels and no errors.
        foreach (var (name, text) in files)
        {
            var result = Parse(name, text);
            if (result.Level is not null) levels.Add(result.Level);
            errors.AddRange(result.Errors);
        }

        return new LevelLoadResult(levels, errors);
    }

    /// <summary>Reads one level document; <paramref name="fileName"/> names it in the level and in messages.</summary>
    public LevelParseResult Parse(string fileName, string json)
    {
        ArgumentNullException.ThrowIfNull(fileName);
        ArgumentNullException.ThrowIfNull(json);
        // Created before the try so that the catch can add to the same error list. A new reader
        // for each document keeps the faults of one file out of the count that decides about the
        // next.
        var reader = new DocumentReader(fileName, templateKinds);
        try
        {
            // The JsonElements handed to the reader are valid only until this document is disposed
            // at the end of the block. The level may therefore keep plain values such as numbers,
            // kinds and strings, but never an element.
            using var document = JsonDocument.Parse(json, ParseOptions);
            var level = reader.Read(document.RootElement);
            // The reader returns a partly filled level even after faults, so that it can go on
            // looking for more; the empty error list is what makes the level usable.
            return new LevelParseResult(reader.Errors.Count == 0 ? level : null, reader.Errors);
        }
        catch (JsonException e)
        {
            // JsonException counts lines and positions from 0, while the messages count from 1.
            // The position is in bytes, so it runs ahead of the visible column after characters
            // outside ASCII.
            var line = (e.LineNumber ?? 0) + 1;
            var position = (e.BytePositionInLine ?? 0) + 1;
            var reason = e.Message;
            // The exception's message ends with its own " LineNumber: ... | BytePositionInLine:
            // ..." counted from 0. It is cut off so that it does not contradict the line and
            // position given in front of it.
            var cut = reason.IndexOf(" LineNumber:", StringComparison.Ordinal);
            if (cut >= 0) reason = reason[..cut];
            reader.Errors.Add(LevelError.At(fileName, "",
                $"not readable JSON at line {line}, position {position}: {reason}"));
            return new LevelParseResult(null, reader.Errors);
        }
    }

    /// <summary>One pass over one document, collecting every fault it finds.</summary>
    private sealed class DocumentReader(string file, IReadOnlySet<GameplayElementType> templateKinds)
    {
        /// <summary>
        /// Shared by the whole pass and only ever added to. The reading methods note its count on
        /// entry and compare at the end, which tells them whether their own part was faulty
        /// whatever earlier parts had reported.
        /// </summary>
        public List<LevelError> Errors { get; } = new();

        /// <summary>
        /// For a fault of a whole field. The overload with three strings takes the location in the
        /// middle, so adding an argument here changes what the second one means.
        /// </summary>
        private void Fault(string field, string message) => Errors.Add(LevelError.At(file, field, message));

        private void Fault(string field, string location, string message) =>
            Errors.Add(new LevelError(file, field, location, message));

        /// <summary>
        /// Gives null only when the root is no object. Otherwise the level is returned whatever was
        /// found, and the caller has to look at Errors before using it.
        /// </summary>
        public LevelModel? Read(JsonElement root)
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                Fault("", $"the file must hold one JSON object, found {Describe(root)}");
                return null;
            }

            var fields = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var property in root.EnumerateObject())
            {
                if (!LevelFile.Fields.Contains(property.Name))
                {
                    var near = LevelFile.Fields.FirstOrDefault(f =>
                        string.Equals(f, property.Name, StringComparison.OrdinalIgnoreCase));
                    // A misspelt field is not taken for the one it resembles. "Moves" gives two
                    // faults: an unknown field with the hint 'moves', and then the missing field
                    // moves.
                    Fault(property.Name, near is null
                        ? $"unknown field; a level file holds {string.Join(", ", LevelFile.Fields)}"
                        : $"unknown field; did you mean '{near}'?");
                    continue;
                }

                // JsonDocument keeps repeated properties, so they show up here. The first value
                // stays and is still checked below, while the fault already rules the level out.
                if (!fields.TryAdd(property.Name, property.Value))
                    Fault(property.Name, "field given twice");
            }

            foreach (var required in LevelFile.RequiredFields)
                if (!fields.ContainsKey(required))
                    Fault(required, "missing field");

            var level = new LevelModel { name = file };

            if (fields.TryGetValue(LevelFile.SchemaField, out var schema) && schema.ValueKind != JsonValueKind.String)
                Fault(LevelFile.SchemaField, $"must be a string, found {Describe(schema)}");
            if (fields.TryGetValue(LevelFile.NoteField, out var note) && note.ValueKind != JsonValueKind.String)
                Fault(LevelFile.NoteField, $"must be a string, found {Describe(note)}");

            // Null when the moves could not be read: their fault is told once, not again through the stars.
            int? readMoves = null;
            // A value below 1 is reported but still kept, so the stars are checked against the
            // number the file really states. Only a value that is no whole number leaves readMoves
            // null.
            if (fields.TryGetValue(LevelFile.MovesField, out var moves) && ReadInt(moves, LevelFile.MovesField, null, "") is { } m)
            {
                if (m < 1) Fault(LevelFile.MovesField, $"must be at least 1, found {m}");
                level.moves = m;
                readMoves = m;
            }

            if (fields.TryGetValue(LevelFile.IsHardField, out var isHard))
            {
                if (isHard.ValueKind is JsonValueKind.True or JsonValueKind.False) level.isHard = isHard.GetBoolean();
                else Fault(LevelFile.IsHardField, $"must be true or false, found {Describe(isHard)}");
            }

            // Needs level.moves, so it must come after the moves are read. Without a stars field
            // the amounts are derived from the moves; with a faulty one the model keeps the
            // amounts it had, which matters little because the level is dropped.
            level.starsAmounts = fields.TryGetValue(LevelFile.StarsField, out var stars)
                ? ReadStars(stars, readMoves) ?? level.starsAmounts
                : LevelModel.DefaultStars(level.moves);

            var waves = fields.TryGetValue(LevelFile.WavesField, out var w) ? ReadWaves(w) : null;
            var weights = fields.TryGetValue(LevelFile.WeightsField, out var wt) ? ReadWeights(wt) : null;
            var shape = fields.TryGetValue(LevelFile.ShapeField, out var s) ? ReadRows(s, LevelFile.ShapeField) : null;
            var layout = fields.TryGetValue(LevelFile.LayoutField, out var l) ? ReadRows(l, LevelFile.LayoutField) : null;

            // ReadRows returns at least one row and rows of equal length, so the first row's
            // length is the width of the grid. An oversized shape is dropped here, before its
            // cells are read, and the layout is then checked without it.
            if (shape is not null && LevelBoardCheck.Size(shape[0].Length, shape.Count) is { } tooBig)
            {
                Fault(LevelFile.ShapeField, tooBig);
                shape = null;
            }
            var marked = shape is null ? null : ReadShape(shape);
            // With a faulty shape, marked is null and the layout is still checked for its
            // characters and kinds, but not for its size or its fit with the holes. One bad shape
            // so does not produce a fault for each layout cell.
            var kinds = layout is null ? null : ReadLayout(layout, marked);

            if (waves is not null) level.targets = waves;
            if (weights is not null) level.tilesWeights = weights;
            if (marked is not null)
            {
                // Grids are indexed column first, row second, with row 0 being the first string in
                // the file. ReadShape and ReadLayout fill their arrays in the same order.
                level.shape = new CellGrid<bool>(marked.GetLength(0), marked.GetLength(1));
                for (var y = 0; y < marked.GetLength(1); y++)
                    for (var x = 0; x < marked.GetLength(0); x++)
                        level.shape.SetValue(x, y, marked[x, y]);
            }

            if (kinds is not null)
            {
                level.arrayEnum = new TargetsArrayEnum(kinds.GetLength(0), kinds.GetLength(1));
                for (var y = 0; y < kinds.GetLength(1); y++)
                    for (var x = 0; x < kinds.GetLength(0); x++)
                        level.arrayEnum.SetValue(x, y, kinds[x, y]);
            }

            // Compares parts with each other, which makes sense only when each was read in full. A
            // fault anywhere in the document, even in the stars, puts this off, so that one
            // mistake is not reported a second time as its consequence.
            if (waves is not null && weights is not null && marked is not null && kinds is not null && Errors.Count == 0)
                CheckSupplies(waves, weights, marked, kinds);
            // The error count is tested again because CheckSupplies may just have added faults. A
            // level with both problems shows the supply faults first and this one only once they
            // are gone.
            if (weights is not null && marked is not null && kinds is not null && Errors.Count == 0 &&
                LevelBoardCheck.Chainable(file, marked, kinds, weights) is { } trapped)
                Errors.Add(trapped);

            return level;
        }

        /// <summary>
        /// Returns the number, or null after reporting exactly one fault, so callers need not
        /// report again. The parameter what names the value inside the message ("amount must be
        /// ..."); it is empty where the field name already says it.
        /// </summary>
        private int? ReadInt(JsonElement value, string field, string? location, string what)
        {
            var prefix = what.Length == 0 ? "" : what + " ";
            string? fault = null;
            // TryGetInt32 refuses fractions such as 2.5 and numbers beyond the int range such as
            // 3000000000. The raw text is shown so that the designer finds the number as it was
            // written.
            if (value.ValueKind != JsonValueKind.Number) fault = $"{prefix}must be a whole number, found {Describe(value)}";
            else if (!value.TryGetInt32(out var n)) fault = $"{prefix}must be a whole number, found {value.GetRawText()}";
            else return n;

            if (location is null) Fault(field, fault);
            else Fault(field, location, fault);
            return null;
        }

        private List<LevelTargetModel>? ReadWaves(JsonElement waves)
        {
            const string field = LevelFile.WavesField;
            if (waves.ValueKind != JsonValueKind.Array)
            {
                Fault(field, $"must be a list of waves, found {Describe(waves)}");
                return null;
            }

            if (waves.GetArrayLength() == 0)
            {
                Fault(field, "must hold at least one wave");
                return null;
            }

            // From here on a fault does not end the reading: the remaining waves are still
            // checked, and the count taken here decides at the end whether the list is returned.
            var faults = Errors.Count;
            var result = new List<LevelTargetModel>();
            var waveNumber = 0;
            foreach (var wave in waves.EnumerateArray())
            {
                waveNumber++;
                var where = $"wave {waveNumber}";
                if (wave.ValueKind != JsonValueKind.Array)
                {
                    Fault(field, where, $"must be a list of targets, found {Describe(wave)}");
                    continue;
                }

                var count = wave.GetArrayLength();
                if (count == 0) Fault(field, where, "holds no target");
                else if (count > LevelFile.MaxTargetsPerWave)
                    Fault(field, where, $"holds {count} targets; the conveyor has room for {LevelFile.MaxTargetsPerWave}");

                var model = new LevelTargetModel();
                var targetNumber = 0;
                foreach (var target in wave.EnumerateArray())
                {
                    targetNumber++;
                    var parsed = ReadTarget(target, $"{where}, target {targetNumber}");
                    // ReadTarget has already reported why it gave null. The target number was
                    // raised before, so the targets after it keep their right numbers in messages.
                    if (parsed is null) continue;
                    if (model.levelTargetModels.Any(t => t.targetType == parsed.targetType))
                        Fault(field, $"{where}, target {targetNumber}", $"{parsed.targetType} is named twice in this wave");
                    model.levelTargetModels.Add(parsed);
                }

                // A collected cap is counted only when a target box of its own kind exists (see
                // LevelController.Dispatch). In a wave of allCaps 10 alone no cap finds a box, so
                // the wave would stay open for ever; allCaps 10 with fantaCap 5 passes.
                var types = model.levelTargetModels.Select(t => t.targetType).ToList();
                if (types.Contains(GameplayElementType.allCaps) && !types.Any(t => t.IsCap()))
                    Fault(field, where,
                        "can never be cleared: its allCaps target counts only caps collected for the wave's own " +
                        "cap targets, and the wave names no cap kind");
                result.Add(model);
            }

            return Errors.Count == faults ? result : null;
        }

        private LevelTargets? ReadTarget(JsonElement target, string where)
        {
            const string field = LevelFile.WavesField;
            if (target.ValueKind != JsonValueKind.Object)
            {
                Fault(field, where, $"must be an object {{\"target\": kind, \"amount\": number}}, found {Describe(target)}");
                return null;
            }

            // Null means that the field is absent. A JSON null is an element of its own and is
            // reported later as a wrong value, not as a missing field.
            JsonElement? kindValue = null, amountValue = null;
            foreach (var property in target.EnumerateObject())
            {
                // The order of the cases matters: the first two take a field only while it is
                // unset, so a second occurrence falls through to the third and is reported. The
                // first value stays in use.
                switch (property.Name)
                {
                    case LevelFile.TargetField when kindValue is null: kindValue = property.Value; break;
                    case LevelFile.AmountField when amountValue is null: amountValue = property.Value; break;
                    case LevelFile.TargetField or LevelFile.AmountField:
                        Fault(field, where, $"{property.Name} given twice");
                        break;
                    default:
                        Fault(field, where, $"unknown field '{property.Name}'; a target holds target and amount");
                        break;
                }
            }

            // Kind and amount are checked independently, so a target with both wrong gives both
            // faults in one pass.
            GameplayElementType? kind = null;
            if (kindValue is null) Fault(field, where, "missing field target");
            else if (ReadKind(kindValue.Value, field, where, "target") is { } k)
            {
                if (k.CanBeTarget()) kind = k;
                else Fault(field, where, $"target {k} cannot be a target; waves ask for cap kinds, allCaps or coronaCan");
            }

            int? amount = null;
            if (amountValue is null) Fault(field, where, "missing field amount");
            else if (ReadInt(amountValue.Value, field, where, "amount") is { } a)
            {
                if (a < 1) Fault(field, where, $"amount must be at least 1, found {a}");
                else amount = a;
            }

            // Each path that leaves one of the two null has reported a fault, so a null here never
            // hides a target silently.
            return kind is null || amount is null ? null : new LevelTargets { targetType = kind.Value, targetAmount = amount.Value };
        }

        /// <summary>
        /// Gives the kind, or null after one fault. It accepts any kind there is; whether the kind
        /// suits the place is for the caller to test, as ReadTarget does with CanBeTarget.
        /// </summary>
        private GameplayElementType? ReadKind(JsonElement value, string field, string where, string what)
        {
            if (value.ValueKind != JsonValueKind.String)
            {
                Fault(field, where, $"{what} must be a kind name, found {Describe(value)}");
                return null;
            }

            var name = value.GetString()!;
            if (LevelFile.TryParseKind(name, out var kind)) return kind;
            Fault(field, where, UnknownKind(name, what));
            return null;
        }

        private static string UnknownKind(string name, string what)
        {
            // The hint covers letter case only: "fantacap" is answered with 'fantaCap', while any
            // other misspelling gets the full list of kinds.
            var near = LevelFile.NearKindName(name);
            return near is null
                ? $"{what} '{name}' is not a kind; kinds are {string.Join(", ", Enum.GetNames<GameplayElementType>())}"
                : $"{what} '{name}' is not a kind; did you mean '{near}'?";
        }

        private List<WeightedItem>? ReadWeights(JsonElement weights)
        {
            const string field = LevelFile.WeightsField;
            if (weights.ValueKind != JsonValueKind.Object)
            {
                Fault(field, $"must be an object of kind names and weights, found {Describe(weights)}");
                return null;
            }

            var faults = Errors.Count;
            var result = new List<WeightedItem>();
            var total = 0f;
            foreach (var property in weights.EnumerateObject())
            {
                var where = property.Name;
                if (!LevelFile.TryParseKind(property.Name, out var kind))
                {
                    Fault(field, where, UnknownKind(property.Name, "kind"));
                    continue;
                }

                if (result.Any(item => item.type == kind))
                {
                    Fault(field, where, "kind given twice");
                    continue;
                }

                // No continue after these two faults: the weight of an unsuitable kind is still
                // checked, so both mistakes are told at once.
                if (kind == GameplayElementType.allCaps)
                    Fault(field, where, "allCaps cannot be drawn; give each cap kind its own weight");
                else if (!templateKinds.Contains(kind))
                    Fault(field, where, "the board has no template for this kind");

                var value = property.Value;
                if (value.ValueKind != JsonValueKind.Number)
                {
                    Fault(field, where, $"weight must be a number, found {Describe(value)}");
                    continue;
                }

                // A number too large for a double, such as 1e999, reads as infinity. The upper
                // limit refuses it, and because the test is written as a negated comparison, a
                // value that cannot be compared would be refused too.
                var weight = value.GetDouble();
                if (weight < 0) Fault(field, where, $"weight must be 0 or more, found {value.GetRawText()}");
                else if (!(weight <= LevelFile.MaxWeight))
                    Fault(field, where, $"weight must be at most {LevelFile.MaxWeight}, found {value.GetRawText()}");
                else total += (float)weight;
                result.Add(new WeightedItem { type = kind, weight = (float)weight });
            }

            // A weight of 0 is allowed for single kinds and means that the kind is never drawn,
            // but at least one must be above 0 or nothing could be drawn. An empty object ends
            // here as well.
            if (Errors.Count == faults && !result.Any(item => item.weight > 0))
                Fault(field, "needs at least one kind of weight above 0");
            // With fantaCap 3, colaCap 2 and WoodenBox_X4 5 the caps carry 5 of 10, which is just
            // enough. With the box at 6 they carry 5 of 11, below the needed 5.5, and the message
            // says 45%. The comparison cannot hold for a total of 0, so the division in the
            // message is never by zero.
            var caps = result.Where(item => item.type.IsCap()).Sum(item => item.weight);
            if (Errors.Count == faults && caps < LevelFile.MinCapShare * total)
                Fault(field, string.Create(CultureInfo.InvariantCulture,
                    $"the cap kinds carry {caps:0.###} of the {total:0.###} weight ({caps / total:0%}); they must carry at least " +
                    $"{LevelFile.MinCapShare:0%}, or most drawn cells hold boxes and bombs and the refills soon leave no chain to make"));
            return Errors.Count == faults ? result : null;
        }

        /// <summary>The rows of a grid as strings, checked for shape: a non-empty list of equally long rows.</summary>
        private List<string>? ReadRows(JsonElement grid, string field)
        {
            if (grid.ValueKind != JsonValueKind.Array)
            {
                Fault(field, $"must be a list of rows (strings), found {Describe(grid)}");
                return null;
            }

            if (grid.GetArrayLength() == 0)
            {
                Fault(field, "holds no row");
                return null;
            }

            var faults = Errors.Count;
            var rows = new List<string>();
            var rowNumber = 0;
            foreach (var row in grid.EnumerateArray())
            {
                rowNumber++;
                if (row.ValueKind != JsonValueKind.String)
                {
                    Errors.Add(LevelError.InRow(file, field, rowNumber, $"must be a string of cells, found {Describe(row)}"));
                    // Holds the place of the bad row. If row 1 were left out, row 2 would become
                    // the measure for the others and the message "row 1 holds" would be wrong.
                    rows.Add("");
                    continue;
                }

                var text = row.GetString()!;
                // A cell is what a designer sees as one character: an emoji or an accented letter is one
                // cell, and never a legend character.
                var cells = new StringInfo(text).LengthInTextElements;
                // Is 0 when row 1 is empty or no string; the length comparison is then skipped, as
                // there is nothing to measure the other rows against.
                var firstCells = rows.Count > 0 ? new StringInfo(rows[0]).LengthInTextElements : 0;
                if (text.Length == 0) Errors.Add(LevelError.InRow(file, field, rowNumber, "is empty"));
                else if (rows.Count > 0 && firstCells > 0 && cells != firstCells)
                    Errors.Add(LevelError.InRow(file, field, rowNumber,
                        $"holds {cells} cells, row 1 holds {firstCells}; all rows must be equally long"));
                // The counts differ only when some cell takes more than one char, and each such
                // cell is reported. Rows that come back without a fault therefore have one char
                // per cell, so ReadShape and ReadLayout may index them by char.
                if (cells != text.Length) ReportWideCharacters(text, field, rowNumber);
                rows.Add(text);
            }

            return Errors.Count == faults ? rows : null;
        }

        private void ReportWideCharacters(string text, string field, int rowNumber)
        {
            var elements = StringInfo.GetTextElementEnumerator(text);
            var column = 0;
            while (elements.MoveNext())
            {
                // Counts cells, not chars, so the column is the one a designer sees. An emoji in
                // third place is reported as column 3 even when wide characters stand before it.
                column++;
                var element = elements.GetTextElement();
                if (element.Length > 1)
                    Errors.Add(LevelError.InGrid(file, field, rowNumber, column, $"unknown character '{element}'"));
            }
        }

        private bool[,]? ReadShape(List<string> rows)
        {
            const string field = LevelFile.ShapeField;
            var faults = Errors.Count;
            // Relies on ReadRows for at least one row and for equal lengths; a longer later row
            // would run past the array.
            var marked = new bool[rows[0].Length, rows.Count];
            var any = false;
            for (var y = 0; y < rows.Count; y++)
                for (var x = 0; x < rows[y].Length; x++)
                {
                    var c = rows[y][x];
                    if (c == LevelFile.Marked) marked[x, y] = any = true;
                    else if (c != LevelFile.Hole)
                        Errors.Add(LevelError.InGrid(file, field, y + 1, x + 1,
                            $"unknown character {Show(c)}; the shape uses '{LevelFile.Marked}' (cell) and '{LevelFile.Hole}' (hole)"));
                }

            if (Errors.Count != faults) return null;
            // Tested only after the characters are known to be good, so a grid drawn with a wrong
            // character is not also called empty.
            if (!any)
            {
                Fault(field, $"has no marked cell ('{LevelFile.Marked}'); a board needs at least one");
                return null;
            }

            return marked;
        }

        /// <summary>
        /// Gives the kind for each cell, or null after faults. A hole keeps the enum's value 0,
        /// which is allCaps, so the result alone cannot tell a hole from a cell drawn by weight;
        /// whoever reads it must look at the shape too, as CheckSupplies and LevelBoardCheck do.
        /// </summary>
        private GameplayElementType[,]? ReadLayout(List<string> rows, bool[,]? marked)
        {
            const string field = LevelFile.LayoutField;
            var width = rows[0].Length;
            // Must come before the loop, which reads marked at each layout position and would
            // leave the array if the layout were larger.
            if (marked is not null && (marked.GetLength(0) != width || marked.GetLength(1) != rows.Count))
            {
                Fault(field, $"is {width} columns by {rows.Count} rows, the shape is {marked.GetLength(0)} by " +
                             $"{marked.GetLength(1)}; both grids must be the same size");
                return null;
            }

            var faults = Errors.Count;
            var kinds = new GameplayElementType[width, rows.Count];
            for (var y = 0; y < rows.Count; y++)
                for (var x = 0; x < width; x++)
                {
                    var c = rows[y][x];
                    // False when the shape is unknown, so no cell is then blamed for standing in a
                    // hole.
                    var inHole = marked is not null && !marked[x, y];
                    if (c == LevelFile.Hole)
                    {
                        if (marked is not null && !inHole)
                            Errors.Add(LevelError.InGrid(file, field, y + 1, x + 1,
                                "'.' (no element) stands on a marked cell of the shape; write '*' for a cap drawn by weight"));
                        continue;
                    }

                    if (!LevelFile.LayoutLegend.TryGetValue(c, out var kind))
                    {
                        // A 'p' gets the hint that letters are upper case ('P'); a character with
                        // no upper-case match in the legend gets the list of those allowed.
                        var hint = char.IsLower(c) && LevelFile.LayoutLegend.ContainsKey(char.ToUpperInvariant(c))
                            ? $"; letters are upper case ('{char.ToUpperInvariant(c)}')"
                            : $"; the layout uses {string.Join(" ", LevelFile.LayoutLegend.Keys.Select(k => $"'{k}'"))} and '{LevelFile.Hole}'";
                        Errors.Add(LevelError.InGrid(file, field, y + 1, x + 1, $"unknown character {Show(c)}{hint}"));
                        continue;
                    }

                    // One fault per cell: an element in a hole is not also tested for a template.
                    // A '*' is exempt from that test because allCaps is only the sign for drawing
                    // by weight.
                    if (inHole)
                        Errors.Add(LevelError.InGrid(file, field, y + 1, x + 1,
                            $"{Show(c)} stands in a hole of the shape; write '{LevelFile.Hole}'"));
                    else if (kind != GameplayElementType.allCaps && !templateKinds.Contains(kind))
                        Errors.Add(LevelError.InGrid(file, field, y + 1, x + 1,
                            $"{Show(c)} ({kind}): the board has no template for this kind"));
                    kinds[x, y] = kind;
                }

            return Errors.Count == faults ? kinds : null;
        }

        /// <summary>
        /// Targets that no amount of play can meet: cans beyond the wooden boxes that can ever stand on the
        /// board, and caps of a kind that is never drawn beyond those the layout places.
        /// </summary>
        private void CheckSupplies(List<LevelTargetModel> waves, List<WeightedItem> weights, bool[,] marked,
            GameplayElementType[,] kinds)
        {
            const string field = LevelFile.WavesField;
            // What the layout puts on marked cells, by kind. Holes are left out because they would
            // count as allCaps.
            var placed = new Dictionary<GameplayElementType, int>();
            for (var x = 0; x < kinds.GetLength(0); x++)
                for (var y = 0; y < kinds.GetLength(1); y++)
                    if (marked[x, y])
                        placed[kinds[x, y]] = placed.GetValueOrDefault(kinds[x, y]) + 1;

            // A kind listed with weight 0 counts as not drawn, just like one that is not listed.
            bool Drawn(GameplayElementType kind) => weights.Any(item => item.type == kind && item.weight > 0);
            var boxesDrawn = weights.Any(item => item.type.IsWoodenBox() && item.weight > 0);
            // Boxes of the four kinds count as one each, whatever their number, and are compared
            // with the cans asked for. As soon as a box kind is drawn by weight, refills can bring
            // more and the limit no longer applies.
            var boxes = placed.Where(entry => entry.Key.IsWoodenBox()).Sum(entry => entry.Value);

            // Running totals across the waves, because all waves draw on the same supply. With
            // redBullCap never drawn and 5 placed, a first wave asking for 4 passes, and a second
            // asking for 3 brings the total to 7 and is the one reported.
            var asked = new Dictionary<GameplayElementType, int>();
            for (var waveIndex = 0; waveIndex < waves.Count; waveIndex++)
            {
                var targets = waves[waveIndex].levelTargetModels;
                for (var targetIndex = 0; targetIndex < targets.Count; targetIndex++)
                {
                    var target = targets[targetIndex];
                    var kind = target.targetType;
                    // Names no single kind, so there is no count of its own to compare it with.
                    if (kind == GameplayElementType.allCaps) continue;
                    var total = asked[kind] = asked.GetValueOrDefault(kind) + target.targetAmount;
                    var where = $"wave {waveIndex + 1}, target {targetIndex + 1}";
                    if (kind == GameplayElementType.coronaCan && !boxesDrawn && total > boxes)
                        Fault(field, where,
                            $"asks for {total} coronaCan in all but the layout holds {Counted.Of(boxes, "wooden box", "wooden boxes")}; " +
                            "cans come only from broken boxes");
                    else if (kind.IsCap() && !Drawn(kind) && total > placed.GetValueOrDefault(kind))
                        Fault(field, where,
                            $"asks for {total} {kind} in all but {kind} has no weight above 0 and the layout " +
                            $"places {placed.GetValueOrDefault(kind)}");
                }
            }
        }

        /// <summary>
        /// Makes invisible characters readable in messages: a space is shown as U+0020 and a tab as
        /// U+0009, others in quotes.
        /// </summary>
        private static string Show(char c) =>
            char.IsControl(c) || char.IsWhiteSpace(c)
                ? $"U+{((int)c).ToString("X4", CultureInfo.InvariantCulture)}"
                : $"'{c}'";

        /// <summary>Three whole numbers, the moves left for one, two and three stars: rising, 0 to the level's moves.</summary>
        private List<int>? ReadStars(JsonElement stars, int? moves)
        {
            const string field = LevelFile.StarsField;
            // The kind is tested first because GetArrayLength throws on anything but a list.
            if (stars.ValueKind != JsonValueKind.Array || stars.GetArrayLength() != LevelModel.MaxStars)
            {
                Fault(field, $"must be a list of {LevelModel.MaxStars} whole numbers (the moves left for one, two and three stars), found {Describe(stars)}");
                return null;
            }

            // Stops at the first fault, unlike the waves and grids, because each entry is measured
            // against the one before it.
            var read = new List<int>();
            foreach (var item in stars.EnumerateArray())
            {
                var what = $"the {(read.Count + 1) switch { 1 => "one", 2 => "two", _ => "three" }}-star entry";
                if (ReadInt(item, field, null, what) is not { } n) return null;
                // When moves is null the comparison n > moves is false, so only the lower limit
                // holds and unreadable moves cause no second fault here.
                if (n < 0 || n > moves)
                {
                    Fault(field, moves is { } all ? $"{what} must be from 0 to the level's {all} moves, found {n}" : $"{what} must be 0 or more, found {n}");
                    return null;
                }
                // Equal entries pass, only a drop is refused: with 20 moves, 5, 5, 10 is accepted,
                // while 5, 3, 10 is reported at the two-star entry.
                if (read.Count > 0 && n < read[^1])
                {
                    Fault(field, $"{what} must be at least the one before it ({read[^1]}), found {n}");
                    return null;
                }
                read.Add(n);
            }
            return read;
        }

        /// <summary>
        /// Puts a wrong value into words for the "found ..." part of messages. Numbers appear as
        /// written in the file; lists are cut down to their length and objects to their type, so a
        /// large value cannot flood the message.
        /// </summary>
        private static string Describe(JsonElement value) => value.ValueKind switch
        {
            JsonValueKind.String => $"the string \"{value.GetString()}\"",
            JsonValueKind.Number => $"the number {value.GetRawText()}",
            JsonValueKind.True or JsonValueKind.False => $"{value.GetRawText()}",
            JsonValueKind.Null => "null",
            JsonValueKind.Array => $"a list of {value.GetArrayLength()}",
            JsonValueKind.Object => "an object",
            _ => "nothing",
        };
    }
}
