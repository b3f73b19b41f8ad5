/*
 * Turns an attempt into checked text and back. `ReplayRecorder` fills a `Replay` and `Write` lays
 * it out line by line, then appends a hash of those lines. `Load` reads a file for `Parse`, which
 * tests the first line and the hash before it looks at any fact, collects the lines by their first
 * word, and then checks them together and builds the object. `ReplayPlayer` takes its start state
 * and events from the result. Each line form in `Write` has its counterpart in `Parse`, so the two
 * must change together.
 */
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Rollway.Platform.Input;

namespace Rollway.Platform.Records;

/// <summary>
/// One recorded attempt at a level: what it started from (version, content, level, seed, clock, store keys,
/// the game's statics, keys held) and every input change before the frame it came in, with the frame times.
/// Written as plain text, one fact a line; the last line is a SHA-256 of everything above it, so a changed or
/// cut-off file is refused. Floats are written as their bits, so that the attempt replays exactly.
/// </summary>
public sealed class Replay
{
    /// <summary>
    /// `Parse` requires this text with a line feed straight after it, so a longer first line such
    /// as "rollway replay 10" is refused.
    /// </summary>
    public const string Magic = "rollway replay 1";

    public required string Version { get; init; }

    /// <summary>
    /// Optional in the file: without its line `Parse` falls back to this same "unknown".
    /// </summary>
    public string Commit { get; init; } = "unknown";

    /// <summary>Fingerprint of the content the attempt ran on.</summary>
    public required string Content { get; init; }

    /// <summary>
    /// The build index. `ReplayPlayer.Check` wants the catalog to have this index under the same
    /// `SceneName`, so a reordered level list is noticed.
    /// </summary>
    public required int Level { get; init; }

    public required string SceneName { get; init; }

    /// <summary>
    /// The player reseeds the engine's generator with this just before it loads the level, as the
    /// recorder did when the scene was being built.
    /// </summary>
    public required int Seed { get; init; }

    /// <summary>
    /// Copied by the recorder from the store key "CurrentPowerUp". Playback restores the key from
    /// `Store`, so changing this alone does not change the run.
    /// </summary>
    public string Ball { get; init; } = "none";

    /// <summary>
    /// Copied from the store key "playerMaterial"; as with `Ball`, playback goes by `Store`.
    /// </summary>
    public string Skin { get; init; } = string.Empty;

    /// <summary>The side-force tuning the attempt steered with, as stored.</summary>
    public string SideForce { get; init; } = string.Empty;

    /// <summary>
    /// The attempt's start as "yyyy-MM-dd HH:mm:ss" text; `Parse` hands it back as text without
    /// reading it as a date.
    /// </summary>
    public string Recorded { get; init; } = string.Empty;

    /// <summary>The key bindings the attempt was played with (<see cref="KeyBindings.Snapshot"/>); empty in older replays: the defaults.</summary>
    public IReadOnlyList<string> Bindings { get; init; } = [];

    /// <summary>The scaled clock, the fixed-step clock and the unspent step time at the start, and the time scale.</summary>
    public required ReplayClock Clock { get; init; }

    /// <summary>Every game key at the start, as [key, type, value] (floats as bits).</summary>
    public IReadOnlyList<string[]> Store { get; init; } = [];

    /// <summary>The game's program-wide statics at the start, as [full name, type, value].</summary>
    public IReadOnlyList<string[]> Statics { get; init; } = [];

    /// <summary>
    /// Held again without counting as a press. Events tell only changes from this set, so a key
    /// listed here has no "+" line until it has gone up.
    /// </summary>
    public IReadOnlyList<Key> HeldAtStart { get; init; } = [];

    /// <summary>The level's records as the attempt began, so that its panel says what the player saw.</summary>
    public LevelRecord? RecordAtStart { get; init; }

    /// <summary>
    /// In frame order, which the player relies on: it walks the list once with a single index and
    /// stops at the first event that is not for the current frame.
    /// </summary>
    public required IReadOnlyList<ReplayEvent> Events { get; init; }

    /// <summary>
    /// Frames count from 0, so with 3 frames the events may carry 0, 1 or 2.
    /// </summary>
    public required int FrameCount { get; init; }

