using System.Numerics;
using System.Reflection;

namespace Plinth.Platform;

/// <summary>A template taken from a live entity, so that an entity can be copied like a stored template.</summary>
/// <remarks>
/// The copy has the original's names, active flags, layers, local transforms, components (with their enabled
/// flags) and configured fields, that is, the fields content could set. Lists, arrays, nested records and events
/// are copied, never shared; references into the original's subtree (entities, transforms, components, event
/// targets) point to the matching part of the copy, references outside stay as they are. Code-added event
/// listeners and fields content can't set are not copied: the copy's constructors give those their defaults.
/// The snapshot is taken when <see cref="Of"/> runs; later changes to the original don't reach it.
/// </remarks>
internal static class EntitySnapshot
{
    public static Template Of(Entity original)
    {
        original.ThrowIfDestroyed();
        var snapshot = new Snapshot();
        snapshot.Number(original);
        var root = snapshot.Plan(original);
        return new BlueprintTemplate(original.Name, $"(copy of '{original.Name}')", root);
    }

    private sealed class Snapshot
    {
        private readonly Dictionary<Entity, int> _entities = new(ReferenceEqualityComparer.Instance);
        private readonly Dictionary<Component, int> _components = new(ReferenceEqualityComparer.Instance);
        private readonly HashSet<object> _walking = new(ReferenceEqualityComparer.Instance);

        // Same order as the build: an entity, its components, then each child's subtree.
        public void Number(Entity e)
        {
            _entities[e] = _entities.Count;
            foreach (var c in e.ComponentList)
                if (!c.IsDestroyed) _components[c] = _components.Count;
            foreach (var child in e.TransformUnchecked.Children) Number(child.Entity);
        }

        public EntityPlan Plan(Entity e)
        {
            var t = e.TransformUnchecked;
            var plan = new EntityPlan
            {
                Own = new EntitySettings
                {
                    Name = e.Name,
                    Active = e.ActiveSelf,
                    Layer = e.Layer,
                    Position = t.LocalPosition,
                    Rotation = t.LocalRotation,
                    Scale = t.LocalScale,
                },
            };
            var components = new List<ComponentPlan>(e.ComponentList.Count);
            foreach (var c in e.ComponentList)
            {
                if (c.IsDestroyed) continue;
                var type = c.GetType();
                var fields = new List<FieldAssignment>();
                foreach (var f in ConfiguredFields.Of(type).Fields)
                    if (Copy(f.GetValue(c), f.FieldType) is { } value) fields.Add(new FieldAssignment(f, value));
                components.Add(new ComponentPlan(type, c is Behaviour b ? b.Enabled : null, fields.ToArray()));
            }
            plan.Components = components.ToArray();
            var children = new EntityPlan[t.Children.Count];
            for (int i = 0; i < children.Length; i++) children[i] = Plan(t.Children[i].Entity);
            plan.Children = children;
            plan.Seal();
            return plan;
        }

        /// <summary>A plan that rebuilds <paramref name="value"/> for the copy, or null for a field content can't set (left at its default).</summary>
        private ValuePlan? Copy(object? value, Type declared)
        {
            var type = Nullable.GetUnderlyingType(declared) ?? declared;
            if (value is null) return ConstantPlan.Null;
            if (ContentReader.IsScalarType(type) || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4)
                || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(Template) || typeof(SettingsAsset).IsAssignableFrom(type))
                return new ConstantPlan(value);
            switch (value)
            {
                case Entity e:
                    return _entities.TryGetValue(e, out int ei) ? new ReferencePlan(ReferenceKind.Entity) { EntityIndex = ei } : new ConstantPlan(e);
                case Transform tr:
                    return _entities.TryGetValue(tr.Entity, out int ti) ? new ReferencePlan(ReferenceKind.Transform) { EntityIndex = ti } : new ConstantPlan(tr);
                case Component c when typeof(Component).IsAssignableFrom(type) || type.IsInterface:
                    return _components.TryGetValue(c, out int ci) ? new ReferencePlan(ReferenceKind.Component) { ComponentIndex = ci } : new ConstantPlan(c);
                case GameEvent ev when typeof(GameEvent).IsAssignableFrom(type):
                    return ev.GetType().GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is null ? null : CopyEvent(ev);
            }
            if (type.IsArray && type.GetArrayRank() == 1) return CopyList(value, type.GetElementType()!, isArray: true);
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return CopyList(value, type.GetGenericArguments()[0], isArray: false);
            var runtimeType = value.GetType();
            if (type.IsAssignableFrom(runtimeType) && ContentReader.IsPlainRecord(runtimeType)) return CopyRecord(value, runtimeType);
            return null;
        }

        private ValuePlan? CopyList(object value, Type elementType, bool isArray)
        {
            var plans = new List<ValuePlan>();
            foreach (var item in (System.Collections.IEnumerable)value)
            {
                var plan = Copy(item, elementType);
                if (plan is null) return null;
                plans.Add(plan);
            }
            return new ListPlan(elementType, isArray, plans.ToArray());
        }

        private ValuePlan CopyRecord(object value, Type type)
        {
            // A record that (indirectly) holds itself is shared at the point it recurs rather than copied forever.
            if (!type.IsValueType && !_walking.Add(value)) return new ConstantPlan(value);
            try
            {
                var fields = new List<FieldAssignment>();
                foreach (var f in ConfiguredFields.Of(type).Fields)
                    if (Copy(f.GetValue(value), f.FieldType) is { } plan) fields.Add(new FieldAssignment(f, plan));
                return new ObjectPlan(type, fields.ToArray());
            }
            finally
            {
                if (!type.IsValueType) _walking.Remove(value);
            }
        }

        private ValuePlan CopyEvent(GameEvent ev)
        {
            var eventType = ev.GetType();
            var eventArgument = EventMethods.EventArgumentType(eventType);
            var calls = new CallPlan[ev.Calls.Count];
            for (int i = 0; i < calls.Length; i++)
            {
                var call = ev.Calls[i];
                var plan = new CallPlan { Target = call.Target, ComponentName = call.Component, MethodName = call.Method, Argument = call.Argument };
                if (call.BoundTarget is { } target)
                {
                    if (_components.TryGetValue(target, out int ci)) plan.ComponentIndex = ci;
                    else plan.FixedTarget = target;
                    var argument = call.Argument;
                    EventMethods.ArgumentConverter? convert = argument is null
                        ? null
                        : (Type p, out object? v) => { v = argument; return p.IsInstanceOfType(argument); };
                    plan.Method = EventMethods.Resolve(target.GetType(), call.Method, convert, eventArgument, out _, out _);
                }
                calls[i] = plan;
            }
            return new EventPlan(eventType, calls);
        }
    }
}
