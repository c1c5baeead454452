/*
 * Appends formatted log lines to one file and shifts it into numbered backups before a write would
 * push it past the limit. Write formats outside the lock, then opens the file on first use, calls
 * Roll if needed, and writes and flushes. The writer is shared state touched only under the lock;
 * Open and Roll rely on their caller holding it.
 */
using System.Text;

namespace Overprint.Engine.Core;

/// <summary>
/// Writes log lines to a file that rolls over at a size limit, keeping a fixed number of old files
/// (name.log, name.1.log, name.2.log, ...).
/// </summary>
public sealed class RollingFileLogSink : ILogSink, IDisposable
{
    private readonly object _lock = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private readonly int _keep;
    private StreamWriter? _writer;

    public RollingFileLogSink(string path, long maxBytes = 4 * 1024 * 1024, int keep = 3)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        ArgumentOutOfRangeException.ThrowIfNegative(keep);
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
        _keep = keep;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
    }

    public string FilePath => _path;

    public void Write(DateTimeOffset time, LogType type, string message, string stackTrace)
    {
        var text = new StringBuilder()
            .Append(time.ToString("yyyy-MM-dd HH:mm:ss.fff zzz", System.Globalization.CultureInfo.InvariantCulture))
            .Append(" [").Append(ConsoleLogSink.Label(type)).Append("] ").Append(message).Append('\n');
        if (type is LogType.Exception or LogType.Error or LogType.Assert)
        {
            text.Append(stackTrace.TrimEnd()).Append('\n');
        }

        lock (_lock)
        {
            _writer ??= Open();
            // The length test keeps an empty file from being rolled, so a single oversized entry
            // is still written whole. With a limit of 1024, a file at 1000 and a text of 30, the
            // roll comes first.
            if (_writer.BaseStream.Length > 0 && _writer.BaseStream.Length + text.Length > _maxBytes)
            {
                Roll();
            }

            _writer.Write(text.ToString());
            _writer.Flush();
        }
    }

    public void Dispose()
    {
        lock (_lock)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private StreamWriter Open()
    {
        var stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return new StreamWriter(stream, new UTF8Encoding(false));
    }

    private void Roll()
    {
        // The file must be closed before it is renamed; if a rename throws, the null writer makes
        // the next Write open the file again.
        _writer!.Dispose();
        _writer = null;
        var stem = Path.Combine(Path.GetDirectoryName(_path)!, Path.GetFileNameWithoutExtension(_path));
        var ext = Path.GetExtension(_path);
        string Numbered(int i) => $"{stem}.{i}{ext}";
        if (_keep == 0)
        {
            File.Delete(_path);
        }
        else
        {
            File.Delete(Numbered(_keep));
            // Runs from the oldest down so each target name is already free: keeping 3, .3 is
            // deleted, .2 becomes .3, .1 becomes .2, then the current file becomes .1.
            for (var i = _keep - 1; i >= 1; i--)
            {
                if (File.Exists(Numbered(i)))
                {
                    File.Move(Numbered(i), Numbered(i + 1));
                }
            }

            File.Move(_path, Numbered(1));
        }

        _writer = Open();
    }
}
