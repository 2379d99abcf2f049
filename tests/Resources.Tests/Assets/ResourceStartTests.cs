using System;
using System.Threading.Tasks;
using Engine;
using QEL;
using Resources.Tests.Support;
using Xunit;

namespace Resources.Tests.Assets;

/// <summary>The framework's start as the boot runs it: beside other start-up work while frames are drawn.</summary>
public sealed class ResourceStartTests : IDisposable
{
    private readonly ReleaseWorld mRelease = new(packageVersion1: true, publishVersion2: false);

    public void Dispose() => mRelease.Dispose();

    [Fact]
    public void The_start_leaves_the_calling_frame_alone_and_ends_on_the_main_thread()
    {
        Task<int> start = StartAndTellThread();

        // Nothing of the start ran in the calling frame: the packaged manifests are not read yet.
        Assert.False(start.IsCompleted);
        Assert.False(ResourceMgr.Exists("Assets/Tables/Items.txt"));

        int endedOn = mRelease.World.Await(start);
        Assert.Equal(PlayerLoop.MainThreadId, endedOn);
        Assert.True(ResourceMgr.Exists("Assets/Tables/Items.txt"));
    }

    private static async Task<int> StartAndTellThread()
    {
        await ResourceMgr.Init();
        return Environment.CurrentManagedThreadId;
    }
}