    /// <summary>
    /// Null when the text has neither a "finished" nor an "unfinished" line.
    /// </summary>
    public ReplayOutcome? Outcome { get; init; }

    /// <summary>Where the ball was, every tenth of a second of game time since the start: the ghost's path (not needed to replay).</summary>
    public IReadOnlyList<Vector4> Path { get; init; } = [];

    /// <summary>Seconds of game time between two points of <see cref="Path"/>.</summary>
    public const float PathStep = 0.1f;

    /// <summary>
    /// Lines end in a bare line feed on every platform, because both the hash and `Parse` depend on
    /// the exact characters.
    /// </summary>
    public string Write()
    {
        var text = new StringBuilder();
        text.Append(Magic).Append('\n');
        Line(text, "version", Version);
        Line(text, "commit", Commit);
        Line(text, "content", Content);
        // Free text goes through JSON, which escapes line breaks and quotes, so a name with odd
        // characters still takes one line.
        Line(text, "level", Json([Level.ToString(CultureInfo.InvariantCulture), SceneName]));
        Line(text, "seed", Seed.ToString(CultureInfo.InvariantCulture));
        Line(text, "ball", Json([Ball]));
        Line(text, "skin", Json([Skin]));
        Line(text, "side-force", Json([SideForce]));
        Line(text, "recorded", Json([Recorded]));
        // No line for empty bindings: `Parse` then gives an empty list and the player leaves the
        // engine's bindings as they are.
        if (Bindings.Count > 0)
        {
            Line(text, "bindings", Json([.. Bindings]));
        }

        // Three doubles of 16 hex digits and a float of 8; `Parse` reads them by position and
        // checks those lengths.
        Line(text, "clock", $"{Bits(Clock.SinceStart)} {Bits(Clock.FixedSinceStart)} {Bits(Clock.Accumulator)} {Bits(Clock.TimeScale)}");
        foreach (var entry in Store)
        {
            Line(text, "store", Json(entry));
        }

        foreach (var entry in Statics)
        {
            Line(text, "static", Json(entry));
        }

        foreach (var key in HeldAtStart)
        {
            Line(text, "held", KeyNames.NameOf(key));
        }

        if (RecordAtStart is { } r)
        {
            // The level is left out, since `Parse` takes it from the "level" line; the five values
            // here are the count it demands.
            Line(text, "record", Json([
                r.BestResult.ToString(CultureInfo.InvariantCulture), Bits(r.BestTime), r.Attempts.ToString(CultureInfo.InvariantCulture),
                r.Finishes.ToString(CultureInfo.InvariantCulture), r.BestDate]));
        }

        // A legend for human readers. `Parse` skips lines that begin with '#', but the hash covers
        // them too.
        text.Append("# FRAME dt BITS (seconds) | FRAME + KEY (down) | FRAME - KEY (up) | FRAME * KEY (pressed again) | FRAME j X Y [STICK] | FRAME c [BUTTON]\n");
        foreach (var e in Events)
        {
            // The leading digit is how `Parse` tells an event from the lines that begin with a
            // word.
            text.Append(e.Frame.ToString(CultureInfo.InvariantCulture)).Append(' ');
            // A frame time is written twice: a sixtieth of a second at frame 0 gives "0 dt
            // 3c888889 0.016667", of which only the bits are read back. The last arm writes `Tap`.
            text.Append(e.Kind switch
            {
                ReplayEventKind.FrameTime => $"dt {Bits(e.FrameTime)} {e.FrameTime.ToString("0.######", CultureInfo.InvariantCulture)}",
                ReplayEventKind.Down => "+ " + KeyNames.NameOf(e.Key),
                ReplayEventKind.Up => "- " + KeyNames.NameOf(e.Key),
                ReplayEventKind.Stick => $"j {Bits(e.X)} {Bits(e.Y)} {Json([e.Target ?? string.Empty])}",
                ReplayEventKind.Click => "c " + Json([e.Target ?? string.Empty]),
                _ => "* " + KeyNames.NameOf(e.Key),
            });
            text.Append('\n');
        }

        foreach (var p in Path)
        {
            // The time, kept in W, comes first and the position after it. Two decimals lose
            // precision, which is harmless as playback does not use the path.
            text.Append(FormattableString.Invariant($"p {p.W:0.00} {p.X:0.00} {p.Y:0.00} {p.Z:0.00}\n"));
        }

        Line(text, "frames", FrameCount.ToString(CultureInfo.InvariantCulture));
        if (Outcome is { } o)
        {
            // Result, time as bits, time for the reader, then the seven pose values: the ten parts
            // that `Parse` counts.
            Line(text, o.Finished ? "finished" : "unfinished", string.Join(' ', new[]
            {
                o.Result.ToString(CultureInfo.InvariantCulture), Bits(o.Seconds), o.Seconds.ToString("0.00", CultureInfo.InvariantCulture),
            }.Concat(o.BallPose.Select(Bits))));
        }

        // Taken before the check line is added, so the hash covers everything up to and including
        // the line feed before "check".
        string check = Hash(text.ToString());
        text.Append("check ").Append(check).Append('\n');
        return text.ToString();
    }

