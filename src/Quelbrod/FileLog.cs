using Quelbrod.Engine;

namespace Quelbrod;

/// <summary>
/// Writes every developer-log line to a file, flushed at once so a crash keeps the lines before it. The previous
/// run's log is kept beside it as <c>FILE.1</c>, so the run that crashed can still be read after a restart.
/// </summary>
internal sealed class FileLog : IDisposable
{
    readonly StreamWriter writer;
    readonly object gate = new();
    bool closed;

    public string Path { get; }

    public FileLog(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
        if (File.Exists(Path)) File.Move(Path, PreviousPath(Path), overwrite: true);
        writer = new StreamWriter(new FileStream(Path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        DevLog.AddSink(Write);
    }

    public static string PreviousPath(string path) => path + ".1";

    void Write(string line)
    {
        lock (gate)
        {
            if (closed) return;
            // One log line is one file line, whatever the text holds.
            writer.WriteLine(line.ReplaceLineEndings(" "));
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (closed) return;
            closed = true;
            writer.Dispose();
        }
    }
}
