namespace Quelbrod.Testing;

public static class Logs
{
    /// <summary>The last lines of a log, for a failure message.</summary>
    public static string Tail(string log, int lines = 40) => string.Join('\n', log.Split('\n').TakeLast(lines));

    public static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    /// <summary>A file another process is still writing.</summary>
    public static string ReadShared(string path)
    {
        if (!File.Exists(path)) return "";
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(stream).ReadToEnd();
    }
}
