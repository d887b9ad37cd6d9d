namespace LadderQuiz.Server.Limits;

/// <summary>The process's open-files limit, and the connection cap that keeps the node below it.</summary>
public static class OpenFilesLimit
{
    /// <summary>The soft limit of open files, or null where the system does not say (not Linux).</summary>
    public static long? Read()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                {
                    continue;
                }

                var fields = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 0 && long.TryParse(fields[0], out var soft) ? soft : null;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return null;
    }

    /// <summary>
    /// The configured cap, lowered to leave room below the open-files limit for what else the node opens
    /// (node-to-node sockets, Redis, logs, the runtime's own files): a twentieth of the limit, at least 256.
    /// </summary>
    public static int Cap(int configured, long? openFilesLimit)
    {
        if (openFilesLimit is not { } limit)
        {
            return configured;
        }

        var reserve = Math.Max(256, limit / 20);
        return (int)Math.Clamp(limit - reserve, 1, configured);
    }
}
