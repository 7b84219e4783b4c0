using Coil.Desktop.Hosting;
using Coil.Engine.Core;

namespace Coil.Desktop.Tests;

public class NativeHeapTests
{
    [Fact]
    public void TheCHeapTakesEverySettingWithoutComplaint()
    {
        // A value beyond what the C library allows is refused one by one, and the heap then keeps faulting pages in.
        var log = Log.InMemory(out var sink);
        Assert.Equal(OperatingSystem.IsLinux(), NativeHeap.KeepFreedMemory(log));
        Assert.Empty(sink.Lines);
    }
}
