namespace Kivrane.Bench;

/// <summary>
/// What a process's resident memory is made of, read from /proc/PID/smaps: each mapping's Rss
/// summed by the kind of mapping it is. The kinds are the ones a start's peak is argued about:
/// the managed code mapped from the assemblies (and from the program file, which holds them in a
/// single-file build), code the JIT wrote, the software renderer's LLVM, other native libraries,
/// the C heap, anonymous memory (the GC heap, textures, stacks) and any other file.
/// </summary>
internal static class SmapsKinds
{
    public static readonly string[] Kinds = ["managed code", "JIT'd code", "libLLVM", "other native", "C heap", "anonymous", "other files"];

    /// <summary>Null when the process is gone or its maps cannot be read.</summary>
    public static Dictionary<string, long>? Read(int pid)
    {
        var kb = Kinds.ToDictionary(k => k, _ => 0L, StringComparer.Ordinal);
        string kind = "anonymous";
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/smaps"))
            {
                if (line.Length == 0) continue;
                if (IsMappingHeader(line))
                {
                    kind = KindOf(line);
                    continue;
                }
                if (line.StartsWith("Rss:", StringComparison.Ordinal))
                    kb[kind] += long.Parse(line[4..].Trim().Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
        return kb;
    }

    // "7f12a000-7f12b000 r-xp 00000000 08:01 1234   /path": the only lines whose first word holds a '-'.
    private static bool IsMappingHeader(string line)
    {
        int space = line.IndexOf(' ', StringComparison.Ordinal);
        return space > 0 && line.AsSpan(0, space).Contains('-') && !line.EndsWith(" kB", StringComparison.Ordinal);
    }

    private static string KindOf(string header)
    {
        var parts = header.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        string perms = parts.Length > 1 ? parts[1] : "";
        string path = parts.Length > 5 ? parts[5].Trim() : "";
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return "JIT'd code";
        if (path.Length == 0) return perms.Contains('x', StringComparison.Ordinal) ? "JIT'd code" : "anonymous";
        if (path.StartsWith('[')) return path == "[heap]" ? "C heap" : "anonymous";
        if (path.Contains("libLLVM", StringComparison.Ordinal)) return "libLLVM";
        if (path.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) return "managed code";
        string name = Path.GetFileName(path);
        if (name is "Kivrane" or "Kivrane.BareWindow") return "managed code";
        if (name.Contains(".so", StringComparison.Ordinal)) return "other native";
        return "other files";
    }
}
