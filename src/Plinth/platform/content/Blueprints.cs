using System.Numerics;
using System.Reflection;

namespace Plinth.Platform;

/// <summary>What an entity node sets about its entity; unset values fall through to a template's or the defaults.</summary>
internal struct EntitySettings
{
    public string? Name;
    public bool? Active;
    public int? Layer;
    public Vector3? Position;
    public Quaternion? Rotation;
    public Vector3? Scale;
    public bool Persistent;

    /// <summary>The outer node's values win: a template instance's overrides beat the template's own.</summary>
    public static EntitySettings Merge(in EntitySettings outer, in EntitySettings inner) => new()
    {
        Name = outer.Name ?? inner.Name,
        Active = outer.Active ?? inner.Active,
        Layer = outer.Layer ?? inner.Layer,
        Position = outer.Position ?? inner.Position,
        Rotation = outer.Rotation ?? inner.Rotation,
        Scale = outer.Scale ?? inner.Scale,
        Persistent = outer.Persistent || inner.Persistent,
    };
}

/// <summary>
/// A checked entity node: either a plain entity with components and children, or an instance of a template
/// (<see cref="Template"/> set) whose own settings override the template root's.
/// </summary>
/// <remarks>
/// Entities and components are numbered in the order they are built (pre-order, template instances expanded in
/// place), so a checked reference is two indices and instantiation needs no name lookups.
/// </remarks>
internal sealed class EntityPlan
{
    public EntitySettings Own;
    public ArraySegment<ComponentPlan> Components = ArraySegment<ComponentPlan>.Empty;
    public EntityPlan[] Children = Array.Empty<EntityPlan>();
    public BlueprintTemplate? Template;

    /// <summary>Entities in this subtree, template instances expanded.</summary>
    public int NodeCount { get; private set; } = 1;

    /// <summary>Components in this subtree, template instances expanded.</summary>
    public int ComponentCount { get; private set; }

    /// <summary>Levels of entities from this one down to its deepest descendant, template instances expanded.</summary>
    public int Depth { get; private set; } = 1;

    /// <summary>The plain node that holds this entity's components and children (through template instances).</summary>
    public EntityPlan Body => Template is null ? this : Template.Root.Body;

    public string EffectiveName => Own.Name ?? Template?.Root.EffectiveName ?? "Entity";

    /// <summary>Computes the counts once the children (and any template) are complete.</summary>
    public void Seal()
    {
        if (Template is not null)
        {
            NodeCount = Template.Root.NodeCount;
            ComponentCount = Template.Root.ComponentCount;
            Depth = Template.Root.Depth;
            return;
        }
        int nodes = 1, components = Components.Count, depth = 0;
        foreach (var c in Children)
        {
            nodes += c.NodeCount;
            components += c.ComponentCount;
            depth = Math.Max(depth, c.Depth);
        }
        NodeCount = nodes;
        ComponentCount = components;
        Depth = depth + 1;
    }
}

/// <summary>A component node: its type, enabled flag and field values.</summary>
/// <remarks>A value, held in its entity's array: a scene has thousands, and each object the plans keep slows the load's collections.</remarks>
internal readonly struct ComponentPlan(Type type, bool? enabled, ArraySegment<FieldAssignment> fields)
{
    public Type Type { get; } = type;
    public bool? Enabled { get; } = enabled;
    public ArraySegment<FieldAssignment> Fields { get; } = fields;
}

/// <summary>A configured field and its value: a constant, stored as it is, or a plan that builds the value for each copy.</summary>
internal readonly struct FieldAssignment
{
    public FieldAssignment(FieldInfo field, ValuePlan plan)
    {
        Field = field;
        if (plan is ConstantPlan constant) Constant = constant.Value;
        else if (plan is ListPlan list && list.TryGetPrototype(out var prototype, out var copy))
        {
            // The items stay here and one shared plan copies them: a scene holds many short constant lists.
            Plan = copy;
            Constant = prototype;
        }
        else Plan = plan;
    }

    private FieldAssignment(FieldInfo field, object? constant)
    {
        Field = field;
        Constant = constant;
    }

    public static FieldAssignment Of(FieldInfo field, object? constant) => new(field, constant);

    public FieldInfo Field { get; }

    /// <summary>Null for a constant; for a list of constants, the shared plan that copies <see cref="Constant"/>.</summary>
    public object? Plan { get; }

    /// <summary>The value of a constant; for a list of constants, its items.</summary>
    public object? Constant { get; }

    public bool IsConstant => Plan is null;

    /// <summary>Stores the value in the field of <paramref name="target"/>.</summary>
    public void Apply(object target, in BuildScope scope)
    {
        if (Plan is null) Field.SetValue(target, Constant);
        else if (Plan is ListPlan.PrototypeCopy copy) Field.SetValue(target, copy.Build((Array)Constant!));
        else ((ValuePlan)Plan).Apply(Field, target, scope);
    }
}

/// <summary>Where the references of one blueprint point while it is being built: its own entities and components.</summary>
internal readonly struct BuildScope(Entity[] entities, Component[] components, int entityBase, int componentBase)
{
    public static readonly BuildScope Empty = new(Array.Empty<Entity>(), Array.Empty<Component>(), 0, 0);

    public Entity EntityAt(int index) => entities[entityBase + index];
    public Component ComponentAt(int index) => components[componentBase + index];
}

