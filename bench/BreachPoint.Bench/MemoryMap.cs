using System.Globalization;
using System.Runtime.InteropServices;

namespace BreachPoint.Bench;

/// Where this process's resident memory is, from /proc/self/smaps: the native heap (glibc's in use and free), other
/// anonymous memory (the managed heap's committed part, the native threads' arenas and stacks), the JIT's code,
/// the GL driver's code (its compiler and the driver itself) and the runtime's and other libraries' pages. Linux only.
public static unsafe class MemoryMap
{
    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    /// Resident megabytes by kind, and the native heaps' bytes in use and free (every arena, glibc's count).
    public readonly record struct Split(double rss, double heap, double anon, double managed, double jit, double driver, double files,
        double nativeUsed, double nativeFree)
    {
        public static string Header => "    RSS MB = [heap] + other anon (managed committed) + JIT code + GL driver code + other files;  malloc in use / free MB";

        public string Line => string.Format(CultureInfo.InvariantCulture,
            "    {0,6:0.0} = {1,5:0.0} + {2,5:0.0} ({3,5:0.0}) + {4,4:0.0} + {5,5:0.0} + {6,5:0.0};  {7,6:0.0} / {8,5:0.0}",
            rss, heap, anon, managed, jit, driver, files, nativeUsed, nativeFree);
    }

    public static Split? Sample()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/proc/self/smaps")) return null;
        double heap = 0, anon = 0, jit = 0, driver = 0, files = 0;
        string kind = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (IsMappingLine(line))
            {
                kind = KindOf(line);
                continue;
            }
            if (!line.StartsWith("Rss:", StringComparison.Ordinal)) continue;
            double mb = double.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture) / 1024.0;
            switch (kind)
            {
                case "heap": heap += mb; break;
                case "anon": anon += mb; break;
                case "jit": jit += mb; break;
                case "driver": driver += mb; break;
                default: files += mb; break;
            }
        }
        double used = double.NaN, free = double.NaN;
        if (NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "mallinfo2", out var fn))
        {
            var info = ((delegate* unmanaged<MallInfo2>)fn)();
            used = (info.uordblks + info.hblkhd) / 1048576.0;
            free = info.fordblks / 1048576.0;
        }
        double managed = GC.GetGCMemoryInfo(GCKind.Any).TotalCommittedBytes / 1048576.0;
        return new Split(heap + anon + jit + driver + files, heap, anon, managed, jit, driver, files, used, free);
    }

    static bool IsHex(char c) => c is >= '0' and <= '9' or >= 'a' and <= 'f';

    /// "lo-hi perms offset dev inode [path]": a mapping's first line (its fields' lines are "Name:   value kB").
    static bool IsMappingLine(string line)
    {
        int dash = line.IndexOf('-');
        int space = line.IndexOf(' ');
        return dash > 0 && space > dash && IsHex(line[0]) && !line.AsSpan(0, dash).ContainsAnyExcept("0123456789abcdef");
    }

    static string KindOf(string line)
    {
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        string path = fields.Length >= 6 ? fields[5].Trim() : "";
        if (path == "[heap]") return "heap";
        if (path.Length == 0 || path.StartsWith('[')) return "anon";
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return "jit";
        if (path.Contains("libLLVM", StringComparison.Ordinal) || path.Contains("/dri/", StringComparison.Ordinal) || path.Contains("libgallium", StringComparison.Ordinal)) return "driver";
        return "files";
    }
}
