using System.Numerics;
using Plinth.Platform;
using Raylib_cs;
using Material = Plinth.Platform.Material;

namespace Plinth.Desktop.Rendering;

/// <summary>
/// One uploaded mesh drawn in one material: this frame's places of the renderers that show it, and of those that
/// throw its shadow, split into still and moving casters (raylib's column layout).
/// </summary>
internal sealed class MeshBatch
{
    public GpuMeshEntry Entry = null!;
    public Material Material = null!;
    public Matrix4x4[] Visible = null!;
    public int VisibleCount;
    public Matrix4x4[] StillCasters = null!;
    public int StillCasterCount;
    public Matrix4x4[] MovingCasters = null!;
    public int MovingCasterCount;
    public int IdleFrames;
    public bool Released;

    /// <summary>Counts the times another mesh and material took the batch over; a slot bound before must look again.</summary>
    public int Generation;

    // The surface last drawn, to tell when a shared material's look changed in place.
    public Platform.Color DrawnColor = new(-1f, -1f, -1f, -1f), DrawnEmission;
    public float DrawnSmoothness = float.NaN;

    /// <summary>This frame's renderers of the batch drawn merged instead: the batch stays theirs for when they move.</summary>
    public int MergedCount;

    public bool Empty => VisibleCount == 0 && StillCasterCount == 0 && MovingCasterCount == 0 && MergedCount == 0;

    /// <summary>The <see cref="MeshBatches"/> walk that last found a live renderer bound to the batch.</summary>
    public int LiveStamp;

    /// <summary>
    /// Room for every renderer of the mesh (counted this frame) while it is drawn in few materials (a floor and its
    /// painted look), so a batch that fills up as a level is played never grows again; otherwise the usual doubling.
    /// </summary>
    public int Capacity(int current) => Math.Max(Math.Max(current * 2, 16), Entry.Batches <= 8 ? Entry.Users : 0);

    public void Add(ref Matrix4x4[] array, ref int count, in Matrix4x4 m)
    {
        if (count == array.Length) Array.Resize(ref array, Capacity(array.Length));
        array[count++] = m;
    }
}

/// <summary>One uploaded mesh and how many renderers showed it last frame, for sizing its batches.</summary>
internal sealed class GpuMeshEntry
{
    public Mesh Mesh;
    public MeshData Data = null!;
    public int Users, Batches;
}

/// <summary>What the host keeps per mesh renderer: its batch, and how long its place and shape have stayed the same.</summary>
internal sealed class MeshRendererSlot
{
    public MeshBatch Batch = null!;
    public int BatchGeneration;
    public MeshRenderer Owner = null!;

    /// <summary>Whether the batch is still the one of the mesh and material the slot was bound for.</summary>
    public bool Bound => !Batch.Released && Batch.Generation == BatchGeneration;
    public int TransformVersion = int.MinValue;
    public MeshData? Shape;
    public int StillFrames;
    public bool InStillSet;

    // What the last frame drew of it, to tell where the picture changes.
    public Bounds LastBox;
    public int DrawnState = int.MinValue;
    public bool DrawnCasts;

    // Membership of the merged still geometry (see MergedRegions).
    public MergedRegions.Region? Region;
    public MeshRenderer? Renderer;
    public Platform.Color Colour;
    public int VertexStart, VertexCount, SeenFrame;
    public bool MergeRefused;

    // Its triangles' run in the region's indices (none when all its faces lie against neighbours) and its box in the
    // world, so a partial frame draws only the members near what changed.
    public int IndexStart, IndexCount;
    public Bounds MergedBox;
}

/// <summary>
/// Sorts the frame's mesh renderers into instanced batches of equal mesh and material, and tells still shadow
/// casters from moving ones so the still ones' shadow map can be kept between frames.
/// </summary>
/// <remarks>
/// A caster counts as still once its transform and mesh have stayed the same for <see cref="StillFramesNeeded"/>
/// frames; a material change (painting) does not move a shadow. The still set changes only when a caster enters or
/// leaves it, which <see cref="Collect"/> reports, so a cached map is drawn again exactly when it would differ.
/// </remarks>
internal sealed class MeshBatches : IDisposable
{
    public MeshBatches(bool merge) : this(merge, static data => GpuMesh.Upload(data, dynamic: false)) { }