    /// <summary>Reads a replay; a changed, cut-off or malformed file is refused with the reason.</summary>
    public static Replay Parse(string text)
    {
        if (!text.StartsWith(Magic + "\n", StringComparison.Ordinal))
        {
            throw new ReplayException("it is not a Rollway replay (its first line is not \"" + Magic + "\")");
        }

        // The search runs from the end, and the final line feed is required too, so a file cut
        // inside its last line is also reported as cut short.
        int checkAt = text.LastIndexOf("\ncheck ", StringComparison.Ordinal);
        if (checkAt < 0 || !text.EndsWith('\n'))
        {
            throw new ReplayException("it is cut short (its last line, the check, is missing)");
        }

        // The body keeps the line feed that `Write` had hashed. "\ncheck " is 7 characters long,
        // so the hash starts at `checkAt + 7` and stops before the closing line feed.
        string body = text[..(checkAt + 1)];
        string check = text[(checkAt + 7)..^1];
        if (!string.Equals(check, Hash(body), StringComparison.Ordinal))
        {
            throw new ReplayException("it was changed or damaged after it was recorded (its check does not match)");
        }

        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        var store = new List<string[]>();
        var statics = new List<string[]>();
        var held = new List<Key>();
        var events = new List<ReplayEvent>();
        var path = new List<Vector4>();
        ReplayOutcome? outcome = null;
        var lines = body.Split('\n');
        // Starts after the magic line and stops before the empty piece that `Split` leaves behind
        // the last line feed: "magic\nseed 5\n" gives three pieces, of which only the middle one
        // is read.
        for (int n = 1; n < lines.Length - 1; n++)
        {
            string line = lines[n];
            int number = n + 1;
            if (line.StartsWith('#'))
            {
                continue;
            }

            // Only the first space divides a line; the rest stays whole, because JSON texts may
            // hold spaces of their own.
            int space = line.IndexOf(' ', StringComparison.Ordinal);
            string word = space < 0 ? line : line[..space];
            string rest = space < 0 ? string.Empty : line[(space + 1)..];
            try
            {
                if (word.Length > 0 && char.IsAsciiDigit(word[0]))
                {
                    events.Add(Event(word, rest));
                }
                else if (word == "p")
                {
                    var v = rest.Split(' ');
                    if (v.Length != 4)
                    {
                        throw new FormatException("a path point is a time and a position");
                    }

                    // The file has the time first, while the vector keeps it last, in W.
                    path.Add(new Vector4(Decimal(v[1]), Decimal(v[2]), Decimal(v[3]), Decimal(v[0])));
                }
                else if (word == "store")
                {
                    store.Add(Strings(rest, 3));
                }
                else if (word == "static")
                {
                    statics.Add(Strings(rest, 3));
                }
                else if (word == "held")
                {
                    held.Add(KeyOf(rest));
                }
                else if (word is "finished" or "unfinished")
                {
                    var parts = rest.Split(' ');
                    if (parts.Length != 10)
                    {
                        throw new FormatException("an outcome has a result, a time and the ball's pose");
                    }

                    // `Skip(3)` passes over the result, the time's bits and its readable copy,
                    // leaving the pose.
                    outcome = new ReplayOutcome(word == "finished", Int(parts[0]), Float(parts[1]), [.. parts.Skip(3).Select(Float)]);
                }
                else if (word is "version" or "commit" or "content" or "level" or "seed" or "ball" or "skin" or "side-force" or "recorded" or "bindings" or "clock" or "frames" or "record")
                {
                    // These words may appear once; "store", "static", "held", "p" and event lines
                    // repeat and go to lists instead.
                    if (!fields.TryAdd(word, rest))
                    {
                        throw new FormatException($"a second '{word}' line");
                    }
                }
                else
                {
                    throw new FormatException($"unknown line '{Shown(word)}'");
                }
            }
            catch (Exception e) when (e is FormatException or JsonException or OverflowException)
            {
                // Callers need to catch only `ReplayException` for malformed content; the cause is
                // kept as the inner exception.
                throw new ReplayException($"line {number}: {e.Message}", e);
            }
        }

        // Without these a run cannot be set up. The other fields have defaults in the initializer
        // below.
        foreach (var needed in new[] { "version", "content", "level", "seed", "clock", "frames" })
        {
            if (!fields.ContainsKey(needed))
            {
                throw new ReplayException($"it has no '{needed}' line");
            }
        }

        try
        {
            var level = Strings(fields["level"], 2);
            var clock = fields["clock"].Split(' ');
            if (clock.Length != 4)
            {
                throw new FormatException("the clock has four values");
            }

            int frames = Int(fields["frames"]);
            // Neighbours are compared in pairs; equal frames pass, since one frame may have
            // several events. `Math.Max` lets events of frame 0 stand even when the count is 0, as
            // for a click before the first frame.
            if (frames < 0 || events.Any(e => e.Frame < 0 || e.Frame >= Math.Max(frames, 1)) || events.Zip(events.Skip(1)).Any(p => p.Second.Frame < p.First.Frame))
            {
                throw new FormatException("its events are not in frame order within its frames");
            }

            return new Replay
            {
                Version = fields["version"],
                Commit = fields.GetValueOrDefault("commit", "unknown"),
                Content = fields["content"],
                Level = Int(level[0]),
                SceneName = level[1],
                Seed = Int(fields["seed"]),
                Ball = fields.TryGetValue("ball", out var b) ? Strings(b, 1)[0] : "none",
                Skin = fields.TryGetValue("skin", out var s) ? Strings(s, 1)[0] : string.Empty,
                SideForce = fields.TryGetValue("side-force", out var f) ? Strings(f, 1)[0] : string.Empty,
                Recorded = fields.TryGetValue("recorded", out var r) ? Strings(r, 1)[0] : string.Empty,
                Bindings = fields.TryGetValue("bindings", out var kb) ? Strings(kb, KeyBindings.SnapshotLength) : [],
                Clock = new ReplayClock(Double(clock[0]), Double(clock[1]), Double(clock[2]), Float(clock[3])),
                Store = store,
                Statics = statics,
                HeldAtStart = held,
                Events = events,
                FrameCount = frames,
                Outcome = outcome,
                Path = path,
                RecordAtStart = fields.TryGetValue("record", out var rec) && Strings(rec, 5) is var v
                    ? new LevelRecord(Int(level[0]), Int(v[0]), Float(v[1]), Int(v[2]), Int(v[3]), v[4])
                    : null,
            };
        }
        catch (Exception e) when (e is FormatException or JsonException or OverflowException)
        {
            throw new ReplayException(e.Message, e);
        }
    }

