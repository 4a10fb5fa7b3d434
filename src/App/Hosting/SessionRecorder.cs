using System.IO.Compression;

namespace FireDrill.App.Hosting;

/// <summary>
/// Writes the run's trace as JSON lines into the session record's file as it goes, GZip-compressed, so
/// a session of any length keeps its whole record and the run's memory does not grow with it.
/// <para>The file is a series of GZip members (RFC 1952 allows any number, and every reader takes them
/// as one stream): <see cref="Seal"/> ends the member being written, so the file's first bytes up to
/// the length it returns are a whole record to send, and later lines go into a new member behind them.
/// Those bytes never change again, so the record is sent from the file (<see cref="Path"/>) while the
/// run goes on writing. Disposing closes and deletes the file: the observers and the session store
/// keep what outlasts the run.</para>
/// <para>Any thread may write (the trace's sinks are called where events happen): one lock orders
/// writes and seals.</para>
/// </summary>
public sealed class SessionRecorder : ITraceSink, IDisposable
{
    private readonly object _lock = new();
    private readonly FileStream _file;
    private readonly MemoryStream _line = new();
    private readonly JsonLinesTraceSink _lineWriter;
    private GZipStream? _member;
    private bool _disposed;

    /// <summary>Makes the record's file at <paramref name="path"/>, replacing one that is there.</summary>
    public SessionRecorder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        // Others may read it while it is written: the record is sent from here.
        _file = new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read);
        _lineWriter = new JsonLinesTraceSink(_line);
    }

    /// <summary>The record's file, in the folder for temporary files unless given another.</summary>
    public string Path { get; }

    /// <summary>Where a run keeps its record while it goes: the folder for temporary files.</summary>
    public static string PathFor(Guid sessionId) =>
        System.IO.Path.Combine(System.IO.Path.GetTempPath(), "fire-drill", $"record-{sessionId:N}.jsonl.gz");

    public void Write(TraceEvent traceEvent)
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }
            _line.SetLength(0);
            _lineWriter.Write(traceEvent);
            _member ??= new GZipStream(_file, CompressionLevel.Optimal, leaveOpen: true);
            _member.Write(_line.GetBuffer(), 0, (int)_line.Length);
        }
    }

    /// <summary>Ends the member being written: the file's first bytes up to the length returned are the whole record so far.</summary>
    public long Seal()
    {
        lock (_lock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            // An empty record is one empty member, so what is sent is always GZip.
            (_member ?? new GZipStream(_file, CompressionLevel.Optimal, leaveOpen: true)).Dispose();
            _member = null;
            _file.Flush();
            return _file.Length;
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            if (_disposed)
            {
                return;
            }
            _disposed = true;
            _member?.Dispose();
            _file.Dispose();
            _lineWriter.Dispose();
        }
        try
        {
            File.Delete(Path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left in the folder for temporary files, which the system empties.
        }
    }
}
