/*
 * Checks that LoadCompaction forces a full garbage collection on the first frame after a scene
 * load and stays idle until the next one. AfterFrame is called by hand in place of the host's
 * frame loop, and its result tells whether it collected.
 */
using Plinth.Desktop;
using Plinth.Platform;
using Plinth.Tests.Runtime;
using Plinth.Tests.Support;

namespace Plinth.Tests.Desktop;

public sealed class LoadCompactionTests
{
    [Fact]
    public void Collects_once_after_each_load_and_not_on_frames_between_loads()
    {
        var scenes = new CodeSceneSource().Add("A", rt => rt.CreateEntity("a")).Add("B", rt => rt.CreateEntity("b"));
        using var scene = new TestScene(scenes: scenes).Start("A");
        var compaction = new LoadCompaction();

        int before = GC.CollectionCount(GC.MaxGeneration);
        Assert.True(compaction.AfterFrame(scene.Runtime.Scenes)); // the first scene
        // Only a rise is asked for, since the runtime may also collect on its own.
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > before);
        Assert.False(compaction.AfterFrame(scene.Runtime.Scenes));
        Assert.False(compaction.AfterFrame(scene.Runtime.Scenes));

        scene.Runtime.Scenes.LoadNow("B");
        scene.Runtime.Scenes.LoadNow("A"); // two loads before a frame is shown: one collection
        Assert.True(compaction.AfterFrame(scene.Runtime.Scenes));
        Assert.False(compaction.AfterFrame(scene.Runtime.Scenes));
    }
}
