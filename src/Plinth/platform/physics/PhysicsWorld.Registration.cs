/*
 * Tracks which colliders, bodies and springs take part in the world as they come and go.
 * RegistryIndex is both the slot in the matching list and the sign of being registered, with a
 * negative value meaning out. A body gets its solver body at once, while a collider is only queued
 * and gets its shape when FlushPending runs. When a body arrives or leaves, the colliders it gains
 * or loses are unbound and queued again, so that FindOwner can settle their new owner.
 */
using System.Numerics;

namespace Plinth.Platform;

// Registering colliders, bodies and springs as they are enabled and disabled.
public sealed partial class PhysicsWorld
{
    internal void Register(Collider c)
    {
        if (_disposed || c.RegistryIndex >= 0) return;
        c.World = this;
        // The id is given on the first registration and kept when the collider is disabled and
        // enabled again.
        if (c.Id == 0) c.Id = _nextId++;
        c.RegistryIndex = _colliders.Count;
        _colliders.Add(c);
        c.EntityUnchecked.TransformUnchecked.PhysicsRefs++;
        MarkForBind(c);
    }

    internal void Unregister(Collider c)
    {
        if (c.RegistryIndex < 0) return;
        Unbind(c);
        _triggers.Forget(c);
        if (c.SettingsDirty) { _changed.Remove(c); c.SettingsDirty = false; }
        RemoveAt(_colliders, c.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        c.RegistryIndex = -1;
        // The entry may still sit in _pending, where FlushPending skips it because the flag is
        // down. If the collider registers again before that, it is listed twice: the first entry
        // binds it and lowers the flag, and the second is skipped.
        c.NeedsBind = false;
        c.World = null;
        c.EntityUnchecked.TransformUnchecked.PhysicsRefs--;
    }

    internal void Register(Rigidbody r)
    {
        if (_disposed || r.RegistryIndex >= 0) return;
        var t = r.EntityUnchecked.TransformUnchecked;
        r.World = this;
        r.RegistryIndex = _bodies.Count;
        _bodies.Add(r);
        t.PhysicsRefs++;

        var body = Jitter.CreateRigidBody();
        body.Tag = r;
        r.Body = body;
        var pos = t.Position; var rot = t.Rotation;
        if (!Collider.Finite(pos) || !float.IsFinite(rot.W)) { pos = Vector3.Zero; rot = Quaternion.Identity; }
        body.Position = pos;
        body.Orientation = rot;
        r.StepStartPosition = pos;
        r.StepStartRotation = rot;
        r.SeenVersion = t.Version;
        r.Scale = t.LossyScale;
        r.HasTarget = false;
        // NaN differs from any finite setting, and -1 from ordinary constraints, so the
        // ApplySettings call below pushes valid settings into the new body.
        r.AppliedMass = r.AppliedDrag = r.AppliedAngularDrag = r.AppliedStep = float.NaN;
        r.AppliedConstraints = (RigidbodyConstraints)(-1);
        r.MassDirty = true;
        ApplySettings(r);
        body.BeginCollide += _onBeginCollide;

        // Colliders here and below that now belong to this body move over to it.
        var list = _rebindScratch;
        // FindOwner can already return this body, since its RegistryIndex is set above. Colliders
        // with a nearer body of their own keep it, and unregistered ones are left to their own
        // Register.
        r.EntityUnchecked.GetComponentsInChildren(list, includeInactive: true);
        foreach (var c in list)
            if (c.RegistryIndex >= 0 && !ReferenceEquals(c.Owner, r) && ReferenceEquals(FindOwner(c), r)) { Unbind(c); MarkForBind(c); }
        list.Clear();
    }

    internal void Unregister(Rigidbody r)
    {
        if (r.RegistryIndex < 0) return;
        var body = r.Body!;
        r.RegistryIndex = -1; // so the colliders look past it
        // Unbind removes from r.Colliders, so the loop has to walk a copy.
        var attached = _rebindScratch;
        attached.Clear();
        attached.AddRange(r.Colliders);
        foreach (var c in attached) { Unbind(c); if (c.RegistryIndex >= 0) MarkForBind(c); }
        attached.Clear();
        body.BeginCollide -= _onBeginCollide;
        if (!_disposed) Jitter.Remove(body);
        r.Body = null;
        // The index was given up above to hide the body from FindOwner, so its slot has to be
        // searched for.
        int index = _bodies.IndexOf(r);
        RemoveAt(_bodies, index, static (x, i) => x.RegistryIndex = i);
        r.RegistryIndex = -1;
        r.World = null;
        r.EntityUnchecked.TransformUnchecked.PhysicsRefs--;
    }

    internal void Register(SpringJoint j)
    {
        if (_disposed || j.RegistryIndex >= 0) return;
        j.World = this;
        j.RegistryIndex = _joints.Count;
        _joints.Add(j);
    }

    internal void Unregister(SpringJoint j)
    {
        if (j.RegistryIndex < 0) return;
        RemoveAt(_joints, j.RegistryIndex, static (x, i) => x.RegistryIndex = i);
        j.RegistryIndex = -1;
        j.World = null;
        j.Body = null;
    }

    /// <summary>
    /// Removes by moving the last item into the gap, so nothing else shifts but the order is not
    /// kept. Taking index 1 from A, B, C, D leaves A, D, C, and setIndex tells D that it now sits
    /// at 1.
    /// </summary>
    private static void RemoveAt<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index < 0 || index > last) return;
        if (index != last)
        {
            list[index] = list[last];
            setIndex(list[index], index);
        }
        list.RemoveAt(last);
    }

    /// <summary>
    /// The flag keeps a collider from being queued twice while it waits.
    /// </summary>
    private void MarkForBind(Collider c)
    {
        if (c.NeedsBind) return;
        c.NeedsBind = true;
        _pending.Add(c);
    }

    /// <summary>The nearest registered body on the collider's entity or an ancestor.</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        // The walk starts at the collider's own entity and goes up, so the nearest body wins.
        // Disabled bodies are passed over because they are not registered.
        for (var t = c.EntityUnchecked.TransformUnchecked; t is not null; t = t.ParentUnchecked)
        {
            var comps = t.Entity.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody r && r.RegistryIndex >= 0 && !r.IsDestroyed) return r;
        }
        return null;
    }
}