/// <summary>
/// Builds checked entity nodes into a runtime: entities, transforms, flags and components first, then every field
/// value (references included) once all of them exist. Runs inside the caller's hook batch, so no hook sees a
/// half-built tree.
/// </summary>
internal sealed class Instantiation
{
    private readonly EngineRuntime _runtime;
    private readonly Entity[] _entities;
    private readonly Component[] _components;
    private readonly List<(Component Component, ComponentPlan Plan, int EntityBase, int ComponentBase)> _values = new();
    private int _nextEntity, _nextComponent;

    private Instantiation(EngineRuntime runtime, int entities, int components)
    {
        _runtime = runtime;
        _entities = new Entity[entities];
        _components = new Component[components];
    }

    /// <summary>Builds a list of root nodes (a scene) or a single root (a template) under <paramref name="parent"/>; returns the first root.</summary>
    public static Entity? Build(EngineRuntime runtime, IReadOnlyList<EntityPlan> roots, Transform? parent)
    {
        int entities = 0, components = 0;
        foreach (var r in roots)
        {
            entities += r.NodeCount;
            components += r.ComponentCount;
        }
        var build = new Instantiation(runtime, entities, components);
        Entity? first = null;
        foreach (var r in roots)
        {
            var e = build.BuildNode(r, parent, default, 0, 0);
            first ??= e;
        }
        build.ApplyValues();
        return first;
    }

    private Entity BuildNode(EntityPlan node, Transform? parent, in EntitySettings outer, int entityBase, int componentBase)
    {
        if (node.Template is { } template)
        {
            // The template's own references count from its root, which is the next entity built.
            var merged = EntitySettings.Merge(outer, node.Own);
            return BuildNode(template.Root, parent, merged, _nextEntity, _nextComponent);
        }

        var s = EntitySettings.Merge(outer, node.Own);
        var entity = parent is null ? _runtime.CreateEntity(s.Name ?? "Entity") : _runtime.CreateChildEntity(s.Name ?? "Entity", parent);
        _entities[_nextEntity++] = entity;
        var t = entity.TransformUnchecked;
        if (s.Position is { } p) t.LocalPosition = p;
        if (s.Rotation is { } r) t.LocalRotation = r;
        if (s.Scale is { } sc) t.LocalScale = sc;
        if (s.Layer is { } layer) entity.Layer = layer;
        if (s.Active == false) entity.SetActive(false);

        foreach (var plan in node.Components)
        {
            var c = entity.AddComponent(plan.Type);
            if (plan.Enabled is { } enabled && c is Behaviour b) b.Enabled = enabled;
            _components[_nextComponent++] = c;
            if (plan.Fields.Count > 0) _values.Add((c, plan, entityBase, componentBase));
        }
        foreach (var child in node.Children) BuildNode(child, t, default, entityBase, componentBase);
        if (s.Persistent && parent is null) _runtime.KeepAcrossLoads(entity);
        return entity;
    }

    private void ApplyValues()
    {
        foreach (var (component, plan, entityBase, componentBase) in _values)
        {
            var scope = new BuildScope(_entities, _components, entityBase, componentBase);
            foreach (var f in plan.Fields) f.Apply(component, scope);
            if (component is IConfiguredComponent configured) configured.OnConfigured();
        }
    }
}

/// <summary>A scene read and checked from its file, ready to instantiate any number of times.</summary>
internal sealed class SceneBlueprint(string name, string file, EntityPlan[] roots) : ISceneBlueprint
{
    public string Name { get; } = name;
    public string File { get; } = file;
    public IReadOnlyList<EntityPlan> Roots { get; } = roots;

    public void Instantiate(EngineRuntime runtime) => Instantiation.Build(runtime, Roots, null);
}

/// <summary>A template from a file, or a snapshot of a live entity.</summary>
/// <remarks>Created before its file is read, so fields of the template's own entities can name it (a spawner of itself).</remarks>
internal sealed class BlueprintTemplate : Template
{
    private EntityPlan? _root;

    public BlueprintTemplate(string name, string file, EntityPlan? root = null)
    {
        Name = name;
        File = file;
        _root = root;
    }

    public override string Name { get; }
    public string File { get; }

    public bool IsComplete => _root is not null;

    public EntityPlan Root => _root ?? throw new InvalidOperationException($"The template '{Name}' ({File}) is still being read.");

    internal void Complete(EntityPlan root) => _root = root;

    protected internal override Entity Build(EngineRuntime runtime, Transform? parent) => Instantiation.Build(runtime, new[] { Root }, parent)!;

    public override bool Declares(Type componentType)
    {
        var plan = _root;
        for (int depth = 0; plan is not null && depth < 64; depth++)
        {
            foreach (var c in plan.Components)
                if (componentType.IsAssignableFrom(c.Type)) return true;
            if (plan.Template is null) return false;
            if (!plan.Template.IsComplete) return true;
            plan = plan.Template.Root;
        }
        return true;
    }

    public override string ToString() => $"Template {Name}";
}
