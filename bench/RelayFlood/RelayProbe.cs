using System.Globalization;
using System.Runtime;
using System.Runtime.InteropServices;

/// <summary>
/// Loaded into the relay process as a startup hook (DOTNET_STARTUP_HOOKS), so that the bench measures the shipped
/// relay executable, unchanged, from inside. A line "probe" on the relay's stdin is answered on its stdout with one
/// line "PROBE {json}": resident memory (anonymous and file-backed), what the collector holds, what the native allocator holds,
/// threads and compiled code. "probe gc" and "probe trim" first run a full compacting collection or give the native
/// allocator's free pages back, to tell memory that is held from memory that is merely not returned.
/// </summary>
internal static class StartupHook
{
    public static void Initialize()
    {
        var thread = new Thread(Serve) { IsBackground = true, Name = "relay-probe" };
        thread.Start();
    }

    private static void Serve()
    {
        while (Console.In.ReadLine() is { } line)
        {
            if (!line.StartsWith("probe", StringComparison.Ordinal))
                continue;
            var action = line.Length > 6 ? line[6..] : "";
            if (action == "gc")
            {
                GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
            }
            else if (action == "trim")
                MallocTrim(0);
            // Written by hand: a serializer would compile and keep a good deal of code in the process it measures.
            var fields = Sample().Select(f => $"\"{f.Key}\":{f.Value.ToString(CultureInfo.InvariantCulture)}");
            Console.Out.WriteLine("PROBE {" + string.Join(',', fields) + "}");
            Console.Out.Flush();
        }
    }

    public static Dictionary<string, double> Sample()
    {
        const double Mb = 1048576.0;
        var sample = new Dictionary<string, double>();
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            var parts = line.Split([':', ' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length >= 2 && parts[0] is "VmRSS" or "RssAnon" or "RssFile" or "VmHWM")
                sample[parts[0] + "Mb"] = Math.Round(long.Parse(parts[1]) / 1024.0, 1);
            else if (parts.Length >= 2 && parts[0] == "Threads")
                sample["threads"] = long.Parse(parts[1]);
        }
        var gc = GC.GetGCMemoryInfo();
        sample["gcHeapMb"] = Math.Round(gc.HeapSizeBytes / Mb, 1);
        sample["gcCommittedMb"] = Math.Round(gc.TotalCommittedBytes / Mb, 1);
        sample["gcFragmentedMb"] = Math.Round(gc.FragmentedBytes / Mb, 1);
        sample["gcTotalMemoryMb"] = Math.Round(GC.GetTotalMemory(false) / Mb, 1);
        sample["gcAllocatedTotalMb"] = Math.Round(GC.GetTotalAllocatedBytes() / Mb, 1);
        sample["gcCount0"] = GC.CollectionCount(0);
        sample["gcCount2"] = GC.CollectionCount(2);
        try
        {
            var m = MallInfo2();
            sample["mallocArenaMb"] = Math.Round((double)m.Arena / Mb, 1);
            sample["mallocMmapMb"] = Math.Round((double)m.Hblkhd / Mb, 1);
            sample["mallocInUseMb"] = Math.Round((double)m.Uordblks / Mb, 1);
            sample["mallocFreeHeldMb"] = Math.Round((double)m.Fordblks / Mb, 1);
        }
        catch (EntryPointNotFoundException)
        {
        }
        sample["jitMethods"] = System.Runtime.JitInfo.GetCompiledMethodCount();
        sample["jitIlKb"] = Math.Round(System.Runtime.JitInfo.GetCompiledILBytes() / 1024.0, 1);
        sample["threadPoolThreads"] = ThreadPool.ThreadCount;
        sample["assemblies"] = AppDomain.CurrentDomain.GetAssemblies().Length;
        return sample;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct MallInfo
    {
        public nuint Arena, Ordblks, Smblks, Hblks, Hblkhd, Usmblks, Fsmblks, Uordblks, Fordblks, Keepcost;
    }

    [DllImport("libc", EntryPoint = "mallinfo2")]
    private static extern MallInfo MallInfo2();

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);
}
