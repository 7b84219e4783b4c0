using Coil.Desktop.Hosting;
using Coil.Engine.Core;

namespace Coil.Desktop.Tests;

public class NativeHeapTests
{
    [Fact]
    public void TheCHeapTakesEverySettingWithoutComplaint()
    {
        // The C library answers each setting it refuses with 0; a refused one leaves the heap faulting pages in.
        var log = Log.InMemory(out var sink);
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.KeepFreedMemory(log));
        Assert.Empty(sink.Lines);
    }
}
