using System.Globalization;
using Dashway.Host.Platform;

namespace TernBasic.Common;

/// <summary>
/// Collects every line of the host's log, from whichever thread wrote it, and writes them to a file
/// on a thread of its own. Only the queue is shared, always under <see cref="m_writeObject"/>.
/// </summary>
public sealed class LogWriteOut
{
    /// <summary>One collected line.</summary>
    public sealed class LogItem
    {
        public string messageString = "";
        public string stackTrace = "";
        public LogLevel logType;
        /// <summary>Local date and time when the line arrived.</summary>
        public DateTime time;
    }

    public readonly Queue<LogItem> m_vLogs = new();
    public readonly ManualResetEvent m_writeEvent = new(false);
    public readonly object m_writeObject = new();

    private readonly PlatformLog _log;
    private readonly Action<LogLevel, string> _handler;
    private readonly Thread _thread;
    private volatile bool _isOpen;

    /// <summary>Opens <paramref name="filePath"/> for appending and starts collecting from <paramref name="log"/> (its owner's host's log).</summary>
    public LogWriteOut(string filePath, PlatformLog log)
    {
        FilePath = filePath;
        _log = log;
        _handler = (level, message) => OnLogMessageThread(message, "", level);
        _isOpen = true;
        _thread = new Thread(WriteLoop) { IsBackground = true, Name = "LogWriteOut" };
        _thread.Start();
        _log.LineLogged += _handler;
    }

    /// <summary>The file the lines go to.</summary>
    public string FilePath { get; }

    /// <summary>True while the writer runs.</summary>
    public bool IsOpen => _isOpen;

    /// <summary>Runs on the thread that logged: queues the line under the lock, then wakes the writer.</summary>
    public void OnLogMessageThread(string condition, string stackTrace, LogLevel type)
    {
        var item = new LogItem { messageString = condition, stackTrace = stackTrace, logType = type, time = DateTime.Now };
        lock (m_writeObject) m_vLogs.Enqueue(item);
        m_writeEvent.Set();
    }

    /// <summary>
    /// Stops collecting and lets the writing thread finish the queue; returns once the file holds
    /// every line collected. Safe to call more than once.
    /// </summary>
    public void Release()
    {
        if (!_isOpen) return;
        // Closed before the wake-up, so the writer cannot go back to sleep after it.
        _isOpen = false;
        _log.LineLogged -= _handler;
        m_writeEvent.Set();
        if (Thread.CurrentThread != _thread) _thread.Join(TimeSpan.FromSeconds(5));
    }

    private void WriteLoop()
    {
        var batch = new List<LogItem>();
        try
        {
            string? dir = Path.GetDirectoryName(FilePath);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var writer = new StreamWriter(FilePath, append: true);
            while (true)
            {
                m_writeEvent.WaitOne();
                // Reset before reading the flag: a wake-up from Release after this point is kept.
                m_writeEvent.Reset();
                bool open = _isOpen;
                lock (m_writeObject)
                {
                    while (m_vLogs.Count > 0) batch.Add(m_vLogs.Dequeue());
                }
                foreach (var item in batch) WriteItem(writer, item);
                batch.Clear();
                writer.Flush();
                if (!open) break;
            }
        }
        catch (IOException)
        {
            // The log file cannot be written: lines are dropped, the game goes on.
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static void WriteItem(StreamWriter writer, LogItem item)
    {
        writer.Write(item.time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture));
        writer.Write(" [");
        writer.Write(item.logType.ToString());
        writer.Write("] ");
        writer.WriteLine(item.messageString);
        if (item.stackTrace.Length > 0) writer.WriteLine(item.stackTrace);
    }
}