    /// <summary>With the meshes made by <paramref name="upload"/> (a test's stand-in for the graphics card).</summary>
    internal MeshBatches(bool merge, Func<MeshData, Mesh> upload)
    {
        Merged = new MergedRegions { Enabled = merge };
        _upload = upload;
    }

    private readonly Func<MeshData, Mesh> _upload;

    /// <summary>The still renderers drawn merged rather than instanced.</summary>
    public MergedRegions Merged { get; }

    /// <summary>Frames a caster's place must hold before its shadow joins the cached map.</summary>
    public const int StillFramesNeeded = 10;

    /// <summary>Frames a batch may stay empty before it is let go (materials of unloaded scenes, own copies).</summary>
    private const int IdleFramesBeforeRelease = 600;

    /// <summary>
    /// Frames a batch must have stayed empty before a new mesh and material may take it over with its arrays while a
    /// renderer of its own may still come back (one switched off). One whose renderers are all destroyed is free once
    /// empty: a level played again brings fresh copies of materials, and they take the last play's batches.
    /// </summary>
    private const int IdleFramesBeforeReuse = 120;

    private readonly Dictionary<MeshData, GpuMeshEntry> _meshes = new();
    private readonly Dictionary<(MeshData, Material), MeshBatch> _index = new();
    private readonly List<MeshBatch> _batches = new();
    // Every renderer's slot, for telling a batch no live renderer can come back to (see Reusable).
    private readonly List<MeshRendererSlot> _slots = new();
    private int _liveWalk;
    // Slots beyond the enabled renderers after the last walk (those of disabled renderers): more means some were destroyed.
    private int _unlistedAfterWalk;
    private int _stillCount;

    public List<MeshBatch> All => _batches;

    private Bounds[] _moving = new Bounds[16];

    /// <summary>The boxes of this frame's moving casters.</summary>
    public ReadOnlySpan<Bounds> MovingBounds => _moving.AsSpan(0, MovingCasters);

    public int MovingCasters { get; private set; }

    private (Bounds Box, bool Casts)[] _changed = new (Bounds, bool)[16];

    /// <summary>
    /// The boxes where this frame's picture may differ from the last one's: before and after, for every renderer that
    /// moved, changed shape or material; <c>Casts</c> when its shadow moves with it.
    /// </summary>
    public ReadOnlySpan<(Bounds Box, bool Casts)> ChangedBoxes => _changed.AsSpan(0, ChangedCount);

    public int ChangedCount { get; private set; }

    /// <summary>Renderers came or went, or a batch's material changed its look, since the last frame.</summary>
    public bool Reshuffled { get; private set; }

    private int _lastRendererCount = -1;