    public static Replay Load(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new ReplayException("there is no such file");
        }

        // A minute of play is a few kilobytes; anything this large is not ours.
        if (info.Length > 64 << 20)
        {
            // Tested before reading, so an oversized file is never brought into memory; exactly 64
            // MiB still passes.
            throw new ReplayException("it is over 64 MiB, far more than any recorded attempt");
        }

        return Parse(File.ReadAllText(path, Encoding.UTF8));
    }

    /// <summary>
    /// Eight hex digits with leading zeros, so 1f is "3f800000" and `Float` gives back the
    /// identical value, which rounded decimals might not.
    /// </summary>
    public static string Bits(float value) => BitConverter.SingleToUInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);

    public static string Bits(double value) => BitConverter.DoubleToUInt64Bits(value).ToString("x16", CultureInfo.InvariantCulture);

    /// <summary>
    /// The fixed length catches a shortened value such as "3f80", which would otherwise parse as a
    /// different number. The player also uses this for float store keys.
    /// </summary>
    public static float Float(string bits) =>
        bits.Length == 8 && uint.TryParse(bits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint u)
            ? BitConverter.UInt32BitsToSingle(u)
            : throw new FormatException($"'{Shown(bits)}' is not the bits of a float");

    private static double Double(string bits) =>
        bits.Length == 16 && ulong.TryParse(bits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong u)
            ? BitConverter.UInt64BitsToDouble(u)
            : throw new FormatException($"'{Shown(bits)}' is not the bits of a double");

    /// <summary>
    /// For path points only. Text that parses to infinity or NaN is refused.
    /// </summary>
    private static float Decimal(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v) ? v : throw new FormatException($"'{Shown(text)}' is not a number");

    /// <summary>
    /// Takes a minus sign but no spaces or separators; a number outside the range of `int` fails
    /// here like any other bad text.
    /// </summary>
    private static int Int(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) ? v : throw new FormatException($"'{Shown(text)}' is not a whole number");

    private static Key KeyOf(string name) => KeyNames.TryParse(name, out var key) ? key : throw new FormatException($"unknown key '{Shown(name)}'");

    private static ReplayEvent Event(string frameText, string rest)
    {
        int frame = Int(frameText);
        if (rest.StartsWith("j ", StringComparison.Ordinal))
        {
            // At most four pieces, so a stick name with spaces stays whole in the last one. Sticks
            // and clicks are handled before the plain split below for that reason.
            var stick = rest.Split(' ', 4);
            return stick.Length == 4
                ? new ReplayEvent(frame, ReplayEventKind.Stick, Key.None, 0, Strings(stick[3], 1)[0], Float(stick[1]), Float(stick[2]))
                : throw new FormatException("a stick event is 'j X Y [NAME]'");
        }

        if (rest.StartsWith("c ", StringComparison.Ordinal))
        {
            return new ReplayEvent(frame, ReplayEventKind.Click, Key.None, 0, Strings(rest[2..], 1)[0]);
        }

        var parts = rest.Split(' ');
        // "dt" may have more parts, for its readable copy, while a key event must have exactly its
        // sign and one key name.
        return parts[0] switch
        {
            "dt" when parts.Length >= 2 => new ReplayEvent(frame, ReplayEventKind.FrameTime, Key.None, Float(parts[1])),
            "+" when parts.Length == 2 => new ReplayEvent(frame, ReplayEventKind.Down, KeyOf(parts[1]), 0),
            "-" when parts.Length == 2 => new ReplayEvent(frame, ReplayEventKind.Up, KeyOf(parts[1]), 0),
            "*" when parts.Length == 2 => new ReplayEvent(frame, ReplayEventKind.Tap, KeyOf(parts[1]), 0),
            _ => throw new FormatException("an event is 'dt BITS', '+ KEY', '- KEY', '* KEY', 'j X Y [NAME]' or 'c [NAME]'"),
        };
    }

    /// <summary>
    /// Callers index the result directly, so the exact count and the absence of nulls are settled
    /// here. Malformed JSON throws `JsonException`, which `Parse` also turns into a refusal.
    /// </summary>
    private static string[] Strings(string json, int count)
    {
        var values = JsonSerializer.Deserialize<string[]>(json) ?? throw new FormatException("a list of texts was expected");
        return values.Length == count && values.All(v => v is not null) ? values : throw new FormatException($"a list of {count} texts was expected");
    }

    private static string Json(string[] values) => JsonSerializer.Serialize(values);

    /// <summary>
    /// Nothing is escaped here: a value holding a line break would split into two lines, so free
    /// text must come through `Json`.
    /// </summary>
    private static void Line(StringBuilder text, string word, string value) => text.Append(word).Append(' ').Append(value).Append('\n');

    /// <summary>
    /// Lower-case hex over the UTF-8 bytes; `Parse` compares it exactly, so the case matters.
    /// </summary>
    private static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    // A message quotes at most a little of a line, never a whole hostile one.
    private static string Shown(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
