using Plinth.Desktop.Rendering;
using Plinth.Platform;

namespace Plinth.Tests.Regression;

/// <summary>
/// A level played again brings fresh copies of its materials, and a renderer given one a frame after the load (a
/// coin) needed a batch of its own: the last play's batches had been empty for a frame only, and a batch is taken
/// over only after two seconds empty, so the first replay in a process made a new batch and its arrays.
/// </summary>
public sealed class ReplayedLevelBatchTests
{
    [Theory]
    [InlineData(true)] // the last play's renderer is gone: its batch is free at once
    [InlineData(false)] // only switched off: its batch stays its own for when it comes back
    public void A_fresh_material_takes_the_batch_of_destroyed_renderers_at_once_but_not_of_disabled_ones(bool destroyed)
    {
        using var host = new HeadlessHost();
        host.Start();
        var world = host.Runtime.Rendering;
        var gold = new Color(1f, 0.8f, 0.2f, 1f);
        static MeshBatch BatchOf(MeshRenderer r) => ((MeshRendererSlot)r.HostCache!).Batch;
        for (int round = 0; round < 2; round++) // the first round runs every path once
        {
            var batches = new MeshBatches(merge: false, static _ => default);
            void Frames(int count)
            {
                for (int i = 0; i < count; i++) batches.Collect(world, out _, out _);
            }
            MeshRenderer Coin(Material material)
            {
                var r = Engine.CreateEntity("Coin").AddComponent<MeshRenderer>();
                r.SharedMaterial = material;
                return r;
            }

            var last = Coin(new Material("Coin", gold));
            Frames(3);
            var lastBatch = BatchOf(last);
            if (destroyed) host.Runtime.DestroyImmediate(last.Entity);
            else last.Entity.SetActive(false);
            var next = Coin(MaterialLibrary.Default);
            Frames(1); // the load's frame: the last play's batch goes empty
            var copy = new Material("Coin", gold);

            long before = GC.GetAllocatedBytesForCurrentThread();
            next.SharedMaterial = copy; // the next play's own copy, a frame later
            Frames(1);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Same(copy, BatchOf(next).Material);
            Assert.Equal(1, BatchOf(next).StillCasterCount + BatchOf(next).MovingCasterCount);
            if (destroyed)
            {
                Assert.Same(lastBatch, BatchOf(next));
                if (round == 1) Assert.Equal(0, allocated);
            }
            else
            {
                Assert.NotSame(lastBatch, BatchOf(next));
                last.Entity.SetActive(true);
                Frames(1);
                Assert.Same(lastBatch, BatchOf(last));
            }
            host.Runtime.DestroyImmediate(next.Entity);
            if (!destroyed) host.Runtime.DestroyImmediate(last.Entity);
        }
    }
}
