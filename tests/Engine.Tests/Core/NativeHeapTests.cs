using System.Runtime.InteropServices;

namespace Engine.Tests.Core;

public class NativeHeapTests
{
    [Fact]
    public void A_trim_gives_back_the_free_pages_between_blocks_still_in_use()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Small blocks come from the heap itself, not mappings of their own. Every 64th stays in use, so the freed
        // space lies in holes between them, never at the heap's top, which free alone would give back.
        const int count = 16_384, size = 2_000;
        var fill = new byte[size];
        Array.Fill(fill, (byte)0x5a);
        var blocks = new nint[count];
        for (int i = 0; i < count; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(size);
            Marshal.Copy(fill, 0, blocks[i], size);
        }
        try
        {
            for (int i = 0; i < count; i++)
                if (i % 64 != 63) { Marshal.FreeHGlobal(blocks[i]); blocks[i] = 0; }
            long before = Resident();

            Assert.True(NativeHeap.Trim());
            long given = before - Resident();

            // About 32 MB was freed; other tests running meanwhile may take some of it again.
            Assert.True(given >= count * (long)size / 2, $"only {given >> 10} KB went back");
        }
        finally
        {
            foreach (var b in blocks) if (b != 0) Marshal.FreeHGlobal(b);
        }
    }

    static long Resident() => long.Parse(File.ReadAllText("/proc/self/statm").Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture) * Environment.SystemPageSize;
}
