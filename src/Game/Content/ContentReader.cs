/*
 * Turns the text of a JSON data file into a typed record, gathering what is wrong into a
 * ContentErrors list. LoadValidated goes from path to finished set: ReadText fetches and decodes
 * the bytes, then ParseValidated calls Read and hands the record to the caller's own validate
 * function. Read parses the text, lets a Walker compare the document with the serializer's
 * metadata for the record, and deserializes only if the list is still empty. The walk and the
 * deserializer share one Options object, so both see the same field names, required flags and
 * nullability. Problems travel as list entries until LoadValidated or ParseValidated throws them
 * together as a ContentFormatException.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;

namespace BreachPoint.Content;

/// The range a number field (or each part of a vector field) must lie in.
[AttributeUsage(AttributeTargets.Property)]
public sealed class LimitsAttribute(double min, double max) : Attribute
{
    /// <summary>
    /// Allowed itself unless aboveMin is set; the maximum is allowed in either case.
    /// </summary>
    public double min { get; } = min;
    public double max { get; } = max;

    /// The minimum itself is not allowed (sizes, intervals).
    public bool aboveMin { get; init; }
}

/// Reads JSON data files into immutable records. The document is first walked against the records' own
/// metadata so that every shape error of a file is reported (unknown and repeated fields, missing ones, wrong
/// kinds of value, numbers out of range or too large, broken text), each with its field path; only a file of the
/// right shape is then deserialized. Comments and trailing commas are allowed.
public static partial class ContentReader
{
    /// Larger files are refused before they are read.
    public const long MaxFileBytes = 4 << 20;

    /// Every vector part is a position or size within this many metres.
    public const double WorldLimit = 10000;

    /// <summary>
    /// Shared by the parser and the deserializer, so a document that parses is not refused for its
    /// depth later. Deeper nesting is reported as invalid JSON.
    /// </summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// The Walker reads this metadata too. The two Respect settings make IsSetNullable and
    /// IsRequired follow the records' annotations and constructor parameters; without them the walk
    /// would miss nulls and absent fields. With no naming policy, a field's name in the file must
    /// match the metadata exactly, case included.
    /// </summary>
    static readonly JsonSerializerOptions Options = new()
    {
        TypeInfoResolver = new DefaultJsonTypeInfoResolver(),
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        AllowDuplicateProperties = false,
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
        Converters = { new Vector3Converter(), new ColorConverter() },
    };

    /// <summary>
    /// Comments, commas and depth must agree with Options. Repeated fields are let through at this
    /// stage so that the walk can report each with its path instead of the parse stopping there.
    /// </summary>
    static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    /// The file's text, or an error ("(file)") when it is missing, unreadable or too large.
    public static string? ReadText(string path, ContentErrors errors)
    {
        try
        {
            // A missing file passes this test and fails in ReadAllBytes, which leads to the "file
            // not found" branch. A file of exactly 4,194,304 bytes is still accepted.
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                errors.Add("(file)", $"the file is larger than {MaxFileBytes >> 20} MB");
                return null;
            }
            return Utf8(File.ReadAllBytes(path), errors);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // This branch has to come before the next one: both exception types derive from
            // IOException and would otherwise get the general message.
            errors.Add("(file)", "file not found");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The system's message can contain the path, so it is escaped and cut at about 200
            // characters.
            errors.Add("(file)", "the file could not be read: " + ContentErrors.Quote(e.Message, 200));
        }
        return null;
    }

    /// <summary>
    /// Encoding.UTF8 would silently turn bad bytes into replacement characters and the file would
    /// load with altered text; this one throws, which gives Utf8 a position to report.
    /// </summary>
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// The bytes as text (a leading byte-order mark dropped), or an error at the first byte that is not UTF-8.
    static string? Utf8(byte[] bytes, ContentErrors errors)
    {
        // GetString keeps a byte-order mark as a character, and the JSON parser would then refuse
        // the text at its first byte.
        int start = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? 3 : 0;
        try { return StrictUtf8.GetString(bytes, start, bytes.Length - start); }
        catch (DecoderFallbackException e)
        {
            // The exception's index counts from start, so start is added back. The clamp keeps the
            // result between start and the length; it can equal the length, hence the test before
            // bytes[at] is read below.
            int at = Math.Clamp(start + Math.Max(0, e.Index), start, bytes.Length);
            int line = 1, lineStart = start;
            for (int i = start; i < at; i++)
                if (bytes[i] == (byte)'\n') { line++; lineStart = i + 1; }
            // Counts characters, not bytes, so a two-byte 'é' before the fault moves the column by
            // one. The bytes measured precede the fault, so the strict decoder can count them.
            int column = StrictUtf8.GetCharCount(bytes, lineStart, at - lineStart) + 1;
            errors.Add($"line {line}, column {column}", at < bytes.Length
                ? $"not valid UTF-8 text (byte 0x{bytes[at]:X2})"
                : "not valid UTF-8 text (the file ends inside a character)");
            return null;
        }
    }

    /// A content file read, parsed and validated in one go: every problem, with the file's name, in one exception.
    public static TSet LoadValidated<TFile, TSet>(string path, Func<TFile, ContentErrors, TSet?> validate) where TFile : class where TSet : class
    {
        var errors = new ContentErrors();
        var json = ReadText(path, errors);
        // ReadText adds an error on each path that returns null, and the exception's constructor
        // requires at least one.
        if (json is null) throw new ContentFormatException(path, errors.items);
        return ParseValidated(json, path, validate);
    }

    /// Text of a content file parsed and validated; the file's name goes into the exception.
    public static TSet ParseValidated<TFile, TSet>(string json, string file, Func<TFile, ContentErrors, TSet?> validate) where TFile : class where TSet : class
    {
        var errors = new ContentErrors();
        var data = Read<TFile>(json, errors);
        // validate sees only a record of the right shape. If it returns null it must also have
        // added an error, or the constructor below throws ArgumentException for an empty list.
        var set = data is null ? null : validate(data, errors);
        // A set returned along with errors is still refused.
        if (set is null || errors.any) throw new ContentFormatException(file, errors.items);
        return set;
    }

    /// The record the text describes, or null with the reasons in errors. Never throws for any input.
    public static T? Read<T>(string json, ContentErrors errors) where T : class
    {
        // Text may arrive through ParseValidated without passing ReadText, so size is tested
        // again. This counts UTF-16 units, of which UTF-8 text never has more than it has bytes,
        // so what ReadText let through also passes.
        if (json.Length > MaxFileBytes)
        {
            errors.Add("(file)", $"the file is larger than {MaxFileBytes >> 20} MB");
            return null;
        }
        // Encoding replaces broken UTF-16 in the text itself; broken escapes inside strings are found below.
        var utf8 = Encoding.UTF8.GetBytes(json);
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8, DocumentOptions); }
        catch (JsonException e)
        {
            errors.Add($"line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}", "not valid JSON: " + ParserMessage(e));
            return null;
        }
        // Elements are views into the document's memory, so the walk and the deserializing must
        // both finish before it is disposed.
        using (doc)
        {
            new Walker(errors).Value(doc.RootElement, typeof(T), "", null);
            // Looks at the whole list, so entries the caller left in it from earlier also make the
            // result null; ParseValidated passes a new one.
            if (errors.any) return null;
            // The throw for a null result is caught just below and becomes an ordinary error
            // entry.
            try { return doc.RootElement.Deserialize<T>(Options) ?? throw new JsonException("the file holds null"); }
            catch (JsonException e)
            {
                // The walk above checks what the deserializer checks; this is the last word if they ever differ.
                errors.Add(string.IsNullOrEmpty(e.Path) ? "(root)" : e.Path.TrimStart('$', '.'), ParserMessage(e));
                return null;
            }
        }
    }

    /// The parser's whole message without its position suffix (the position is reported as the field).
    static string ParserMessage(JsonException e)
        => ContentErrors.Quote(PositionSuffix().Replace(e.Message, "").TrimEnd(), 300);

    /// <summary>
    /// Matches only at the end of the message: "... is invalid. LineNumber: 0 | BytePositionInLine:
    /// 12." keeps "... is invalid.". The optional group also takes the path the deserializer puts
    /// in front.
    /// </summary>
    [GeneratedRegex(@"\s*(Path: \S*\s*\|\s*)?LineNumber: \d+ \| BytePositionInLine: \d+\.\s*$")]
    private static partial Regex PositionSuffix();

    /// <summary>
    /// Each check adds an entry and returns instead of throwing, so one bad field does not hide its
    /// siblings.
    /// </summary>
    sealed class Walker(ContentErrors errors)
    {
        /// <summary>
        /// Picks the check by the declared type, not by what the file holds. The property is passed
        /// along for its Limits attribute and is null at the root. Object and List deal with nulls
        /// before calling, so only the root value can be null here.
        /// </summary>
        public void Value(JsonElement e, Type type, string path, JsonPropertyInfo? property)
        {
            // The placeholder is for messages; Object gets the bare path, so that top-level fields
            // read "size" and not "(root).size".
            var where = path.Length == 0 ? "(root)" : path;
            type = Nullable.GetUnderlyingType(type) ?? type;
            if (type == typeof(string)) Text(e, where);
            else if (type == typeof(bool))
            {
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) Wrong(where, "true or false", e);
            }
            else if (type == typeof(int)) Whole(e, where, Limits(property));
            else if (type == typeof(float) || type == typeof(double)) Number(e, where, Limits(property));
            else if (type == typeof(Vector3)) Vector(e, where, Limits(property));
            else if (type == typeof(Color)) Colour(e, where);
            else
            {
                // Types with a custom converter have neither of the kinds tested below, which is
                // why Vector3 and Color need their own branches above. A new converter type needs
                // one too, and another in Expected.
                var info = Options.GetTypeInfo(type);
                if (info.Kind == JsonTypeInfoKind.Enumerable && info.ElementType is { } element) List(e, element, where, property);
                else if (info.Kind == JsonTypeInfoKind.Object) Object(e, info, path);
                else throw new NotSupportedException($"data files cannot hold a {type.Name}");
            }
        }

        void Object(JsonElement e, JsonTypeInfo info, string path)
        {
            if (e.ValueKind != JsonValueKind.Object)
            {
                Wrong(path.Length == 0 ? "(root)" : path, "an object", e);
                return;
            }
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in e.EnumerateObject())
            {
                string name;
                // Names are unescaped on access, and half a surrogate pair throws. The entry is
                // skipped and the remaining fields are still checked.
                try { name = p.Name; }
                catch (InvalidOperationException)
                {
                    errors.Add(path.Length == 0 ? "(root)" : path, "a field name holds a broken \\u escape");
                    continue;
                }
                // The name comes from the file, so it is quoted before it enters the path and the
                // messages.
                var field = ContentErrors.Join(path, ContentErrors.Quote(name));
                var prop = Find(info, name);
                if (prop is null) { errors.Add(field, "unknown field"); continue; }
                // Marked as seen before its value is looked at, so a field with a null or wrong
                // value is not reported as missing as well. The value of a repeat is not walked.
                if (!seen.Add(name)) { errors.Add(field, "given twice"); continue; }
                if (p.Value.ValueKind == JsonValueKind.Null)
                {
                    if (!prop.IsSetNullable) errors.Add(field, $"expected {Expected(prop.PropertyType)}, found null");
                    continue;
                }
                Value(p.Value, prop.PropertyType, field, prop);
            }
            // Must follow the loop, since only then is the set of given names complete.
            foreach (var prop in info.Properties)
                if (prop.IsRequired && !seen.Contains(prop.Name)) errors.Add(ContentErrors.Join(path, prop.Name), "missing");
        }

        static JsonPropertyInfo? Find(JsonTypeInfo info, string name)
        {
            // A property without a setter, such as a computed one, cannot be filled from a file
            // and so counts as unknown.
            foreach (var p in info.Properties)
                if (p.Set is not null && string.Equals(p.Name, name, StringComparison.Ordinal)) return p;
            return null;
        }

        void List(JsonElement e, Type element, string path, JsonPropertyInfo? property)
        {
            if (e.ValueKind != JsonValueKind.Array)
            {
                Wrong(path, "a list", e);
                return;
            }
            int i = 0;
            foreach (var item in e.EnumerateArray())
            {
                // Numbering starts at zero, giving paths such as "boxes[0]".
                var at = $"{path}[{i++}]";
                // A null item is refused whatever the element type. The list's own property goes
                // along, so its Limits apply to each number in the list; items that are objects
                // use the limits on their own fields.
                if (item.ValueKind == JsonValueKind.Null) errors.Add(at, $"expected {Expected(element)}, found null");
                else Value(item, element, at, property);
            }
        }

        bool Text(JsonElement e, string path)
        {
            if (e.ValueKind != JsonValueKind.String)
            {
                Wrong(path, "text", e);
                return false;
            }
            try
            {
                // Called only for its exception: the text is unescaped here, and a lone surrogate
                // shows up at that point.
                e.GetString();
                return true;
            }
            catch (InvalidOperationException)
            {
                errors.Add(path, "the text holds a broken \\u escape (half of a surrogate pair)");
                return false;
            }
        }

        void Colour(JsonElement e, string path)
        {
            if (!Text(e, path)) return;
            var s = e.GetString()!;
            if (!Color.TryParseHex(s, out _)) errors.Add(path, $"'{ContentErrors.Quote(s)}' is not a colour #RRGGBB or #RRGGBBAA");
        }

        void Whole(JsonElement e, string path, LimitsAttribute? limits)
        {
            if (e.ValueKind != JsonValueKind.Number) { Wrong(path, "a whole number", e); return; }
            var raw = ContentErrors.Quote(e.GetRawText());
            if (!e.TryGetInt32(out int v))
            {
                // Chooses the message for a number that is not an int. 3000000000 equals its
                // truncated value, so it is "too large"; 1.5 does not, so a whole number was
                // expected. Beyond decimal's range, a point in the text decides.
                bool integral = e.TryGetDecimal(out var d) ? d == decimal.Truncate(d) : !raw.Contains('.');
                errors.Add(path, integral ? $"{raw} is too large for a whole number" : $"expected a whole number, found {raw}");
                return;
            }
            InRange(v, raw, path, limits);
        }

        void Number(JsonElement e, string path, LimitsAttribute? limits)
        {
            if (e.ValueKind != JsonValueKind.Number) { Wrong(path, "a number", e); return; }
            var raw = ContentErrors.Quote(e.GetRawText());
            // The bound is float's even for double fields: 1e39 is a finite double but would not
            // fit a float, so it is refused.
            if (!e.TryGetDouble(out double v) || !double.IsFinite(v) || Math.Abs(v) > float.MaxValue)
            {
                errors.Add(path, $"{raw} is too large");
                return;
            }
            InRange(v, raw, path, limits);
        }

        void Vector(JsonElement e, string path, LimitsAttribute? limits)
        {
            // The kind is tested first because GetArrayLength throws on anything but an array.
            if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3)
            {
                errors.Add(path, $"expected a list of three numbers [x, y, z], found {Found(e)}");
                return;
            }
            // Unlike a plain number, which has no range without the attribute, a vector without
            // one falls back to -10000..10000. Each part is reported by its own path, such as
            // "size[1]".
            limits ??= new LimitsAttribute(-WorldLimit, WorldLimit);
            for (int i = 0; i < 3; i++) Number(e[i], $"{path}[{i}]", limits);
        }

        void InRange(double v, string raw, string path, LimitsAttribute? limits)
        {
            if (limits is null) return;
            // With limits 0 to 10 and aboveMin, 0 and -1 fail here and 11 fails on the next line;
            // without aboveMin, 0 passes. The message shows the number as the file wrote it.
            if (limits.aboveMin && v <= limits.min) errors.Add(path, $"{raw} must be greater than {Show(limits.min)}");
            else if (v < limits.min || v > limits.max) errors.Add(path, $"{raw} is outside {Show(limits.min)}..{Show(limits.max)}");
        }

        /// <summary>
        /// Keeps the decimal point the same on every system language, as in the JSON itself.
        /// </summary>
        static string Show(double v) => v.ToString(CultureInfo.InvariantCulture);

        static LimitsAttribute? Limits(JsonPropertyInfo? p)
        {
            if (p?.AttributeProvider is null) return null;
            var found = p.AttributeProvider.GetCustomAttributes(typeof(LimitsAttribute), true);
            return found.Length > 0 ? (LimitsAttribute)found[0] : null;
        }

        void Wrong(string path, string expected, JsonElement e) => errors.Add(path, $"expected {expected}, found {Found(e)}");

        /// <summary>
        /// The wording for a null, where only the declared type is known. Its branches mirror those
        /// in Value and need to change with them.
        /// </summary>
        static string Expected(Type t)
        {
            t = Nullable.GetUnderlyingType(t) ?? t;
            if (t == typeof(string)) return "text";
            if (t == typeof(bool)) return "true or false";
            if (t == typeof(int)) return "a whole number";
            if (t == typeof(float) || t == typeof(double)) return "a number";
            if (t == typeof(Vector3)) return "a list of three numbers [x, y, z]";
            if (t == typeof(Color)) return "a colour #RRGGBB";
            return Options.GetTypeInfo(t).Kind == JsonTypeInfoKind.Enumerable ? "a list" : "an object";
        }

        static string Found(JsonElement e) => e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            JsonValueKind.String => "text",
            JsonValueKind.Number => "a number",
            JsonValueKind.True or JsonValueKind.False => "true/false",
            JsonValueKind.Null => "null",
            _ => "nothing",
        };
    }

    sealed class Vector3Converter : JsonConverter<Vector3>
    {
        /// <summary>
        /// Runs after the walk has found three numbers in range, so the throws are a second line of
        /// defence; Read turns them into error entries.
        /// </summary>
        public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("expected [x, y, z]");
            Span<float> v = stackalloc float[3];
            for (int i = 0; i < 3; i++)
            {
                if (!reader.Read() || reader.TokenType != JsonTokenType.Number) throw new JsonException("expected [x, y, z]");
                v[i] = reader.GetSingle();
            }
            // The serializer expects a converter to stop on the last token of its value, so the
            // closing bracket is consumed here, and a fourth number is refused.
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray) throw new JsonException("expected [x, y, z]");
            return new Vector3(v[0], v[1], v[2]);
        }

        /// <summary>
        /// Writes the same three-number list that Read takes.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(value.X);
            writer.WriteNumberValue(value.Y);
            writer.WriteNumberValue(value.Z);
            writer.WriteEndArray();
        }
    }

    sealed class ColorConverter : JsonConverter<Color>
    {
        /// <summary>
        /// The token test comes first because GetString throws on tokens such as numbers.
        /// </summary>
        public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
            => reader.TokenType == JsonTokenType.String && Color.TryParseHex(reader.GetString(), out var c) ? c : throw new JsonException("expected a colour #RRGGBB");

        public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options)
        {
            var c = value.ToColor32();
            // Alpha is written even for an opaque colour, and each part takes two digits, so 10
            // becomes "0A".
            writer.WriteStringValue($"#{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}");
        }
    }
}
