namespace Plinth.Platform.Tweening;

// Lanes: plain value tweens stepped together, eight at a time, outside the ordered walk.
public sealed partial class TweenSystem
{
    /// <summary>Puts a value tween the walk has just stepped into the lanes of its ease, when nothing needs the walk's care.</summary>
    private void TryAdmit(ValueTween t)
    {
        if (t.Dead || t.Owner is not null || t.UpdateCallbacks.Count > 0) return;
        ref var s = ref SlotAt(t.SlotIndex);
        const byte watched = TweenSlot.Playing | TweenSlot.Backwards | TweenSlot.Started | TweenSlot.Waiting | TweenSlot.Complete;
        if ((s.Flags & watched) != (TweenSlot.Playing | TweenSlot.Started) || s.Loops != 1 || !(s.Duration > 0f)) return;
        // Two tweens on one cell must keep writing in their order, which only the walk keeps.
        if (t.Block.Drivers[t.Cell] != 1) return;
        if (!(s.Position < ValueLanes.EndOf(s.Duration))) return;
        bool realTime = s.Has(TweenSlot.RealTime);
        int kind = (int)s.Ease * 2 + (realTime ? 1 : 0);
        if (kind >= _lanesByKind.Length) return;
        var lanes = _lanesByKind[kind];
        if (lanes is null)
        {
            lanes = _lanesByKind[kind] = new ValueLanes(s.Ease, realTime);
            if (_laneGroups == _lanes.Length) Array.Resize(ref _lanes, _laneGroups * 2);
            _lanes[_laneGroups++] = lanes;
        }
        lanes.Add(t, s.Position, s.Duration);
        _laned[t.SlotIndex >> ChunkShift][t.SlotIndex & ChunkMask] = 1;
    }

    /// <summary>Takes a tween out of its lanes, its position written back, so the walk steps it again.</summary>
    /// <remarks>
    /// Taken out by a callback after the lanes stepped this frame, it stays marked until the update ends, so the
    /// walk does not step it a second time in the frame.
    /// </remarks>
    internal void LeaveLane(TweenCore t)
    {
        var lanes = t.Lane!;
        SlotAt(t.SlotIndex).Position = lanes.PositionOf(t.LaneIndex);
        lanes.Remove(t.LaneIndex);
        bool stepped = _lanesStepped;
        _laned[t.SlotIndex >> ChunkShift][t.SlotIndex & ChunkMask] = stepped ? SteppedMark : (byte)0;
        if (stepped) _leftAfterStep.Add(t);
    }

    /// <summary>The update is over: tweens that left their lanes after stepping in it are the walk's from the next.</summary>
    private void UnmarkLeftAfterStep()
    {
        _lanesStepped = false;
        foreach (var t in _leftAfterStep)
            if (ReferenceEquals(t.Host, this) && t.SlotIndex >= 0 && t.Lane is null)
                _laned[t.SlotIndex >> ChunkShift][t.SlotIndex & ChunkMask] = 0;
        _leftAfterStep.Clear();
    }

    private void StepLanes(float scaledDelta, float realDelta)
    {
        for (int g = 0; g < _laneGroups; g++)
        {
            var lanes = _lanes[g];
            if (lanes.Holes > 0 && _walking == 0) lanes.Compact();
            if (lanes.Count > 0) lanes.Step(lanes.RealTime ? realDelta : scaledDelta, this);
        }
        // From here a tween leaving its lanes has had this frame's step (those reaching their ends left above, unstepped).
        _lanesStepped = true;
    }

    private void ResetLanes()
    {
        for (int g = 0; g < _laneGroups; g++) _lanes[g].Reset();
    }
}
