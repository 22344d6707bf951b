/*
 * Turns a finished run into one indented JSON document. TryWrite owns the file: it opens a
 * temporary one, has Write fill it, then moves it over the target, and answers false when the disk
 * or path refuses. Write gathers the game's figures into a dictionary, then emits the run
 * statistics, log counters, scene and player state in a fixed order. WriteFrames lists the kept
 * frames, and WriteValue recurses through whatever the game supplied.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Downhill.Engine;
using Downhill.Engine.Diagnostics;
using Downhill.Game.Core;

namespace Downhill.Desktop;

/// <summary>Writes the JSON report of a headless run; the "game" object holds what the game's contributors give.</summary>
internal static class RunReportWriter
{
    /// <summary>
    /// Only the file and argument errors named in the filter become false; any other exception
    /// reaches the caller.
    /// </summary>
    public static bool TryWrite(string path, int frames, RunStatistics stats, int gen0Collections)
    {
        // The temporary file sits beside the target, so the move is a rename in one folder and a
        // failed write leaves an earlier report untouched.
        var temp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // The writer is disposed before the stream, which flushes its buffered JSON; both must
            // be closed before the move below, as the stream shares its file with nobody.
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
            {
                Write(json, frames, stats, gen0Collections);
            }
            File.Move(temp, path, overwrite: true);
            Log.Info($"Host: report written to {path}");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Host: could not write the report {path}: {e.Message}");
            try
            {
                File.Delete(temp);
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // Nothing more to do: the run's outcome is already reported.
            }
            return false;
        }
    }

    internal static void Write(Utf8JsonWriter json, int frames, RunStatistics stats, int gen0Collections)
    {
        // The game's figures are gathered first so that a failing contributor still counts in "errors".
        var game = new SortedDictionary<string, object?>(StringComparer.Ordinal);
        RunReport.Collect(game);

        var scene = World.Current.Scenes.activeScene;
        json.WriteStartObject();
        json.WriteNumber("frames", frames);
        json.WriteNumber("gameTimeSeconds", Math.Round(Time.time, 4));
        json.WriteNumber("simMsP50", Math.Round(stats.Percentile(50), 4));
        json.WriteNumber("simMsP99", Math.Round(stats.Percentile(99), 4));
        json.WriteNumber("simMsMax", Math.Round(stats.Max, 4));
        // The 4 in this key and the next is fixed text, while the counts use
        // RunStatistics.LongFrameMs; change them together.
        json.WriteNumber("framesOver4ms", stats.FramesOverLongFrame);
        json.WriteNumber("framesOver4msCpu", stats.FramesOverLongFrameCpu);
        WriteFrames(json, "longestFrames", stats.Longest);
        WriteFrames(json, "allocatingFrames", stats.Allocating);
        json.WriteNumber("allocatedBytesPerFrame", Math.Round(stats.AllocatedBytesPerFrame, 2));
        json.WriteNumber("measuredFrames", stats.MeasuredFrames);
        json.WriteNumber("measureStartFrame", stats.MeasureStartFrame);
        json.WriteNumber("gen0Collections", gen0Collections);
        json.WriteNumber("warnings", Log.WarningCount);
        json.WriteNumber("errors", Log.ErrorCount);
        json.WriteNumber("scene", scene.buildIndex);
        json.WriteString("sceneName", scene.name);
        json.WriteString("state", PlayerState.Instance is { } ps ? ps.state.ToString() : "Undefined");
        json.WritePropertyName("game");
        WriteValue(json, game, 0);
        json.WriteEndObject();
    }

    private static void WriteFrames(Utf8JsonWriter json, string name, ReadOnlySpan<RunStatistics.LongFrame> frames)
    {
        json.WriteStartArray(name);
        foreach (var frame in frames)
        {
            json.WriteStartObject();
            json.WriteNumber("frame", frame.Frame);
            json.WriteNumber("simMs", Math.Round(frame.Milliseconds, 4));
            // A negative time means unknown, so the key is left out and readers must accept its
            // absence.
            if (frame.CpuMilliseconds >= 0) json.WriteNumber("cpuMs", Math.Round(frame.CpuMilliseconds, 4));
            json.WriteNumber("allocatedBytes", frame.AllocatedBytes);
            json.WriteNumber("collections", frame.Collections);
            json.WriteStartArray("ran");
            // Slots are reused between frames, so entries from ActivityCount on may be left over
            // from an earlier frame.
            for (var i = 0; i < frame.ActivityCount; i++) json.WriteStringValue(frame.Activity[i]);
            json.WriteEndArray();
            json.WriteEndObject();
        }
        json.WriteEndArray();
    }

    private static void WriteValue(Utf8JsonWriter json, object? value, int depth)
    {
        // The game object is depth 0, so values down to depth 8 are written and anything at depth
        // 9 becomes "...". This also ends the recursion when a collection contains itself.
        if (depth > 8)
        {
            json.WriteStringValue("...");
            return;
        }
        // Order matters: strings and dictionaries are enumerable too, so they must be matched
        // before the general list case.
        switch (value)
        {
            case null: json.WriteNullValue(); break;
            case bool b: json.WriteBooleanValue(b); break;
            case string s: json.WriteStringValue(s); break;
            case int i: json.WriteNumberValue(i); break;
            case long l: json.WriteNumberValue(l); break;
            // Rounding after widening hides float noise: 0.1f widens to about 0.100000001 and is
            // written as 0.1.
            case float f when float.IsFinite(f): json.WriteNumberValue(Math.Round((double)f, 5)); break;
            case double d when double.IsFinite(d): json.WriteNumberValue(d); break;
            // Only NaN and the infinities get here; JSON has no number for them and the writer
            // would throw.
            case float or double: json.WriteNullValue(); break;
            case Enum e: json.WriteStringValue(e.ToString()); break;
            // Decimal holds each of these integer types exactly, up to the largest ulong.
            case IConvertible c and (short or ushort or byte or sbyte or uint or ulong or decimal):
                json.WriteNumberValue(c.ToDecimal(CultureInfo.InvariantCulture));
                break;
            case IDictionary<string, object?> dict:
                json.WriteStartObject();
                foreach (var pair in dict)
                {
                    json.WritePropertyName(pair.Key);
                    WriteValue(json, pair.Value, depth + 1);
                }
                json.WriteEndObject();
                break;
            // Takes dictionaries with other type arguments, such as Dictionary<string, int>, which
            // is not an IDictionary<string, object?>.
            case IDictionary dict:
                json.WriteStartObject();
                foreach (DictionaryEntry pair in dict)
                {
                    json.WritePropertyName(Convert.ToString(pair.Key, CultureInfo.InvariantCulture) ?? "");
                    WriteValue(json, pair.Value, depth + 1);
                }
                json.WriteEndObject();
                break;
            case IEnumerable list:
                json.WriteStartArray();
                foreach (var item in list) WriteValue(json, item, depth + 1);
                json.WriteEndArray();
                break;
            default:
                json.WriteStringValue(Convert.ToString(value, CultureInfo.InvariantCulture));
                break;
        }
    }
}
