using System.Globalization;
using System.Numerics;

namespace Game;

/// <summary>
/// A replayable run of touches, one step per line, in screen pixels with the origin at the bottom-left:
/// <code>
/// # seconds  action   finger  x    y    [seconds of the drag]
/// 0.5        press    0       270  300
/// 0.6        drag     0       270  400  0.5
/// 1.2        release  0
/// </code>
/// Actions: press, move, drag (from where the finger is to x y over the given seconds) and release (where the
/// finger is, or at x y). Times are seconds since the start and never go back. Blank lines and text after '#'
/// are ignored.
/// </summary>
public sealed class TouchScript
{
    public const int MAX_FINGERS = 10;

    /// <summary>Pixels from the origin beyond any screen; further points would overflow a drag's interpolation.</summary>
    public const float MAX_COORDINATE = 100_000f;

    private TouchScript(IReadOnlyList<TouchScriptStep> steps) => Steps = steps;

    public IReadOnlyList<TouchScriptStep> Steps { get; }

    public static TouchScript Load(string path)
    {
        // reading a folder fails as "access denied", which sends the user after permissions
        if (Directory.Exists(path)) throw new TouchScriptException($"{path}: is a folder, not a touch script file.");
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new TouchScriptException($"{path}: cannot be read: {ex.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a script; throws <see cref="TouchScriptException"/> naming the first bad line.</summary>
    public static TouchScript Parse(string text, string source = "touch script")
    {
        var steps = new List<TouchScriptStep>();
        var lines = text.Split('\n');
        float lastTime = 0f;
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNumber = i + 1;
            var line = lines[i];
            int comment = line.IndexOf('#');
            if (comment >= 0) line = line[..comment];
            var words = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (words.Length == 0) continue;

            string Where() => $"{source}:{lineNumber}";
            float Number(int index, string what)
            {
                if (index >= words.Length) throw new TouchScriptException($"{Where()}: '{words[1]}' needs {what}.");
                if (!float.TryParse(words[index], NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !float.IsFinite(value))
                {
                    throw new TouchScriptException($"{Where()}: {what} must be a number, not '{words[index]}'.");
                }
                return value;
            }

            if (words.Length < 3) throw new TouchScriptException($"{Where()}: expected 'seconds action finger ...', got '{line.Trim()}'.");
            float time = Number(0, "a time");
            if (time < 0f) throw new TouchScriptException($"{Where()}: the time must not be negative.");
            if (time < lastTime) throw new TouchScriptException($"{Where()}: the time {time} is before the previous line's {lastTime}.");
            lastTime = time;
            var action = words[1].ToLowerInvariant() switch
            {
                "press" => TouchScriptAction.Press,
                "move" => TouchScriptAction.Move,
                "drag" => TouchScriptAction.Drag,
                "release" => TouchScriptAction.Release,
                _ => throw new TouchScriptException($"{Where()}: unknown action '{words[1]}' (press, move, drag or release)."),
            };
            if (!int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out int finger) || finger >= MAX_FINGERS)
            {
                throw new TouchScriptException($"{Where()}: the finger must be a whole number from 0 to {MAX_FINGERS - 1}, not '{words[2]}'.");
            }

            Vector2? position = null;
            float duration = 0f;
            int expected = action switch { TouchScriptAction.Drag => 7, TouchScriptAction.Release => words.Length == 3 ? 3 : 5, _ => 5 };
            float Coordinate(int index, string what)
            {
                float value = Number(index, what);
                if (MathF.Abs(value) > MAX_COORDINATE)
                {
                    throw new TouchScriptException($"{Where()}: {what} of {words[index]} is far outside any screen (at most {MAX_COORDINATE:0} pixels either way).");
                }
                return value;
            }
            if (action != TouchScriptAction.Release || words.Length > 3) position = new Vector2(Coordinate(3, "an x"), Coordinate(4, "a y"));
            if (action == TouchScriptAction.Drag)
            {
                duration = Number(5, "the drag's seconds");
                if (duration <= 0f) throw new TouchScriptException($"{Where()}: a drag takes more than 0 seconds.");
            }
            if (words.Length > expected) throw new TouchScriptException($"{Where()}: unexpected '{words[expected]}'.");
            steps.Add(new TouchScriptStep(time, action, finger, position, duration, lineNumber));
        }
        return new TouchScript(steps);
    }
}