    /// <summary>
    /// Sorts this frame's renderers into their batches; false when nothing lit is in view. <paramref name="stillSetChanged"/>
    /// tells whether a still caster joined or left the set since the last call.
    /// </summary>
    public bool Collect(RenderWorld world, out Bounds visibleBounds, out bool stillSetChanged)
    {
        ReleaseIdle();
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            b.VisibleCount = b.StillCasterCount = b.MovingCasterCount = b.MergedCount = 0;
        }
        visibleBounds = default;
        MovingCasters = 0;
        ChangedCount = 0;
        stillSetChanged = false;
        bool any = false;
        int still = 0;
        Merged.BeginFrame();
        var renderers = world.MeshRenderers;
        // Destroyed renderers' slots are let go soon, so they keep no unloaded scene alive.
        int unlisted = _slots.Count - renderers.Count;
        if (unlisted > _unlistedAfterWalk) MarkLiveBatches(renderers.Count);
        else _unlistedAfterWalk = unlisted;
        // Count each mesh's renderers first, so a batch made or grown below is sized for all of them.
        foreach (var entry in _meshes.Values) entry.Users = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var entry = r.IsHostCacheCurrent && r.HostCache is MeshRendererSlot { Bound: true } cached ? cached.Batch.Entry : MeshFor(r.MeshData);
            entry.Users++;
        }
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var slot = SlotFor(r);
            bool casts = r.CastShadows;
            bool settled = Settle(r, slot);
            bool isStill = casts && settled;
            var bounds = r.Bounds;
            if (slot.StillFrames == 0 || slot.DrawnState != r.StateVersion || slot.DrawnCasts != casts)
            {
                AddChanged(slot.LastBox, casts || slot.DrawnCasts);
                AddChanged(bounds, casts || slot.DrawnCasts);
                slot.DrawnState = r.StateVersion;
                slot.DrawnCasts = casts;
            }
            slot.LastBox = bounds;
            if (isStill != slot.InStillSet)
            {
                slot.InStillSet = isStill;
                stillSetChanged = true;
            }
            if (!r.IsVisible && !casts) continue;
            bool merged = Merged.Update(r, slot);
            var batch = slot.Batch;
            if (merged) batch.MergedCount++;
            var m = merged ? default : Matrix4x4.Transpose(r.WorldMatrix);
            if (r.IsVisible)
            {
                if (!merged) batch.Add(ref batch.Visible, ref batch.VisibleCount, m);
                var box = r.Bounds;
                if (!any) { visibleBounds = box; any = true; }
                else visibleBounds.Encapsulate(box);
            }
            if (!casts) continue;
            if (isStill)
            {
                if (!merged) batch.Add(ref batch.StillCasters, ref batch.StillCasterCount, m);
                still++;
            }
            else
            {
                batch.Add(ref batch.MovingCasters, ref batch.MovingCasterCount, m);
                AddMoving(r.Bounds);
            }
        }
        Merged.EndFrame();
        Reshuffled = renderers.Count != _lastRendererCount;
        _lastRendererCount = renderers.Count;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            var m = b.Material;
            if (b.VisibleCount == 0 || (b.DrawnColor == m.color && b.DrawnEmission == m.emission && b.DrawnSmoothness == m.smoothness)) continue;
            (b.DrawnColor, b.DrawnEmission, b.DrawnSmoothness) = (m.color, m.emission, m.smoothness);
            Reshuffled = true;
        }
        // A still caster that was removed or disabled leaves the set without passing the loop above.
        if (still != _stillCount) stillSetChanged = true;
        _stillCount = still;
        return any;
    }

    /// <summary>Adds a box where the picture changes (see <see cref="ChangedBoxes"/>); also for things drawn elsewhere.</summary>
    public void AddChanged(in Bounds box, bool casts)
    {
        if (ChangedCount == _changed.Length) Array.Resize(ref _changed, _changed.Length * 2);
        _changed[ChangedCount++] = (box, casts);
    }

    /// <summary>Adds a moving caster's box; also for those drawn elsewhere (a blended body).</summary>
    public void AddMoving(in Bounds box)
    {
        if (MovingCasters == _moving.Length) Array.Resize(ref _moving, _moving.Length * 2);
        _moving[MovingCasters++] = box;
    }

    /// <summary>Counts the frames the renderer's place and shape have held; true once it counts as still.</summary>
    private static bool Settle(MeshRenderer r, MeshRendererSlot slot)
    {
        int version = r.Transform.Version;
        var shape = r.MeshData;
        if (version != slot.TransformVersion || !ReferenceEquals(shape, slot.Shape))
        {
            slot.TransformVersion = version;
            slot.Shape = shape;
            slot.StillFrames = 0;
            return false;
        }
        if (slot.StillFrames < MergedRegions.MergeAfterFrames) slot.StillFrames++;
        return slot.StillFrames >= StillFramesNeeded;
    }

    private MeshRendererSlot SlotFor(MeshRenderer r)
    {
        // The slot lives as long as the renderer; its batch is looked up again when the mesh or material changed.
        if (r.HostCache is MeshRendererSlot slot && r.IsHostCacheCurrent && slot.Bound) return slot;
        var kept = r.HostCache as MeshRendererSlot;
        slot = kept ?? new MeshRendererSlot { Owner = r };
        slot.Batch = BatchFor(r.MeshData, r.SharedMaterial);
        slot.BatchGeneration = slot.Batch.Generation;
        if (kept is null) _slots.Add(slot); // listed once it has a batch
        r.SetHostCache(slot);
        return slot;
    }

    /// <summary>Lets go of batches nothing has drawn for a while.</summary>
    private void ReleaseIdle()
    {
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var b = _batches[i];
            b.IdleFrames = b.Empty ? b.IdleFrames + 1 : 0;
            if (b.IdleFrames < IdleFramesBeforeRelease) continue;
            b.Released = true;
            b.Entry.Batches--;
            _index.Remove((b.Entry.Data, b.Material));
            _batches.RemoveAt(i);
        }
    }

    private MeshBatch BatchFor(MeshData data, Material material)
    {
        if (_index.TryGetValue((data, material), out var batch)) return batch;
        var entry = MeshFor(data);
        entry.Batches++;
        batch = Reusable(Math.Max(16, entry.Batches <= 8 ? entry.Users : 0));
        if (batch is not null)
        {
            _index.Remove((batch.Entry.Data, batch.Material));
            batch.Entry.Batches--;
            (batch.Entry, batch.Material, batch.IdleFrames) = (entry, material, 0);
            batch.Generation++;
            batch.DrawnColor = new Platform.Color(-1f, -1f, -1f, -1f);
        }
        else
        {
            batch = new MeshBatch { Entry = entry, Material = material };
            int capacity = batch.Capacity(0);
            batch.Visible = new Matrix4x4[capacity];
            batch.StillCasters = new Matrix4x4[capacity];
            batch.MovingCasters = new Matrix4x4[capacity];
            _batches.Add(batch);
        }
        _index[(data, material)] = batch;
        return batch;
    }

    /// <summary>
    /// A batch with room for <paramref name="capacity"/> places that may be taken over, or null: one that has stayed
    /// empty long enough, or else one that was empty last frame and whose renderers are all destroyed (a level played
    /// again: its fresh materials take the batches of the last play's, which no renderer can come back to).
    /// </summary>
    private MeshBatch? Reusable(int capacity)
    {
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.IdleFrames >= IdleFramesBeforeReuse && Fits(b, capacity)) return b;
        }
        bool walked = false;
        for (int i = 0; i < _batches.Count; i++)
        {
            var b = _batches[i];
            if (b.IdleFrames == 0 || !Fits(b, capacity)) continue;
            if (!walked)
            {
                MarkLiveBatches(-1);
                walked = true;
            }
            if (b.LiveStamp != _liveWalk) return b;
        }
        return null;
    }

    private static bool Fits(MeshBatch b, int capacity) =>
        b.Visible.Length >= capacity && b.StillCasters.Length >= capacity && b.MovingCasters.Length >= capacity;

    /// <summary>
    /// Stamps every batch a live renderer is bound to, and forgets the slots of destroyed renderers;
    /// <paramref name="enabled"/> is the number of enabled renderers, when known.
    /// </summary>
    private void MarkLiveBatches(int enabled)
    {
        _liveWalk++;
        for (int i = _slots.Count - 1; i >= 0; i--)
        {
            var slot = _slots[i];
            if (slot.Owner.IsDestroyed)
            {
                int last = _slots.Count - 1;
                _slots[i] = _slots[last];
                _slots.RemoveAt(last);
                continue;
            }
            if (slot.Bound) slot.Batch.LiveStamp = _liveWalk;
        }
        if (enabled >= 0) _unlistedAfterWalk = _slots.Count - enabled;
    }

    private GpuMeshEntry MeshFor(MeshData data)
    {
        if (_meshes.TryGetValue(data, out var entry)) return entry;
        entry = new GpuMeshEntry { Mesh = _upload(data), Data = data };
        _meshes[data] = entry;
        return entry;
    }

    public void Dispose()
    {
        Merged.Dispose();
        foreach (var entry in _meshes.Values) Raylib.UnloadMesh(entry.Mesh);
        _meshes.Clear();
        _batches.Clear();
        _index.Clear();
        _slots.Clear();
    }
}
