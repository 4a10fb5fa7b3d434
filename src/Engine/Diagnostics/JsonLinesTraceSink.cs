using System.Text.Encodings.Web;
using System.Text.Json;

namespace FireDrill.Engine.Diagnostics;

/// <summary>Writes each trace event as one JSON object per line: <c>t</c>, <c>frame</c>, <c>kind</c>, then the fields.</summary>
public sealed class JsonLinesTraceSink : ITraceSink, IDisposable
{
    private static readonly JsonWriterOptions s_options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    private readonly Stream _stream;
    private readonly Utf8JsonWriter _writer;

    public JsonLinesTraceSink(Stream stream)
    {
        _stream = stream;
        _writer = new Utf8JsonWriter(stream, s_options);
    }

    public void Write(TraceEvent traceEvent)
    {
        _writer.Reset();
        _writer.WriteStartObject();
        _writer.WriteNumber("t", Math.Round(traceEvent.T, 6));
        _writer.WriteNumber("frame", traceEvent.Frame);
        _writer.WriteString("kind", traceEvent.Kind);
        foreach (var (name, value) in traceEvent.Fields)
        {
            WriteValue(name, value);
        }
        _writer.WriteEndObject();
        _writer.Flush();
        _stream.WriteByte((byte)'\n');
    }

    private void WriteValue(string name, object? value)
    {
        switch (value)
        {
            case null:
                _writer.WriteNull(name);
                break;
            case bool b:
                _writer.WriteBoolean(name, b);
                break;
            case int or long or short or byte or uint or ulong:
                _writer.WriteNumber(name, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
            case float f:
                _writer.WriteNumber(name, Math.Round((double)f, 6));
                break;
            case double d:
                _writer.WriteNumber(name, Math.Round(d, 6));
                break;
            case System.Numerics.Vector3 v:
                _writer.WriteStartArray(name);
                _writer.WriteNumberValue(Math.Round((double)v.X, 5));
                _writer.WriteNumberValue(Math.Round((double)v.Y, 5));
                _writer.WriteNumberValue(Math.Round((double)v.Z, 5));
                _writer.WriteEndArray();
                break;
            default:
                _writer.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture));
                break;
        }
    }

    public void Dispose()
    {
        _writer.Dispose();
        _stream.Flush();
        _stream.Dispose();
    }
}
